using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>The rival's display identity for the whole race, fixed by the waiting window; the race panels and the results read it.</summary>
public static class RaceOpponent
{
    /// <summary>The rival's car row, when the data named a known car.</summary>
    public static CarItem? Car { get; set; }
    /// <summary>The rival's social profile, when one was kept.</summary>
    public static SocialUserProfile? Profile { get; set; }
    /// <summary>The rival's avatar, once loaded.</summary>
    public static Sprite? AvatarSprite { get; set; }
    /// <summary>The rival's nameplate, once loaded; none for a rival without one.</summary>
    public static Sprite? NameplateSprite { get; set; }
    /// <summary>The rival's avatar frame, once loaded.</summary>
    public static Sprite? FrameSprite { get; set; }

    /// <summary>Forgets the previous race's rival.</summary>
    public static void Clear()
    {
        Car = null;
        Profile = null;
        AvatarSprite = null;
        NameplateSprite = null;
        FrameSprite = null;
        RaceState.OpponentName = string.Empty;
    }
}

/// <summary>What the waiting window reads of the player, the tutorial, the tables and the picture store.</summary>
public interface IWaitingForRivalContext
{
    string PlayerName { get; }
    /// <summary>The player's avatar when it has been loaded.</summary>
    Sprite? PlayerAvatar { get; }
    /// <summary>Asks for the player's nameplate and calls back with whatever is cached then (none without one).</summary>
    void LoadPlayerNameplate(Action<Sprite?> loaded);
    /// <summary>Asks for the player's frame and calls back with whatever is cached then.</summary>
    void LoadPlayerFrame(Action<Sprite?> loaded);
    Car? PlayerCar { get; }
    bool TutorialFinished { get; }
    /// <summary>The race tutorial line's step.</summary>
    int RaceLineStep { get; }
    /// <summary>Raises the race tutorial line to the step (steps only grow).</summary>
    void RaiseRaceLineStep(int step);
    CarItem? CarById(int carId);
    string AvatarUrl(int avatarId, bool cosmetics);
    string CosmeticsUrl(int cosmeticsId);
    string FrameUrl(int frameId);
    /// <summary>Loads a picture; a failure calls back with none or not at all.</summary>
    void LoadPicture(string url, Action<Sprite?> loaded);
}

/// <summary>The waiting window against the game model, the tutorial and the picture downloads.</summary>
public sealed class GameWaitingForRivalContext : IWaitingForRivalContext
{
    public static readonly GameWaitingForRivalContext Instance = new();

    public string PlayerName => Player.Name;
    public Sprite? PlayerAvatar => Player.AvatarSprite;
    public void LoadPlayerNameplate(Action<Sprite?> loaded) => Player.LoadNameplate(_ => loaded(Player.NameplateSprite));
    public void LoadPlayerFrame(Action<Sprite?> loaded) => Player.LoadFrame(_ => loaded(Player.FrameSprite));
    public Car? PlayerCar => Server.Instance?.Pers.CurrentCar;
    public bool TutorialFinished => MainScreens.TutorialManager?.TutorialFinished ?? true;
    public int RaceLineStep => MainScreens.TutorialManager?.GetStep(TutorialLine.Race) ?? TutorialLines.FinalStep(TutorialLine.Race);
    public void RaiseRaceLineStep(int step) => (MainScreens.TutorialManager as IGarageTutorial)?.RaiseStep(TutorialLine.Race, step);
    public CarItem? CarById(int carId) => Server.Instance?.Static.GetCarByID(carId);
    public string AvatarUrl(int avatarId, bool cosmetics) => AppConfig.GetAvatarUrl(avatarId, cosmetics);
    public string CosmeticsUrl(int cosmeticsId) => AppConfig.GetCosmeticsUrl(cosmeticsId);
    public string FrameUrl(int frameId) => AppConfig.GetFrameUrl(frameId);
    public void LoadPicture(string url, Action<Sprite?> loaded) => SimpleImageLoader.LoadSprite(url, loaded);
}

