using Korvel.Quorv;
using Platform.UI;

namespace Korvel;

/// <summary>One racer as the panel over its car shows it: each picture is hidden while it is none.</summary>
public readonly record struct RacerCard(string Name, string Level, string Car, Sprite? Avatar = null, Sprite? Nameplate = null, Sprite? Frame = null);

/// <summary>
/// What the race screen's controller asks of the race view (the track, both cars, the HUD): a small surface
/// so that any view plugs in. Every call comes on the main thread; callbacks may come in the same call.
/// </summary>
public interface IRaceView
{
    /// <summary>
    /// Loads the track's background (by the tracks table's string id) and both cars' models, paints and wheels;
    /// <paramref name="loaded"/> true once all are in, false when any cannot be loaded.
    /// </summary>
    void LoadTrack(RaceViewSetup setup, Action<bool> loaded);

    /// <summary>The two racers' panels, the player first.</summary>
    void ShowRacers(RacerCard player, RacerCard opponent);

    /// <summary>The cars the view shows from now on; the controls drive <paramref name="player"/>.</summary>
    void Attach(PlayerCarDriver player, OpponentCarDriver opponent);

    /// <summary>The view's side of the player's car's one-off moments (markers, tachometer, effects).</summary>
    IPlayerCarView CarView { get; }

    /// <summary>Both cars drive in ("Arrive"); each callback at the end of that car's arrival.</summary>
    void PlayArrival(Action playerArrived, Action opponentArrived);

    /// <summary>The start sequence ("Show"); <paramref name="finished"/> at its end, when the start signal is given.</summary>
    void PlayShow(Action finished);

    /// <summary>The player's finish ("Finish"), with the waiting-for-rival marker when the rival is still racing; <paramref name="finished"/> at its end.</summary>
    void PlayFinish(bool waitingForRival, Action finished);

    /// <summary>The rival's result is in: the waiting-for-rival marker goes.</summary>
    void HideWaitingMarker();

    /// <summary>
    /// The slow-motion replay of a close finish ("Replay"); the rival's lead in metres is asked for at the
    /// replay's flash (the result may have come meanwhile); <paramref name="finished"/> at its end.
    /// </summary>
    void PlayReplay(Func<float> gapAtFlash, Action finished);

    /// <summary>The results with the finish data (times already adjusted); <paramref name="exit"/> returns to the map.</summary>
    void ShowResults(QuorvObject finish, Action exit);
}
