/*
 * Follows one race room from the join request to the end and passes on what the server pushes.
 * Join and Leave only send requests; Joined turns true when OnResponse hands an accepted
 * "room.join" to OnRoomJoin. A broadcast is parsed from JSON, checked for its sender and then for
 * its bounds, and raised as RaceReport if it passes. The rival's id comes from the RaceModule,
 * which creates this module after a match, so it must be set there before reports arrive.
 */
using Korvel;
using Korvel.Quorv;

/// <summary>
/// The client of one live race room: joins and leaves it and turns its pushes into the facade's race events.
/// Only the rival's reports with sound values reach the race.
/// </summary>
public class RaceRoomModule : ServerModule
{
    public const string ROOM_TYPE = "race";

    /// <summary>The highest race step a report may carry: the replay's step cap.</summary>
    public static readonly int MaxReportTicks = new RaceReplayOptions().MaxTicks;

    /// <summary>No car reaches these; a value past them is a broken or forged report.</summary>
    public const double MaxReportSpeed = 1000.0;
    public const double MaxReportAcceleration = 1000.0;
    public const int MaxReportGear = 20;

    /// <summary>
    /// When null, the server's own RaceModule is used in its place.
    /// </summary>
    private readonly RaceModule? mRace;
    private int mRoomId;

    public RaceRoomModule(Server server, RaceModule? race = null)
        : base(server)
    {
        mRace = race;
        Joined = false;
    }

    /// <summary>
    /// Also lowered from outside: RaceModule clears it at the finish so that no leave is sent for a
    /// race already over.
    /// </summary>
    public bool Joined { get; set; }

    public int RoomId => mRoomId;

    public void Join(int roomId)
    {
        Joined = false;
        mRoomId = roomId;
        QuorvApi.Room?.Join(ROOM_TYPE, roomId, null);
    }

    public void Leave()
    {
        // Lowered at once, without waiting for the server's answer, so room events stop right
        // away.
        Joined = false;
        QuorvApi.Room?.Leave(null);
    }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        switch (type)
        {
            case null:
                return;
            case "room.join":
                OnRoomJoin(errorCode, data);
                break;
            case "room.leave":
            case "room.logout":
                OnRoomLeave(errorCode, data);
                break;
            case "room.left":
                OnRoomLeft(data);
                break;
            case "room.dead":
                OnRoomDead(data);
                break;
            case "room.broadcast":
                QuorvObject? parsed = null;
                // A failed broadcast, a message that isn't text and broken JSON all end as null,
                // which OnRoomBroadcast drops.
                if (errorCode == "ok" && data?["msg"] is string text)
                {
                    try
                    {
                        parsed = QuorvObject.FromJSONString(text);
                    }
                    catch (Exception)
                    {
                        parsed = null;
                    }
                }

                OnRoomBroadcast(errorCode, parsed);
                break;
            case "race.prestart":
                RaceState.RaceReady = true;
                mServer.RacePrestart?.Invoke(data);
                break;
            case "race.go":
                // Energy for a live race is taken at the start signal, not when the search begins
                // or the room is joined.
                if (mServer.Pers.PlayerData != null)
                    mServer.Pers.PlayerData.Energy--;
                mServer.RaceStarted?.Invoke(data);
                break;
        }
    }

    public override void Dispose()
    {
        Joined = false;
        base.Dispose();
    }

    protected virtual void OnRoomJoin(string errorCode, QuorvObject? data)
    {
        // "alreadyInRoom": the server has the player in the room already, which is a join as good as "ok".
        if (errorCode != "ok" && errorCode != "alreadyInRoom")
        {
            Leave();
            return;
        }

        Joined = true;
        var race = mRace ?? mServer.Race;
        if (race != null)
            race.Active = true;
        mServer.RaceJoined?.Invoke(data);
    }

    protected virtual void OnRoomLeave(string errorCode, QuorvObject? data)
    {
        if (errorCode == "ok")
            Joined = false;
    }

    protected virtual void OnRoomLeft(QuorvObject? data) => mServer.RaceOpponentLeft?.Invoke(data);

    protected virtual void OnRoomDead(QuorvObject? data)
    {
        // Read before it is cleared, so a room that dies after the player left or finished raises
        // no event.
        var wasJoined = Joined;
        Joined = false;
        if (wasJoined)
            mServer.RaceRoomDead?.Invoke(data);
    }

    protected virtual void OnRoomBroadcast(string errorCode, QuorvObject? msg)
    {
        if (msg == null)
            return;
        // Drops reports without a whole-number id, and the player's own, recognised by the id that
        // RaceModule.Report writes.
        if (!TryInt(msg, "id", out var senderId) || senderId == (mServer.Pers.PlayerData?.Id ?? mServer.UserID))
            return;
        // Only the matched rival speaks in the race, and only with values the race can take.
        var rival = (mRace ?? mServer.Race)?.OpponentUserID;
        if (string.IsNullOrEmpty(rival) || rival != senderId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            return;
        if (!ReportInBounds(msg))
        {
            ModelLog.Info("[RaceRoom] a report from " + senderId + " out of bounds was dropped");
            return;
        }

        mServer.RaceReport?.Invoke(msg);
    }

    /// <summary>
    /// Ticks, distance and speed are required. Acceleration and gear may be missing, but if present
    /// they must be valid. Limits are inclusive: gear -1 and 20 pass, 21 does not; speed is judged
    /// by size, so -1000 passes.
    /// </summary>
    internal static bool ReportInBounds(QuorvObject msg)
    {
        if (!TryInt(msg, "ticks", out var ticks) || ticks < 0 || ticks > MaxReportTicks)
            return false;
        if (!TryDouble(msg, "distance", out var distance) || distance < 0 || distance > RaceState.DistanceLimit * 2)
            return false;
        if (!TryDouble(msg, "speed", out var speed) || Math.Abs(speed) > MaxReportSpeed)
            return false;
        if (msg.ContainsKey("acceleration") && (!TryDouble(msg, "acceleration", out var acceleration) || Math.Abs(acceleration) > MaxReportAcceleration))
            return false;
        if (msg.ContainsKey("gear") && (!TryInt(msg, "gear", out var gear) || gear < -1 || gear > MaxReportGear))
            return false;
        return true;
    }

    private static bool TryInt(QuorvObject map, string key, out int value)
    {
        value = 0;
        // Accepts whole numbers only: 3.0 gives 3, 3.5 is refused. The range is checked before the
        // cast, which would give no meaningful int for a larger number.
        if (!TryDouble(map, key, out var number) || number != Math.Floor(number) || number < int.MinValue || number > int.MaxValue)
            return false;
        value = (int)number;
        return true;
    }

    private static bool TryDouble(QuorvObject map, string key, out double value)
    {
        value = 0;
        // Text and booleans are refused first because Convert would accept them, turning "5" into
        // 5 and true into 1.
        if (!map.TryGetValue(key, out var raw) || raw == null || raw is string || raw is bool)
            return false;
        try
        {
            value = Convert.ToDouble(raw, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return false;
        }

        // NaN must stop here: every comparison with it is false, so it would slip through the
        // limit checks in ReportInBounds.
        return double.IsFinite(value);
    }
}
