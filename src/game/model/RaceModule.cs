/*
 * Carries the player into a race and out again, against a live rival or a recorded bot. Public
 * methods send requests; the answers come back through OnResponse, which Server calls for each
 * message and which picks a private handler. A live match creates a RaceRoomModule and joins it,
 * while a bot start fills BotLog from the answer. Both paths raise RaceOpponentFound when they
 * succeed, and an accepted race.finish carrying a result raises RaceFinished, clears up through
 * Logout and then books victories and the award. RaceState is shared with the room module, so its
 * rival flags are reset before each new attempt.
 */
using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;

/// <summary>
/// How the game enters races: matchmaking for a live rival, races against a recorded bot, the current race
/// room client, the race's room events and reports, and the server's finish with its counters and rewards.
/// </summary>
public sealed class RaceModule : ServerModule
{
    /// <summary>The code of <see cref="Server.RaceInitFailed"/> when the match came without a usable rival.</summary>
    public const string NoOpponentCode = "noOpponent";

    /// <summary>
    /// Set when the search is sent, not when it is answered, so MatchmakingRemove can cancel a
    /// search whose answer is still on its way.
    /// </summary>
    private bool mMatchmaking;
    private RaceRoomModule? mRoomModule;

    public RaceModule(Server server)
        : base(server)
    {
    }

    public int Distance { get; } = 402;

    /// <summary>"race.physicsTimeScale"; 1 until the server says otherwise, so a race always moves.</summary>
    public float PhysicsTimeScale { get; private set; } = 1f;

    /// <summary>
    /// The rival's id as invariant decimal text, empty when no rival is matched; RaceRoomModule
    /// compares it with the sender of each broadcast.
    /// </summary>
    public string OpponentUserID { get; private set; } = string.Empty;

    /// <summary>
    /// For a live match the rival's entry from "users"; for a bot race the whole start answer,
    /// provided it has a "car".
    /// </summary>
    public QuorvObject? OpponentData { get; private set; }

    /// <summary>
    /// Raised by an accepted search or a room join, lowered when the search is refused or brings no
    /// rival. Room events go out only while this and Joined both hold.
    /// </summary>
    public bool Active { get; internal set; }

    /// <summary>
    /// Besides holding the replay, a value other than null tells Logout that a bot race is open and
    /// must be left on the server.
    /// </summary>
    public List<QuorvObject>? BotLog { get; private set; }

    public int TrackID { get; set; } = 1;

    /// <summary>The campaign row of the race being run, or null; the race flow sets it (the race state knows no tables).</summary>
    public QuorvTableCampaignItem? CampaignMission { get; set; }

    public bool Joined => mRoomModule != null && mRoomModule.Joined;

    internal RaceRoomModule? Room => mRoomModule;

    internal bool Matchmaking => mMatchmaking;

    /// <summary>
    /// With no player data loaded the energy counts as 0, so no race can start.
    /// </summary>
    public bool CheckEnergy() => (mServer.Pers.PlayerData?.Energy ?? 0) > 0;

    public void MatchmakingAdd()
    {
        if (!CheckEnergy())
        {
            mServer.NotEnoughEnergy?.Invoke();
            return;
        }

        BotLog = null;
        var facebook = mServer.Pers.PlayerData?.FacebookProfileData;
        QuorvApi.Matchmaking?.Add("race", mServer.Pers.CurrentCar?.Id ?? 0, TrackID, string.IsNullOrEmpty(facebook) ? null : facebook, null);
        mMatchmaking = true;
        // Flags left from the last race would otherwise describe the next rival until its own data
        // arrives.
        RaceState.RaceReady = false;
        RaceState.OpponentHasNitro = false;
        RaceState.OpponentHasFuel = false;
    }

    /// <summary>
    /// Does nothing when no search is open, which lets Logout call it without checking.
    /// </summary>
    public void MatchmakingRemove()
    {
        if (!mMatchmaking)
            return;
        QuorvApi.Matchmaking?.Remove(null);
        mMatchmaking = false;
    }

    /// <summary>
    /// Checks energy here but takes none: the point is deducted in OnBotStart, once the server has
    /// accepted the start.
    /// </summary>
    public void StartBotRace(bool campaign)
    {
        if (!CheckEnergy())
        {
            mServer.NotEnoughEnergy?.Invoke();
            return;
        }

        BotLog = null;
        RaceState.RaceReady = false;
        RaceState.OpponentHasNitro = false;
        RaceState.OpponentHasFuel = false;
        QuorvApi.Action?.RaceBotStart(mServer.Pers.CurrentCar?.Id ?? 0, TrackID, campaign, null);
    }

    public void StartCampaignRace() => StartBotRace(true);

