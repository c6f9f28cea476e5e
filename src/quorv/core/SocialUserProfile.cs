using System.Globalization;
using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>A user's profile in any supported social network, convertible to and from a map and JSON text.</summary>
public class SocialUserProfile : IQuorvObjectConvertable
{
    private string mID;
    private string mSocialNetworkType;
    private string mCombinedID = "";
    private SimpleImageLoader? mSmallPhotoLoader;
    private SimpleImageLoader? mMediumPhotoLoader;

    /// <summary>A profile with the id and the network code taken as given.</summary>
    public SocialUserProfile(string id, string networkType)
    {
        mID = id ?? "";
        mSocialNetworkType = networkType ?? "";
        UpdateCombinedID();
    }

    /// <summary>The user's id in the network.</summary>
    public string Id
    {
        get => mID;
        set
        {
            mID = value ?? "";
            UpdateCombinedID();
        }
    }

    /// <summary>The network code; a new one is normalised.</summary>
    public string NetworkType
    {
        get => mSocialNetworkType;
        set
        {
            mSocialNetworkType = SocialNetworkType.GetCorrectValue(value);
            UpdateCombinedID();
        }
    }

    /// <summary>The network code followed by the id.</summary>
    public string CombinedUserID => mCombinedID;

    /// <summary>The user's first name.</summary>
    public string FirstName { get; set; } = "";
    /// <summary>The user's last name.</summary>
    public string LastName { get; set; } = "";
    /// <summary>The address of the small photo.</summary>
    public string PhotoSmallURL { get; set; } = "";
    /// <summary>The address of the medium photo.</summary>
    public string PhotoMediumURL { get; set; } = "";
    /// <summary>The profile link.</summary>
    public string Link { get; set; } = "";
    /// <summary>The gender code.</summary>
    public int Gender { get; set; }
    /// <summary>Whether the user is online.</summary>
    public bool Online { get; set; }
    /// <summary>Whether the user can be invited.</summary>
    public bool Invitable { get; set; }

    /// <summary>The small photo once loaded.</summary>
    public Texture? LoadedPhotoSmall { get; private set; }

    /// <summary>The medium photo once loaded.</summary>
    public Texture? LoadedPhotoMedium { get; private set; }

    /// <summary>Rebuilds the combined id from the network code and the id.</summary>
    public void UpdateCombinedID() => mCombinedID = mSocialNetworkType + mID;

    /// <summary>Whether this profile has the id and the network code given.</summary>
    public bool Equals(string id, string networkType) => mID == id && mSocialNetworkType == networkType;

    /// <summary>Whether <paramref name="obj"/> is a profile with the same id and network code.</summary>
    public override bool Equals(object? obj) => obj is SocialUserProfile other && Equals(other.mID, other.mSocialNetworkType);

    /// <summary>The hash of the combined id.</summary>
    public override int GetHashCode() => mCombinedID.GetHashCode(StringComparison.Ordinal);

    /// <summary>The combined id.</summary>
    public override string ToString() => mCombinedID;

    /// <summary>A plain copy with the same fields; loaded photos and loads are not copied.</summary>
    public SocialUserProfile Clone() => new(mID, mSocialNetworkType)
    {
        FirstName = FirstName,
        LastName = LastName,
        PhotoSmallURL = PhotoSmallURL,
        PhotoMediumURL = PhotoMediumURL,
        Link = Link,
        Gender = Gender,
        Online = Online,
        Invitable = Invitable,
    };

    /// <summary>The profile as a map; the short form leaves out the link, gender and flags.</summary>
    public virtual QuorvObject ToObject(bool full)
    {
        var map = new QuorvObject
        {
            ["id"] = mID,
            ["networktype"] = mSocialNetworkType,
            ["first_name"] = FirstName,
            ["last_name"] = LastName,
            ["photo_small"] = PhotoSmallURL,
            ["photo_medium"] = PhotoMediumURL,
        };
        if (full) AddFullFields(map);
        return map;
    }

    /// <summary>The JSON text of <see cref="ToObject"/>.</summary>
    public virtual string ToJSONString(bool full) => ToObject(full).ToJSONString();

