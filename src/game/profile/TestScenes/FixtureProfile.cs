using Korvel.Quorv;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// A profile source set by hand: the player's data, the shipped cosmetics and experience tables, parts held,
/// pictures drawn from the art recipes. Downloads answer at once unless <see cref="HoldPictures"/> keeps
/// them until <see cref="AnswerPictures"/>; the rename's server answer waits for <see cref="AnswerRename"/>.
/// </summary>
public sealed class FixtureProfile : IProfileContext
{
    private readonly Dictionary<int, QuorvTableCosmeticsItem> mCosmetics = new();
    private readonly Dictionary<int, int> mExperience = new();
    private readonly Dictionary<string, Sprite> mPictures = new(StringComparer.Ordinal);
    private readonly List<(string Url, Action<Sprite?> Loaded, Request Request)> mHeld = [];
    private (string Old, Action<bool>? Answered)? mRename;

    public FixtureProfile(int userId = 4711)
    {
        Data = new UserData(userId) { Level = 7, Experience = 2110, LeagueID = 5, AvatarID = 1, FrameID = 101, NameplateID = 202 };
        foreach (var row in ShippedRows("cosmetics"))
        {
            var item = new QuorvTableCosmeticsItem
            {
                id = row.SafeGetValue("id", 0), stringID = row.SafeGetString("stringID", ""), type = row.SafeGetString("type", ""),
                grade = row.SafeGetValue("grade", 0), parts = row.SafeGetValue("parts", 0), weight = row.SafeGetValue("weight", 0),
                imageID = row.SafeGetString("imageID", ""),
            };
            mCosmetics[item.id] = item;
        }
        foreach (var row in ShippedRows("experience"))
            mExperience[row.SafeGetValue("id", 0)] = row.SafeGetValue("value", 0);
        Parts[202] = 4;
        Parts[2] = 2;
        Parts[3] = 4;
    }

    public UserData? Data { get; set; }
    public string Name { get; set; } = "Ace Driver";
    public Sprite? AvatarSprite { get; set; }
    public Sprite? NameplateSprite { get; set; }
    public Sprite? FrameSprite { get; set; }
    public SocialUserProfile? SocialProfile { get; set; }
    public string StoredUserId { get; set; } = "4711";
    public bool Miles { get; set; }
    public Car? CurrentCar => null;

    /// <summary>Parts held, by cosmetic id.</summary>
    public Dictionary<int, int> Parts { get; } = new();

    /// <summary>While on, downloads wait for <see cref="AnswerPictures"/>.</summary>
    public bool HoldPictures { get; set; }

    /// <summary>Every address asked for, in order; and the ones cancelled.</summary>
    public List<string> Requested { get; } = [];
    public List<string> Cancelled { get; } = [];

    /// <summary>What the windows chose, in order ("avatar 1", "frame 0", "rename Max").</summary>
    public List<string> Calls { get; } = [];

    public int? LevelExperience(int level) => mExperience.TryGetValue(level, out var value) ? value : null;

    public QuorvTableCosmeticsItem? Cosmetic(int id) => mCosmetics.GetValueOrDefault(id);

    public IReadOnlyList<QuorvTableCosmeticsItem> Cosmetics(string type) =>
        mCosmetics.Values.Where(r => (r.type ?? "").StartsWith(type, StringComparison.Ordinal)).OrderBy(r => r.id).ToList();

    public int PartsOwned(int id) => Parts.GetValueOrDefault(id);

    public string CosmeticsUrl(int id)
    {
        var row = Cosmetic(id);
        return row?.type switch
        {
            "avatar" => "fixture:/avatars/" + row.imageID + ".png",
            "frame" => "fixture:/frames/" + row.imageID + ".png",
            "nameplate" => "fixture:/nameplates/" + row.imageID + ".png",
            _ => string.Empty,
        };
    }

    public string AvatarUrl(int id) => id == 0 ? "fixture:/avatars/0.png" : CosmeticsUrl(id);
    public string FrameUrl(int id) => id == 0 ? "fixture:/frames/0.png" : CosmeticsUrl(id);
    public string NameplateUrl(int id) => CosmeticsUrl(id);

    public IPictureRequest? LoadPicture(string url, Action<Sprite?> loaded)
    {
        if (string.IsNullOrEmpty(url)) return null;
        Requested.Add(url);
        if (mPictures.TryGetValue(url, out var cached))
        {
            loaded(cached);
            return null;
        }
        var request = new Request(this, url);
        if (HoldPictures)
        {
            mHeld.Add((url, loaded, request));
            return request;
        }
        loaded(Draw(url));
        return null;
    }