    public void FinishBotRace(List<_RaceLog> raceLog) => QuorvApi.Action?.RaceBotFinish(raceLog, null);

    public void NotifyNitroUsed() => ServerLink.Current.RequestActionRun("race.useNitro", null);

    public void SendInitialized()
    {
        if (Joined && Active)
            QuorvApi.Room?.Event("race.initialized", null);
    }

    public void Ready()
    {
        if (Joined && Active)
            QuorvApi.Room?.Event("race.ready", null);
    }

    public void Finish(List<_RaceLog> raceLog)
    {
        if (Joined && Active)
            QuorvApi.Room?.RaceLog(raceLog, null);
    }

    public void Report(QuorvObject data)
    {
        if (mRoomModule == null)
            return;
        // Overwrites "id" in the caller's map. The receiver's OnRoomBroadcast needs it to match
        // the report to its rival and to drop its own echoes.
        data["id"] = mServer.Pers.PlayerData?.Id ?? mServer.UserID;
        QuorvApi.Room?.Broadcast(data.ToJSONString(), null);
    }

    public void Logout()
    {
        MatchmakingRemove();
        DropRoom();
        // OnRaceFinish clears BotLog before it calls Logout, so a finished bot race sends no
        // leave; one that is abandoned does.
        if (BotLog != null)
        {
            BotLog = null;
            ServerLink.Current.RequestActionRun("raceBot.leave", null);
        }
    }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        switch (type)
        {
            case null:
                return;
            case "vars.getAll":
                ReadVars(data);
                break;
            case "matchmaking.add":
                OnMatchmakingAdd(errorCode, data);
                break;
            case "matchmaking.start":
                OnMatchmakingStart(errorCode, data);
                break;
            case "matchmaking.remove":
                if (errorCode == "ok")
                    mServer.RaceMatchmakingRemoved?.Invoke(data);
                else if (errorCode == "wrongState" && data?.SafeGetString("state", string.Empty) == "raceBot")
                    ServerLink.Current.RequestActionRun("raceBot.leave", null);
                break;
            case "race.finish":
                OnRaceFinish(errorCode, data);
                break;
            // One message type serves every action, so actionID tells them apart. A matching
            // actionID also proves that data is not null, which is what data! relies on.
            case "action.run":
                var action = data?["actionID"] as string;
                if (action == "raceBot.start")
                    OnBotStart(errorCode, data!);
                else if (action == "raceBot.finish" && errorCode != "ok")
                    mServer.RaceInitFailed?.Invoke(errorCode, data);
                break;
        }
    }

    /// <summary>
    /// Without a list the current scale stays. With one, entries under other keys are skipped, and
    /// a value that can't be converted becomes 0 and so ends as 1: "0.5" gives 0.5, "abc" gives 1.
    /// </summary>
    private void ReadVars(QuorvObject? data)
    {
        if (data == null || !data.TryGetValue("data", out IList? list) || list == null)
            return;
        foreach (var entry in list)
        {
            if (entry is not QuorvObject map || map.SafeGetString("key", string.Empty) != "race.physicsTimeScale")
                continue;
            float scale;
            try
            {
                scale = Convert.ToSingle(map["val"], CultureInfo.InvariantCulture);
            }
            catch (Exception)
            {
                scale = 0f;
            }

            // A scale of 0 (or none) would freeze every race; the physics' own scale stands in for it.
            PhysicsTimeScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        }
    }

    private void OnMatchmakingAdd(string errorCode, QuorvObject? data)
    {
        if (errorCode == "ok")
        {
            Active = true;
            mServer.RaceMatchmakingAdded?.Invoke(data);
            return;
        }

        // "notEnoughReputation" raises two events, its own and RaceInitFailed. Money and energy
        // refusals raise none here, because Server.ProcessQuorvMessage reports them after the
        // modules have run.
        Active = false;
        if (errorCode == "notEnoughReputation")
            mServer.RaceNotEnoughReputation?.Invoke(data);
        if (errorCode != "notEnoughMoney" && errorCode != "noEnergy")
            mServer.RaceInitFailed?.Invoke(errorCode, data);
    }

    private void OnMatchmakingStart(string errorCode, QuorvObject? data)
    {
        if (errorCode == "wrongState")
        {
            // The server still holds the player in a bot race: leave it first, and search again
            // only once that leave is accepted.
            if (data?.SafeGetString("state", string.Empty) == "raceBot")
            {
                ServerLink.Current.RequestActionRun("raceBot.leave", null, (code, _) =>
                {
                    if (code == "ok")
                        MatchmakingAdd();
                });
            }

            return;
        }

        if (errorCode != "ok")
            return;
        mMatchmaking = false;
        // The old rival is cleared before the scan, so a null OpponentData afterwards means that
        // this match brought none.
        OpponentUserID = string.Empty;
        OpponentData = null;
        RaceState.OpponentIsBot = false;
        var ownId = mServer.Pers.PlayerData?.Id ?? mServer.UserID;
        if (data != null && data.TryGetValue("users", out IList? users) && users != null)
        {
            foreach (var entry in users)
            {
                if (entry is not QuorvObject user)
                    continue;
                int id;
                try
                {
                    id = user.TryGetValue("id", out var raw) && raw != null ? Convert.ToInt32(raw, CultureInfo.InvariantCulture) : 0;
                }
                catch (Exception)
                {
                    id = 0;
                }

                // A missing or unreadable id became 0 and is skipped like the player's own; the
                // first one left wins. With own id 7 and users 7, "abc" and 12, the rival is "12".
                if (id <= 0 || id == ownId)
                    continue;
                OpponentData = user;
                OpponentUserID = id.ToString(CultureInfo.InvariantCulture);
                RaceState.OpponentHasNitro = user.SafeGetValue("hasNitro", false);
                RaceState.OpponentHasFuel = user.SafeGetValue("hasFuel", false);
                break;
            }
        }

        // The previous room goes before the rival check, so it is closed even when the new match
        // fails.
        DropRoom();
        if (OpponentData == null)
        {
            // A room without a rival would wait for ever: the attempt ends here and the race flow decides.
            Active = false;
            ModelLog.Info("[Race] the match came without a rival");
            mServer.RaceInitFailed?.Invoke(NoOpponentCode, data);
            return;
        }

        // OpponentUserID is already set at this point, as the room needs it to filter reports. A
        // rival was found, so data can't be null here.
        mRoomModule = new RaceRoomModule(mServer, this);
        mRoomModule.Join(data!.SafeGetValue("roomID", 0));
        mServer.RaceOpponentFound?.Invoke(data);
    }

    private void OnBotStart(string errorCode, QuorvObject data)
    {
        if (errorCode != "ok")
        {
            // Without an event the race flow would wait for a rival that never comes; a lack of energy or money
            // is the facade's to report, as for matchmaking.
            if (errorCode != "notEnoughMoney" && errorCode != "noEnergy")
                mServer.RaceInitFailed?.Invoke(errorCode, data);
            return;
        }

        // Entries that are not maps are left out; an answer without a log leaves BotLog null.
        BotLog = data.TryGetValue("log", out IList? log) && log != null ? log.OfType<QuorvObject>().ToList() : null;
        RaceState.OpponentIsBot = true;
        if (data.ContainsKey("car"))
        {
            OpponentData = data;
            var mission = CampaignMission;
            // In a campaign race the mission's car replaces the server's choice, and this must
            // happen before RaceOpponentFound is raised with the same data.
            if (mission != null && data["car"] is QuorvObject car)
            {
                car["itemID"] = mission.botCarID;
                car["awesomePoints"] = mission.botRP;
                car["color"] = mission.botCarColor;
            }

            RaceState.OpponentHasNitro = data.SafeGetValue("hasNitro", false);
            RaceState.OpponentHasFuel = data.SafeGetValue("hasFuel", false);
        }

        // Lowers the local count for a bot race; a live race does the same on "race.go" in
        // RaceRoomModule.
        if (mServer.Pers.PlayerData != null)
            mServer.Pers.PlayerData.Energy--;
        mServer.RaceOpponentFound?.Invoke(data);
    }

    private void OnRaceFinish(string errorCode, QuorvObject? data)
    {
        if (errorCode != "ok")
            return;
        // With Joined lowered, the DropRoom inside Logout disposes the room without sending a
        // leave request.
        if (mRoomModule != null)
            mRoomModule.Joined = false;
        if (data == null || !data.ContainsKey("isWin"))
            return;
        // Raised before the clean-up, so handlers can still read the room and BotLog, but the
        // counters and the award are not booked yet.
        mServer.RaceFinished?.Invoke(data);
        BotLog = null;
        Logout();
        var player = mServer.Pers.PlayerData;
        if (player == null)
            return;
        if (data.SafeGetValue("isWin", false))
        {
            player.RaceVictories++;
            // A campaign win adds to RaceVictories alone; the chest and consecutive counters move
            // only for wins outside the campaign.
            if (CampaignMission == null)
            {
                player.RaceVictoriesForChest++;
                player.RaceVictoriesConsecutive++;
            }
        }

        // Runs for a lost race too, since the answer may carry an award either way.
        player.Award(data);
    }

    private void DropRoom()
    {
        var room = mRoomModule;
        if (room == null)
            return;
        if (room.Joined)
            room.Leave();
        room.Dispose();
        mRoomModule = null;
    }
}
