using Korvel.Utils;
using System.Globalization;
using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The player's own card: id, name (tap to rename), level and experience towards the next level, league
/// with its icon and step, and the chosen avatar, frame and nameplate. It leads on to the cosmetics,
/// statistics, daily tasks and achievements windows; it fills itself on every show and keeps nothing.
/// </summary>
public sealed class PlayerProfileWindow : Window
{
    private readonly Action mEscapeHandler;
    private IPictureRequest? mNameplateLoader;
    private IPictureRequest? mFrameLoader;

    public PlayerProfileWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last created.</summary>
    public static PlayerProfileWindow? Instance { get; private set; }

    /// <summary>Opens the achievements window; its button is hidden while this is unset.</summary>
    public static Action? OpenAchievements { get; set; }

    /// <summary>Opens the daily tasks window on its tasks tab; its button is hidden while this is unset.</summary>
    public static Action? OpenTasks { get; set; }

    public Image? UserAvatar { get; set; }
    public Image? UserNameplate { get; set; }
    public Image? UserFrame { get; set; }
    public Label? UserIDLabel { get; set; }
    public Label? UserNameLabel { get; set; }
    public Label? UserLevelLabel { get; set; }
    public Node? IconEditName { get; set; }
    public Label? ExperienceLabel { get; set; }
    public Slider? ExperienceProgressBar { get; set; }
    public Image? LeagueImage { get; set; }
    public Label? LeagueNameLabel { get; set; }
    public Node?[] LeagueStarsIcons { get; set; } = [];
    public Node? NewTasksIndicator { get; set; }
    public Node? TasksButton { get; set; }
    public Node? AchievementsButton { get; set; }

    /// <summary>The statistics window the statistics button shows.</summary>
    public PlayerStatisticsWindow? StatisticsWindow { get; set; }

    /// <summary>The player data the card shows; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        mNameplateLoader?.Cancel();
        mFrameLoader?.Cancel();
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        Fill();
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    /// <summary>Renaming is always offered.</summary>
    public static bool GetNameEditingAvailable() => true;