/// <summary>
/// The first thing the race screen shows: the player's side (name, avatar, nameplate, frame and car) while the
/// server looks for a rival or starts a bot, then the rival's side once it is known, kept on screen for
/// <see cref="EXPOSITION_TIME"/> seconds. It fixes the rival's identity for the race in <see cref="RaceOpponent"/>.
/// </summary>
public sealed class WaitingForRivalWindow : Window
{
    /// <summary>Seconds (scaled) the rival stays on screen before the race may start.</summary>
    public const float EXPOSITION_TIME = 5f;

    private Routine? mExposition;
    // Each show and each rival gets its own number: a picture that arrives for an earlier one is dropped.
    private int mShowing;

    public IWaitingForRivalContext Context { get; set; } = GameWaitingForRivalContext.Instance;

    public Image? PlayerAvatar { get; set; }
    public Image? PlayerNameplate { get; set; }
    public Image? PlayerFrame { get; set; }
    public Label? PlayerNameLabel { get; set; }
    public CarInfoPanel? PlayerCarInfoPanel { get; set; }
    public CarsListItem? PlayerCarContainer { get; set; }
    public Image? OpponentAvatar { get; set; }
    public Image? OpponentNameplate { get; set; }
    public Image? OpponentFrame { get; set; }
    public Label? OpponentNameLabel { get; set; }
    public CarInfoPanel? OpponentCarInfoPanel { get; set; }
    public CarsListItem? OpponentCarContainer { get; set; }
    public Node? ButtonExit { get; set; }

    /// <summary>Draws a whole number below its argument for a nameless bot's name; a test may fix it.</summary>
    public Func<int, int> Random { get; set; } = n => System.Random.Shared.Next(n);

    /// <summary>No exposition runs: before the rival is found, and once his five seconds are over.</summary>
    public bool ExpositionFinished => mExposition == null;

    /// <summary>
    /// Fills the player's side, clears the rival's and shows the window; the exit is offered only to a player
    /// past the race lesson, whose first race this is not.
    /// </summary>
    public void Show(bool campaign)
    {
        int showing = ++mShowing;
        SetText(PlayerNameLabel, Context.PlayerName);
        ShowSprite(PlayerAvatar, Context.PlayerAvatar);
        Hide(PlayerNameplate);
        Hide(PlayerFrame);
        Context.LoadPlayerNameplate(sprite =>
        {
            if (showing == mShowing) ShowSprite(PlayerNameplate, sprite);
        });
        Context.LoadPlayerFrame(sprite =>
        {
            if (showing == mShowing) ShowSprite(PlayerFrame, sprite);
        });
        var car = Context.PlayerCar;
        PlayerCarInfoPanel?.SetCar(car);
        if (car != null && PlayerCarContainer.Exists())
            PlayerCarContainer!.LoadCar(car.StringID, car.ColorID);

        Hide(OpponentAvatar);
        Hide(OpponentNameplate);
        Hide(OpponentFrame);
        SetText(OpponentNameLabel, string.Empty);
        OpponentCarInfoPanel?.Clear();
        OpponentCarContainer?.Node.SetActive(false);

        // Decided before the line moves on: the player's first race (the race line's start) has no way out.
        ButtonExit?.SetActive(Context.TutorialFinished || Context.RaceLineStep > 1);
        Context.RaiseRaceLineStep(2);
        Node.SetActive(true);
        StopExposition();
        AnalyticsHub.TrackRacePrepare(campaign);
    }

