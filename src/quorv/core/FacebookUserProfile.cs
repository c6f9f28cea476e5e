namespace Korvel.Quorv;

/// <summary>A Facebook profile: its short map form leaves out the photo addresses as well.</summary>
public class FacebookUserProfile : SocialUserProfile
{
    public FacebookUserProfile(string id, string networkType) : base(id, networkType) { }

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