    private void Fill()
    {
        var data = Context.Data;
        if (UserIDLabel != null) UserIDLabel.Text = LocaleManager.GetString("USER_ID") + " " + Context.StoredUserId;
        if (UserNameLabel != null) UserNameLabel.Text = Context.Name;
        if (TasksButton.Exists()) TasksButton!.SetActive(OpenTasks != null);
        if (AchievementsButton.Exists()) AchievementsButton!.SetActive(OpenAchievements != null);
        if (IconEditName.Exists()) IconEditName!.SetActive(GetNameEditingAvailable());
        if (data == null) return;
        if (UserLevelLabel != null) UserLevelLabel.Text = LocaleManager.FormatString("PROFILE_LEVEL", data.Level.ToString(CultureInfo.InvariantCulture));
        var (value, max) = ProfileValues.Experience(data.Experience, Context.LevelExperience(data.Level), Context.LevelExperience(data.Level + 1));
        if (ExperienceLabel != null)
            ExperienceLabel.Text = LocaleManager.FormatString("PROFILE_EXPERIENCE", value.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        if (ExperienceProgressBar != null)
        {
            // A full top level keeps its bar full even when no experience was earned past its start.
            ExperienceProgressBar.MinValue = 0;
            ExperienceProgressBar.MaxValue = Math.Max(1, max);
            ExperienceProgressBar.SetValueWithoutNotify(max <= 0 ? 1 : value);
        }
        if (LeagueNameLabel != null)
            LeagueNameLabel.Text = LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, "LEAGUE_NAME_{0}", data.LeagueID));
        UpdateAvatar();
        SetNameplate(data.NameplateID);
        SetFrame(data.FrameID);
        UpdateLeagueIcon();
    }

    /// <summary>The local player's cached avatar; the profile never downloads it itself.</summary>
    public void UpdateAvatar()
    {
        if (!UserAvatar.Exists()) return;
        var sprite = Context.AvatarSprite;
        if (sprite == null)
        {
            UserAvatar!.Node.SetActive(false);
            return;
        }
        UserAvatar!.Sprite = sprite;
        UserAvatar.Color = Style.Colors.NoTint;
        UserAvatar.Enabled = true;
        UserAvatar.Node.SetActive(true);
    }

    public void SetNameplate(int cosmetics_id)
    {
        if (!UserNameplate.Exists()) return;
        if (cosmetics_id <= 0)
        {
            UserNameplate!.Node.SetActive(false);
            return;
        }
        Load(UserNameplate!, Context.CosmeticsUrl(cosmetics_id), ref mNameplateLoader);
    }

    public void SetFrame(int cosmetics_id)
    {
        if (!UserFrame.Exists()) return;
        Load(UserFrame!, Context.FrameUrl(cosmetics_id), ref mFrameLoader);
    }

    // A failed or empty address leaves the element as it was.
    private void Load(Image image, string url, ref IPictureRequest? loader)
    {
        loader?.Cancel();
        loader = null;
        var settled = false;
        var request = Context.LoadPicture(url, sprite =>
        {
            settled = true;
            if (sprite == null || !image.Exists()) return;
            image.Sprite = sprite;
            image.Enabled = true;
            image.Node.SetActive(true);
        });
        if (!settled) loader = request;
    }

    public void UpdateLeagueIcon()
    {
        var league = Context.Data?.LeagueID ?? 0;
        if (LeagueImage.Exists())
        {
            var name = ProfileValues.LeagueIconName(league);
            var image = LeagueImage!;
            if (image.Sprite == null || image.Sprite.Name != name)
                SpriteAtlasResolver.GetSprite(name, sprite =>
                {
                    if (sprite == null || !image.Exists()) return;
                    image.Sprite = sprite;
                    image.Enabled = true;
                });
        }
        var step = ProfileValues.LeagueStep(league);
        for (var i = 0; i < LeagueStarsIcons.Length; i++)
            if (LeagueStarsIcons[i].Exists()) LeagueStarsIcons[i]!.SetActive(i == step);
    }

    /// <summary>The name's tap: the rename dialog, its field starting empty with the current name as the hint.</summary>
    public void OnNameFieldClick()
    {
        DialogWindows.ShowInputTextWindow(
            LocaleManager.GetString("PLAYER_NAME_INPUT_WINDOW_TITLE"),
            Context.Name,
            LocaleManager.GetString("PLAYER_NAME_INPUT_WINDOW_BTN_OK"),
            string.Empty,
            OnNameEntered);
    }

    private void OnNameEntered(int result)
    {
        if (result != 1) return;
        var typed = DialogWindows.Instance?.InputWindow?.Input?.Text ?? string.Empty;
        Context.Rename(typed, _ =>
        {
            // A refusal has put the old name back: the label follows the player's name either way.
            if (IsAlive && UserNameLabel != null) UserNameLabel.Text = Context.Name;
        });
        if (UserNameLabel != null) UserNameLabel.Text = Context.Name;
    }

    public void ShowPlayerStyleWindow()
    {
        var style = PersCosmeticsWindow.Instance;
        if (style.Exists()) PlayHideAnimationAndShowWindow(style!);
    }

    public void ShowStatisticsWindow()
    {
        if (!StatisticsWindow.Exists()) return;
        StatisticsWindow!.OpenedFrom = this;
        PlayHideAnimationAndShowWindow(StatisticsWindow);
    }

    public void ShowTasksWindow()
    {
        if (OpenTasks is { } open) PlayHideAnimation(open);
        if (NewTasksIndicator.Exists()) NewTasksIndicator!.SetActive(false);
    }

    public void ShowAchievementsWindow()
    {
        if (OpenAchievements is { } open) PlayHideAnimation(open);
    }

    private void OnEscapePressed()
    {
        ReleaseEscape();
        PlayHideAnimation();
    }

    /// <summary>The close control.</summary>
    public void Hide() => OnEscapePressed();

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
