using Korvel.Quorv;

namespace Korvel;

/// <summary>
/// What the race screen's controller asks of the race view (the track, both cars, the HUD): a small surface
/// so that any view plugs in. Every call comes on the main thread; callbacks may come in the same call.
/// </summary>
public interface IRaceView
{
    /// <summary>Loads the track's background by the tracks table's string id; <paramref name="loaded"/> false when it cannot.</summary>
    void LoadTrack(string trackStringId, Action<bool> loaded);

    /// <summary>The two racers' names, the player first.</summary>
    void ShowRacers(string playerName, string opponentName);

    /// <summary>The start sequence ("Show"); <paramref name="finished"/> at its end, when the start signal is given.</summary>
    void PlayShow(Action finished);

    /// <summary>The player's finish ("Finish"), with the waiting-for-rival marker when the rival is still racing.</summary>
    void PlayFinish(bool waitingForRival);

    /// <summary>The results with the finish data (times already adjusted); <paramref name="exit"/> returns to the map.</summary>
    void ShowResults(QuorvObject finish, Action exit);
}
