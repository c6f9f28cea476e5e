namespace Korvel.Quorv;

/// <summary>A Facebook profile: its short map form leaves out the photo addresses as well.</summary>
public class FacebookUserProfile : SocialUserProfile
{
    /// <summary>A profile with the id and the network code taken as given.</summary>
    public FacebookUserProfile(string id, string networkType) : base(id, networkType) { }

    /// <summary>The profile as a map; the short form has the id, network and names only.</summary>
    public override QuorvObject ToObject(bool full)
    {
        var map = new QuorvObject
        {
            ["id"] = Id,
            ["networktype"] = NetworkType,
            ["first_name"] = FirstName,
            ["last_name"] = LastName,
        };
        if (!full) return map;
        map["photo_small"] = PhotoSmallURL;
        map["photo_medium"] = PhotoMediumURL;
        AddFullFields(map);
        return map;
    }
}
