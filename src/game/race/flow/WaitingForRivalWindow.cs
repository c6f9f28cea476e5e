using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>The rival's display identity for the whole race, fixed by the waiting window; the results read it.</summary>
public static class RaceOpponent
{
    /// <summary>The rival's car row, when the data named a known car.</summary>
    public static CarItem? Car { get; set; }
    /// <summary>The rival's social profile, when one was kept.</summary>
    public static SocialUserProfile? Profile { get; set; }
    /// <summary>The rival's avatar, once loaded.</summary>
    public static Sprite? AvatarSprite { get; set; }

    /// <summary>Forgets the previous race's rival.</summary>
    public static void Clear()
    {
        Car = null;
        Profile = null;
        AvatarSprite = null;
        RaceState.OpponentName = string.Empty;
    }
}

/// <summary>
/// The first thing the race screen shows: the player's side while the server looks for a rival or starts a
/// bot, then the rival's side once it is known, kept on screen for <see cref="EXPOSITION_TIME"/> seconds.
/// </summary>
public sealed class WaitingForRivalWindow : Window
{
    /// <summary>Seconds (scaled) the rival stays on screen before the race may start.</summary>
    public const float EXPOSITION_TIME = 5f;

    private Routine? mExposition;

    public Label? PlayerNameLabel { get; set; }
    public Label? PlayerCarLabel { get; set; }
    public Label? OpponentNameLabel { get; set; }
    public Label? OpponentCarLabel { get; set; }
    public Image? OpponentAvatar { get; set; }
    public Node? ButtonExit { get; set; }

    /// <summary>Draws a whole number below its argument for a nameless bot's name; a test may fix it.</summary>
    public Func<int, int> Random { get; set; } = n => System.Random.Shared.Next(n);

    /// <summary>No exposition runs: before the rival is found, and once his five seconds are over.</summary>
    public bool ExpositionFinished => mExposition == null;

    /// <summary>Fills the player's side, clears the rival's and shows the window.</summary>
    public void Show(string playerName, string playerCar, bool campaign)
    {
        SetText(PlayerNameLabel, playerName);
        SetText(PlayerCarLabel, playerCar);
        SetText(OpponentNameLabel, string.Empty);
        SetText(OpponentCarLabel, string.Empty);
        if (OpponentAvatar != null)
            OpponentAvatar.Node.SetActive(false);
        ButtonExit?.SetActive(true);
        Node.SetActive(true);
        StopExposition();
        AnalyticsHub.TrackRacePrepare(campaign);
    }

    /// <summary>
    /// Fills the rival's side from the rival data (null: only the name label, the exit and the exposition),
    /// hides the exit and starts the exposition again.
    /// </summary>
    public void OnOpponentFound(QuorvObject? data, bool isBot, QuorvTableCampaignItem? mission, string? ownProfileId, StaticModule? statics)
    {
        if (data != null)
        {
            RaceOpponent.Car = null;
            if (data.TryGetValue("car", out var raw) && raw is QuorvObject car)
            {
                int carId = car.ContainsKey("itemID") ? car.SafeGetValue("itemID", 0) : car.SafeGetValue("id", 0);
                RaceOpponent.Car = statics?.GetCarByID(carId);
            }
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
                LoadAvatar(AppConfig.GetAvatarUrl(avatarId, mission == null));
            else if (profile != null && OpponentIdentity.IsAllowedPhotoUrl(profile.PhotoSmallURL))
                LoadAvatar(profile.PhotoSmallURL);
            else
                // A rival with neither an avatar nor a photo (a bot, as a rule) shows the default avatar, as a
                // player without one does, rather than a blank beside the player's picture.
                LoadAvatar(AppConfig.GetAvatarUrl(0, true));
        }
        SetText(OpponentNameLabel, RaceState.OpponentName ?? string.Empty);
        SetText(OpponentCarLabel, RaceOpponent.Car?.Name ?? string.Empty);
        ButtonExit?.SetActive(false);
        StopExposition();
        mExposition = StartRoutine(Exposition());
    }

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

    private void LoadAvatar(string url) => SimpleImageLoader.LoadSprite(url, sprite =>
    {
        if (sprite == null)
            return;
        RaceOpponent.AvatarSprite = sprite;
        if (OpponentAvatar.Exists())
        {
            OpponentAvatar!.Sprite = sprite;
            OpponentAvatar.Color = Style.Colors.NoTint;
            OpponentAvatar.Node.SetActive(true);
        }
    });

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