    /// <summary>The full map form.</summary>
    public QuorvObject ConvertToQuorvObject() => ToObject(true);

    /// <summary>A profile from JSON text.</summary>
    public static SocialUserProfile FromJSON(string text) => FromObject(QuorvObject.FromJSONString(text ?? "null"));

    /// <summary>
    /// A profile from a profile (a copy) or a map; anything else gives an empty profile of an unknown
    /// network. A gender or flag that cannot be converted fails the call.
    /// </summary>
    public static SocialUserProfile FromObject(object? value)
    {
        if (value is SocialUserProfile profile) return profile.Clone();
        var result = new SocialUserProfile("", SocialNetworkType.Unknown);
        if (value is not IDictionary<string, object?> map) return result;
        if (map.ContainsKey("id")) result.mID = QuorvObject.SafeGetString(map, "id");
        else if (map.ContainsKey("networkid")) result.mID = QuorvObject.SafeGetString(map, "networkid");
        foreach (var key in new[] { "network_type", "networktype", "nt", "netid" })
        {
            if (map.ContainsKey(key))
            {
                result.mSocialNetworkType = SocialNetworkType.GetCorrectValue(QuorvObject.SafeGetString(map, key));
                break;
            }
        }
        if (map.ContainsKey("first_name")) result.FirstName = QuorvObject.SafeGetString(map, "first_name");
        if (map.ContainsKey("last_name")) result.LastName = QuorvObject.SafeGetString(map, "last_name");
        if (map.ContainsKey("photo_small")) result.PhotoSmallURL = QuorvObject.SafeGetString(map, "photo_small");
        if (map.ContainsKey("photo_medium")) result.PhotoMediumURL = QuorvObject.SafeGetString(map, "photo_medium");
        if (map.ContainsKey("link")) result.Link = QuorvObject.SafeGetString(map, "link");
        if (map.TryGetValue("gender", out var gender)) result.Gender = Convert.ToInt32(gender, CultureInfo.InvariantCulture);
        if (map.TryGetValue("online", out var online)) result.Online = Convert.ToBoolean(online, CultureInfo.InvariantCulture);
        if (map.TryGetValue("invitable", out var invitable)) result.Invitable = Convert.ToBoolean(invitable, CultureInfo.InvariantCulture);
        result.UpdateCombinedID();
        return result;
    }

    /// <summary>Loads the small photo; answers at once (returning null) when it is already loaded.</summary>
    public SimpleImageLoader? LoadPhotoSmall(Action<Texture?>? callback) =>
        LoadPhoto(callback, PhotoSmallURL, () => LoadedPhotoSmall, t => LoadedPhotoSmall = t, ref mSmallPhotoLoader, l => mSmallPhotoLoader = l);

    /// <summary>Loads the medium photo; answers at once (returning null) when it is already loaded.</summary>
    public SimpleImageLoader? LoadPhotoMedium(Action<Texture?>? callback) =>
        LoadPhoto(callback, PhotoMediumURL, () => LoadedPhotoMedium, t => LoadedPhotoMedium = t, ref mMediumPhotoLoader, l => mMediumPhotoLoader = l);

    /// <summary>Adds the fields only the full form carries.</summary>
    protected void AddFullFields(QuorvObject map)
    {
        map["link"] = Link;
        map["gender"] = Gender;
        map["online"] = Online;
        map["invitable"] = Invitable;
    }

    private static SimpleImageLoader? LoadPhoto(Action<Texture?>? callback, string url, Func<Texture?> loaded, Action<Texture> store,
        ref SimpleImageLoader? current, Action<SimpleImageLoader?> setCurrent)
    {
        if (loaded() is { } photo)
        {
            callback?.Invoke(photo);
            return null;
        }
        if (current != null && current.Url != url) current.Cancel();
        SimpleImageLoader? started = null;
        started = SimpleImageLoader.Load(url, texture =>
        {
            if (texture != null) store(texture);
            callback?.Invoke(texture);
            setCurrent(null);
        }, true);
        current = started;
        return started;
    }
}