    /// <summary>
    /// Fills the rival's side from the rival data (null: only the name label, the exit and the exposition),
    /// hides the exit and starts the exposition again.
    /// </summary>
    public void OnOpponentFound(QuorvObject? data, bool isBot, QuorvTableCampaignItem? mission, string? ownProfileId)
    {
        int showing = ++mShowing;
        if (data != null)
        {
            ShowCar(data, mission);
            if (mission != null)
            {
                data["name"] = LocaleManager.GetString("CAMPAIGN_MISSION_NAME_" + mission.id.ToString(CultureInfo.InvariantCulture));
                data["avatarID"] = mission.botID;
            }
            var profile = OpponentIdentity.Profile(data, ownProfileId);
            RaceOpponent.Profile = profile;
            RaceState.OpponentName = OpponentIdentity.Name(data, profile, isBot, Random);
            int avatarId = data.SafeGetValue("avatarID", 0);
            if (avatarId > 0)
                SetOpponentAvatar(Context.AvatarUrl(avatarId, mission == null), showing);
            else if (profile != null && OpponentIdentity.IsAllowedPhotoUrl(profile.PhotoSmallURL))
                SetOpponentAvatar(profile.PhotoSmallURL, showing);
            else
                // A rival with neither an avatar nor a photo (a bot, as a rule) shows the default avatar, as a
                // player without one does, rather than a blank beside the player's picture.
                SetOpponentAvatar(Context.AvatarUrl(0, true), showing);
            SetOpponentNameplate(data.SafeGetValue("nameplateID", 0), showing);
            SetOpponentFrame(data.SafeGetValue("frameID", 0), showing);
        }
        SetText(OpponentNameLabel, RaceState.OpponentName ?? string.Empty);
        ButtonExit?.SetActive(false);
        GetComponent<Platform.Animation.Animator>()?.Play("WaitScreenArrive");
        StopExposition();
        mExposition = StartRoutine(Exposition());
    }

    // The rival's car row, its own points and grade over the row's, and its model in its paint (a campaign
    // mission's bot in the mission's).
    private void ShowCar(QuorvObject data, QuorvTableCampaignItem? mission)
    {
        RaceOpponent.Car = null;
        if (!data.TryGetValue("car", out var raw) || raw is not QuorvObject car)
            return;
        int carId = car.ContainsKey("itemID") ? car.SafeGetValue("itemID", 0) : car.SafeGetValue("id", 0);
        var row = Context.CarById(carId);
        RaceOpponent.Car = row;
        if (row == null)
            return;
        OpponentCarInfoPanel?.SetCar(row);
        OpponentCarInfoPanel?.SetCarParams(car);
        if (OpponentCarContainer.Exists())
        {
            OpponentCarContainer!.Node.SetActive(true);
            OpponentCarContainer.LoadCar(row.StringID, mission != null ? mission.botCarColor : car.SafeGetValue("color", 0));
        }
    }

    private void SetOpponentAvatar(string url, int showing) => Context.LoadPicture(url, sprite =>
    {
        if (sprite == null || showing != mShowing)
            return;
        RaceOpponent.AvatarSprite = sprite;
        ShowSprite(OpponentAvatar, sprite);
    });

    private void SetOpponentNameplate(int id, int showing)
    {
        if (OpponentNameplate == null)
            return;
        if (id <= 0)
        {
            Hide(OpponentNameplate);
            return;
        }
        Context.LoadPicture(Context.CosmeticsUrl(id), sprite =>
        {
            if (sprite == null || showing != mShowing)
                return;
            RaceOpponent.NameplateSprite = sprite;
            ShowSprite(OpponentNameplate, sprite);
        });
    }

    // Unlike the nameplate, a frame is always asked for: id 0 is the default frame's picture.
    private void SetOpponentFrame(int id, int showing) => Context.LoadPicture(Context.FrameUrl(id), sprite =>
    {
        if (sprite == null || showing != mShowing)
            return;
        RaceOpponent.FrameSprite = sprite;
        ShowSprite(OpponentFrame, sprite);
    });

    protected override void OnEnable() => AnalyticsHub.CurrentWindowName = Node.Name;

    protected override void OnDisable()
    {
        // Hiding the window ends the exposition: the race need not wait for a window nobody sees.
        StopExposition();
    }

    private IEnumerator Exposition()
    {
        yield return Wait.Seconds(EXPOSITION_TIME);
        mExposition = null;
    }

    private void StopExposition()
    {
        if (mExposition != null)
            StopRoutine(mExposition);
        mExposition = null;
    }

    /// <summary>Shows the picture in white, or hides the image without one.</summary>
    public static void ShowSprite(Image? image, Sprite? sprite)
    {
        if (!image.Exists())
            return;
        image!.Sprite = sprite;
        image.Color = Style.Colors.NoTint;
        image.Node.SetActive(sprite != null);
    }

    private static void Hide(Image? image)
    {
        if (image.Exists())
            image!.Node.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
