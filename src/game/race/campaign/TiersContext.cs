using Korvel.Quorv;

/// <summary>What the track-tier list reads of the tables and the player, and what a pick changes.</summary>
public interface ITiersContext
{
    /// <summary>The Tracks table's rows in table order.</summary>
    IEnumerable<QuorvTableTracksItem> Tracks { get; }

    /// <summary>The current car's rating points, or null without a current car.</summary>
    int? CarPoints { get; }

    /// <summary>The track of the next race.</summary>
    int TrackID { get; set; }

    /// <summary>Stores the player's selected track; sent to the server only when it changed.</summary>
    void SelectTrack(int trackId);
}

/// <summary>The tier list against the game model.</summary>
public sealed class GameTiersContext : ITiersContext
{
    public static readonly GameTiersContext Instance = new();

    private static Server? S => Server.Instance;

    public IEnumerable<QuorvTableTracksItem> Tracks =>
        QuorvApi.Tables?.Tracks?.Items?.Values ?? Enumerable.Empty<QuorvTableTracksItem>();

    public int? CarPoints => S?.Pers.CurrentCar?.AwesomePoints;

    public int TrackID
    {
        get => S?.Race.TrackID ?? 0;
        set
        {
            if (S is { } server)
                server.Race.TrackID = value;
        }
    }

    public void SelectTrack(int trackId) => S?.Pers.SelectTrack(trackId);
}