    /// <summary>Answers the held downloads: drawn pictures, or failures with <paramref name="fail"/>.</summary>
    public void AnswerPictures(bool fail = false)
    {
        var held = mHeld.ToList();
        mHeld.Clear();
        foreach (var (url, loaded, request) in held)
            if (!request.IsCancelled) loaded(fail ? null : Draw(url));
    }

    public int HeldPictures => mHeld.Count(h => !h.Request.IsCancelled);

    /// <summary>The drawn picture of an address, as the server would send it.</summary>
    public Sprite? Draw(string url)
    {
        if (mPictures.TryGetValue(url, out var cached)) return cached;
        var sprite = FixturePictures.Draw(url);
        if (sprite != null) mPictures[url] = sprite;
        return sprite;
    }

    public void Rename(string typed, Action<bool>? answered)
    {
        mRename = (Name, answered);
        Name = typed.Length == 0 ? "Player" + (Data?.Id ?? 0) : typed;
        Calls.Add("rename " + Name);
    }

    /// <summary>The server's answer to the last rename: a refusal puts the old name back.</summary>
    public void AnswerRename(bool ok)
    {
        if (mRename is not { } pending) return;
        mRename = null;
        if (!ok) Name = pending.Old;
        pending.Answered?.Invoke(ok);
    }

    public void ChooseAvatar(int id)
    {
        if (Data != null) Data.AvatarID = id;
        AvatarSprite = Draw(AvatarUrl(id));
        Calls.Add("avatar " + id);
    }

    public void ChooseFrame(int id)
    {
        if (Data != null) Data.FrameID = id;
        FrameSprite = Draw(FrameUrl(id));
        Calls.Add("frame " + id);
    }

    public void ChooseNameplate(int id)
    {
        if (Data != null) Data.NameplateID = id;
        NameplateSprite = id > 0 ? Draw(NameplateUrl(id)) : NameplateSprite;
        Calls.Add("nameplate " + id);
    }

    public void LoadNameplate(Action<Sprite?>? loaded)
    {
        if (Data is { NameplateID: > 0 } data) NameplateSprite = Draw(NameplateUrl(data.NameplateID));
        loaded?.Invoke(NameplateSprite);
    }

    public void LoadFrame(Action<Sprite?>? loaded)
    {
        if (Data != null) FrameSprite = Draw(FrameUrl(Data.FrameID));
        loaded?.Invoke(FrameSprite);
    }

    /// <summary>The local player's own avatar picture, as the model caches it after login.</summary>
    public FixtureProfile WithCachedPictures()
    {
        if (Data != null)
        {
            AvatarSprite = Draw(AvatarUrl(Data.AvatarID));
            LoadFrame(null);
            LoadNameplate(null);
        }
        return this;
    }

    private static IEnumerable<QuorvObject> ShippedRows(string table)
    {
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_" + table + ".jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault();
        if (file == null) yield break;
        using var stream = File.OpenRead(file);
        var map = QuorvObject.FromJSONString(TableFile.ReadGZipText(stream));
        if (map?["list"] is not System.Collections.IList list) yield break;
        foreach (var row in list)
            if (row is QuorvObject o) yield return o;
    }

    private sealed class Request(FixtureProfile owner, string url) : IPictureRequest
    {
        public bool IsCancelled { get; private set; }

        public void Cancel()
        {
            if (IsCancelled) return;
            IsCancelled = true;
            owner.Cancelled.Add(url);
        }
    }
}

/// <summary>The cosmetics pictures the local server would send, drawn from the art recipes for a test scene.</summary>
public static class FixturePictures
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite?> sDrawn = new(StringComparer.Ordinal);

    /// <summary>The picture of an address ending in "folder/id.ext" ("fixture:/avatars/3.png"), drawn once; null for a folder not drawn.</summary>
    public static Sprite? Draw(string url) => sDrawn.GetOrAdd(url, Render);

    private static Sprite? Render(string url)
    {
        var parts = url.Split('/');
        if (parts.Length < 2) return null;
        var file = parts[^1];
        var dot = file.LastIndexOf('.');
        var png = CosmeticsRecipes.Png(parts[^2], dot > 0 ? file[..dot] : file);
        if (png == null) return null;
        var texture = TextureCodec.Decode(url, png, out _);
        return texture == null ? null : new Sprite(texture, name: url);
    }
}
