using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.UI;

/// <summary>
/// What the screens show of the player themself: the display name, the social profile, and the avatar,
/// frame, nameplate and league pictures, each cached for the one id last asked for.
/// </summary>
public static class Player
{
    private static string mName = string.Empty;
    private static int mAvatarId = -1;
    private static int mFrameId = -1;
    private static int mNameplateId;
    private static int mLeagueId = -1;

    /// <summary>The last loaded avatar.</summary>
    public static Sprite? AvatarSprite { get; set; }

    /// <summary>The last loaded nameplate.</summary>
    public static Sprite? NameplateSprite { get; set; }

    /// <summary>The last loaded frame.</summary>
    public static Sprite? FrameSprite { get; set; }

    /// <summary>The league icon of the player's league.</summary>
    public static Sprite? LeagueIconSprite { get; set; }

    /// <summary>The player's social profile: the social login's, else the one stored with the player data.</summary>
    public static SocialUserProfile? SocialProfile { get; set; }

    public static string Name
    {
        get => mName;
        set
        {
            value ??= string.Empty;
            if (value == mName)
                return;
            mName = value;
            var link = ServerLink.Current;
            if (link.Exists && link.LoggedIn && mName.Length == 0)
                mName = LocaleManager.GetString("ANONYM_NAME") + link.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AnalyticsHub.SetUserProperty("name", mName);
        }
    }

    /// <summary>
    /// Loads the player's avatar and calls back with it: the social profile's photo when the player has no
    /// avatar of the game's own, else the avatar picture of the player's avatar id (once per id).
    /// </summary>
    public static void LoadAvatar(Action<Sprite?>? callback)
    {
        var id = Data?.AvatarID ?? 0;
        var profile = SocialProfile;
        if (id <= 0 && profile != null)
        {
            mAvatarId = 0;
            profile.LoadPhotoMedium(texture =>
            {
                if (texture != null)
                    AvatarSprite = new Sprite(texture, name: profile.PhotoMediumURL);
                callback?.Invoke(AvatarSprite);
            });
            return;
        }
        if (id == mAvatarId)
        {
            callback?.Invoke(AvatarSprite);
            return;
        }
        mAvatarId = id;
        Download(AppConfig.GetAvatarUrl(id, true), sprite => AvatarSprite = sprite, () => AvatarSprite, callback);
    }

    /// <summary>Loads the frame of the player's frame id (once per id) and calls back with it.</summary>
    public static void LoadFrame(Action<Sprite?>? callback)
    {
        var data = Data;
        // Nothing to load before the player's data exists; the callers wait for it.
        if (data == null) return;
        var id = data.FrameID;
        if (id == mFrameId)
        {
            callback?.Invoke(FrameSprite);
            return;
        }
        mFrameId = id;
        Download(AppConfig.GetFrameUrl(id), sprite => FrameSprite = sprite, () => FrameSprite, callback);
    }

    /// <summary>
    /// Loads the nameplate of the player's nameplate id (once per id) and calls back with it; an id of 0 or
    /// below keeps the cached nameplate.
    /// </summary>
    public static void LoadNameplate(Action<Sprite?>? callback)
    {
        var data = Data;
        if (data == null) return;
        var id = data.NameplateID;
        if (id > 0 && id != mNameplateId)
        {
            mNameplateId = id;
            Download(AppConfig.GetCosmeticsUrl(id), sprite => NameplateSprite = sprite, () => NameplateSprite, callback);
            return;
        }
        callback?.Invoke(NameplateSprite);
    }

    /// <summary>The name of the league icon of a league: "League" and the league id.</summary>
    public static string LeagueIconName(int leagueId) => "League" + leagueId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads the icon of the player's league (once per league) and calls back with it.</summary>
    public static void LoadLeagueIcon(Action<Sprite?>? callback)
    {
        var data = Data;
        if (data == null) return;
        var id = data.LeagueID;
        if (id == mLeagueId)
        {
            callback?.Invoke(LeagueIconSprite);
            return;
        }
        mLeagueId = id;
        Download(AppConfig.GetLeagueIconUrl(id), sprite => LeagueIconSprite = sprite, () => LeagueIconSprite, callback);
    }

    /// <summary>Forgets the cached pictures and their ids; for tests.</summary>
    internal static void ResetPicturesForTests()
    {
        mAvatarId = -1;
        mFrameId = -1;
        mNameplateId = 0;
        mLeagueId = -1;
        AvatarSprite = null;
        NameplateSprite = null;
        FrameSprite = null;
        LeagueIconSprite = null;
    }

    private static UserData? Data => Server.Instance?.Pers?.PlayerData;

    // A failed download keeps the previous picture and does not call back; the cached id already names
    // the new picture, so the next request for it answers at once with what is there.
    private static void Download(string url, Action<Sprite> store, Func<Sprite?> current, Action<Sprite?>? callback) =>
        SimpleImageLoader.LoadSprite(url, sprite =>
        {
            if (sprite == null) return;
            store(sprite);
            callback?.Invoke(current());
        });
}
