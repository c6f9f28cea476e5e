using Korvel;
using Korvel.Quorv;
using Platform.UI;

/// <summary>
/// What the profile, statistics and cosmetics windows and the user badge read and change: the local
/// player's data, the cosmetics table and the player's collected parts. The game's source reads the live
/// model; test scenes give fixtures.
/// </summary>
public interface IProfileContext
{
    /// <summary>The local player's data; null before it has arrived.</summary>
    UserData? Data { get; }

    /// <summary>The local player's name as shown.</summary>
    string Name { get; }

    /// <summary>The local player's cached avatar picture.</summary>
    Sprite? AvatarSprite { get; }

    /// <summary>The local player's cached nameplate and frame pictures.</summary>
    Sprite? NameplateSprite { get; }

    Sprite? FrameSprite { get; }

    /// <summary>The player's linked social profile; null when none is linked.</summary>
    SocialUserProfile? SocialProfile { get; }

    /// <summary>The client library's stored user id text; empty when none is stored.</summary>
    string StoredUserId { get; }

    /// <summary>Whether speeds are shown in miles.</summary>
    bool Miles { get; }

    /// <summary>The experience a level starts at; null for a level without a row.</summary>
    int? LevelExperience(int level);

    /// <summary>The cosmetics row of an id; null when the table lacks it.</summary>
    QuorvTableCosmeticsItem? Cosmetic(int id);

    /// <summary>The rows of one type ("avatar", "frame", "nameplate"), in table order.</summary>
    IReadOnlyList<QuorvTableCosmeticsItem> Cosmetics(string type);

    /// <summary>The parts of a cosmetic the inventory holds.</summary>
    int PartsOwned(int id);

    /// <summary>The current car; null without one.</summary>
    Car? CurrentCar { get; }

    /// <summary>The picture addresses of cosmetics, avatars, frames and nameplates.</summary>
    string CosmeticsUrl(int id);

    string AvatarUrl(int id);

    string FrameUrl(int id);

    string NameplateUrl(int id);

    /// <summary>Downloads a picture (cached); returns the running request to cancel, or null when it settled at once or never calls back.</summary>
    IPictureRequest? LoadPicture(string url, Action<Sprite?> loaded);

    /// <summary>
    /// The typed name becomes the player's name at once and goes to the server; <paramref name="answered"/>
    /// hears whether the server took it. A refused name puts the old one back.
    /// </summary>
    void Rename(string typed, Action<bool>? answered);

    /// <summary>Chooses a cosmetic: the player's data, the server's attribute and the cached pictures.</summary>
    void ChooseAvatar(int id);

    void ChooseFrame(int id);

    void ChooseNameplate(int id);

    /// <summary>Loads the local player's nameplate or frame picture for the current choice.</summary>
    void LoadNameplate(Action<Sprite?>? loaded);

    void LoadFrame(Action<Sprite?>? loaded);
}

/// <summary>A running picture download that can be cancelled.</summary>
public interface IPictureRequest
{
    void Cancel();
}

/// <summary>Cosmetics rules shared by the windows.</summary>
public static class ProfileRules
{
    /// <summary>Whether the player may choose a cosmetic: a row that needs no parts, or one whose parts are all held; false without a row.</summary>
    public static bool IsCollected(IProfileContext context, int id)
    {
        ArgumentNullException.ThrowIfNull(context);
        var row = context.Cosmetic(id);
        if (row == null) return false;
        return row.parts <= 0 || context.PartsOwned(id) >= row.parts;
    }
}

/// <summary>The game's profile source: the live player model, its tables and the image loader.</summary>
public sealed class GameProfileContext : IProfileContext
{
    public static GameProfileContext Instance { get; } = new();

    private static PersModule? Pers => Server.Instance?.Pers;

    public UserData? Data => Pers?.PlayerData;
    public string Name => Player.Name;
    public Sprite? AvatarSprite => Player.AvatarSprite;
    public Sprite? NameplateSprite => Player.NameplateSprite;
    public Sprite? FrameSprite => Player.FrameSprite;
    public SocialUserProfile? SocialProfile => Player.SocialProfile;
    public string StoredUserId => Platform.Engine.World.Current?.Settings.GetString(QuorvPrefs.LOGIN_USER_ID, string.Empty) ?? string.Empty;
    public bool Miles => Platform.Engine.World.Current?.Settings.GetInt(Prefs.ConvertToMiles, 0) == 1;

    public int? LevelExperience(int level)
    {
        var rows = QuorvApi.Tables?.Experience?.Items;
        return rows != null && rows.TryGetValue(level, out var row) ? row.value : null;
    }

    public QuorvTableCosmeticsItem? Cosmetic(int id) =>
        QuorvApi.Tables is { } tables && tables.Cosmetics.Items.TryGetValue(id, out var row) ? row : null;

    public IReadOnlyList<QuorvTableCosmeticsItem> Cosmetics(string type)
    {
        var statics = Server.Instance?.Static;
        var rows = type switch
        {
            "avatar" => statics?.CosmeticsAvatars,
            "frame" => statics?.CosmeticsFrames,
            "nameplate" => statics?.CosmeticsNameplates,
            _ => null,
        };
        return rows?.Values.ToList() ?? [];
    }

    public int PartsOwned(int id) => Pers?.Inventory.Cosmetics.TryGetValue(id, out var owned) == true ? owned.Amount : 0;

    public Car? CurrentCar => Pers is { } pers ? pers.GetCar(pers.CurrentCarIndex) : null;

    public string CosmeticsUrl(int id) => AppConfig.GetCosmeticsUrl(id);
    public string AvatarUrl(int id) => AppConfig.GetAvatarUrl(id, true);
    public string FrameUrl(int id) => AppConfig.GetFrameUrl(id);
    public string NameplateUrl(int id) => AppConfig.GetNameplateUrl(id);

    public IPictureRequest? LoadPicture(string url, Action<Sprite?> loaded) =>
        SimpleImageLoader.LoadSprite(url, loaded) is { } request ? new LoaderRequest(request) : null;

    public void Rename(string typed, Action<bool>? answered)
    {
        var old = Player.Name;
        Player.Name = typed;
        var name = Player.Name;
        // While the link is down no answer comes and the new name stays, as for any action sent then.
        ServerLink.Current.RequestActionRun("user.setName", new QuorvObject { ["name"] = name }, (code, _) =>
        {
            var ok = code == "ok";
            if (ok) QuorvApi.UserAttr?.Set("nameIsUserDefined", 1, null);
            // The server keeps the name it was sent without surrounding spaces; a refusal keeps the old one.
            else if (Player.Name == name) Player.Name = old;
            if (ok && name.Trim() != name && Player.Name == name) Player.Name = name.Trim();
            answered?.Invoke(ok);
        });
    }

    public void ChooseAvatar(int id)
    {
        Pers?.SetAvatar(id);
        MainScreens.TopPanel?.UpdateAvatar();
    }

    public void ChooseFrame(int id)
    {
        Pers?.SetFrame(id);
        Player.LoadFrame(null);
    }

    public void ChooseNameplate(int id)
    {
        Pers?.SetNameplate(id);
        Player.LoadNameplate(null);
    }

    public void LoadNameplate(Action<Sprite?>? loaded) => Player.LoadNameplate(loaded);

    public void LoadFrame(Action<Sprite?>? loaded) => Player.LoadFrame(loaded);

    private sealed class LoaderRequest(SimpleImageLoader loader) : IPictureRequest
    {
        public void Cancel() => loader.Cancel();
    }
}
