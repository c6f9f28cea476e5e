using Korvel;
using System.Globalization;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The player's race statistics: races run, share won, days in the game, top speed, reaction time and
/// rating, with the developers' tools button for players in debug mode. Filled on every show.
/// </summary>
public sealed class PlayerStatisticsWindow : Window
{
    private readonly Action mEscapeHandler;

    public PlayerStatisticsWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last created.</summary>
    public static PlayerStatisticsWindow? Instance { get; private set; }

    /// <summary>Opens the developers' tools; set in debug builds only, so the button never shows in a release.</summary>
    public static Action? OpenDeveloperTools { get; set; }

    public Label? RaceCountLabel { get; set; }
    public Label? RaceVictoriesLabel { get; set; }
    public Label? DaysInGameLabel { get; set; }
    public Label? MaxSpeedLabel { get; set; }
    public Label? ReactionTimeLabel { get; set; }
    public Label? RatingLabel { get; set; }
    public Node? CheatButton { get; set; }

    /// <summary>The player data shown; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        Fill();
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    private void Fill()
    {
        var data = Context.Data;
        if (CheatButton.Exists()) CheatButton!.SetActive(data is { DebugMode: true } && OpenDeveloperTools != null);
        if (data == null) return;
        if (RaceCountLabel != null) RaceCountLabel.Text = data.RaceCount.ToString(CultureInfo.InvariantCulture);
        if (RaceVictoriesLabel != null) RaceVictoriesLabel.Text = ProfileValues.WinShare(data.RaceCount, data.RaceVictories);
        if (DaysInGameLabel != null) DaysInGameLabel.Text = data.DaysInGame.ToString(CultureInfo.InvariantCulture);
        if (MaxSpeedLabel != null) MaxSpeedLabel.Text = ProfileValues.TopSpeedLine(data.MaxSpeed, Context.Miles);
        if (ReactionTimeLabel != null) ReactionTimeLabel.Text = ProfileValues.ReactionTime(data.ReactionTime);
        if (RatingLabel != null) RatingLabel.Text = data.Rating.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The developers' button.</summary>
    public void OnCheatButtonClick() => OpenDeveloperTools?.Invoke();

    /// <summary>The window this one was opened from, which it shows again when it closes; none closes onto the map.</summary>
    public Window? OpenedFrom { get; set; }

    private void OnEscapePressed()
    {
        ReleaseEscape();
        var from = OpenedFrom;
        OpenedFrom = null;
        if (from.Exists()) PlayHideAnimationAndShowWindow(from!);
        else PlayHideAnimation();
    }

    /// <summary>The close control: back to the window it was opened from.</summary>
    public void Hide() => OnEscapePressed();

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
