using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The user badge: one player's name, avatar, avatar frame, nameplate and VIP mark. Rows of recycled lists
/// hand the same badge one player after another; it refreshes only when given another player, and cancels
/// the previous player's downloads before it starts new ones.
/// </summary>
public sealed class UserWithCosmeticsPanel : Component
{
    public const float FadeSeconds = 0.5f;

    private int mNameplateId;
    private int mFrameId = -1;
    private IPictureRequest? mNameplateLoader;
    private IPictureRequest? mFrameLoader;
    private IPictureRequest? mAvatarLoader;
    private string mNameplateUrl = string.Empty;
    private string mFrameUrl = string.Empty;
    private string mAvatarUrl = string.Empty;

    public Label? LabelUserName { get; set; }
    public Image? UserAvatar { get; set; }
    public Image? UserNameplate { get; set; }
    public Image? UserFrame { get; set; }
    public Node? UserAvatarPreloader { get; set; }
    public Node? VipIcon { get; set; }

    /// <summary>The player data and pictures the badge reads; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    /// <summary>The id of the player shown; 0 when the badge is empty.</summary>
    public int UserId { get; set; }

    protected override void OnDestroy()
    {
        // No late picture may reach a destroyed element.
        CancelAvatar();
        mNameplateLoader?.Cancel();
        mNameplateLoader = null;
        mFrameLoader?.Cancel();
        mFrameLoader = null;
    }

    public void SetUserInfo(UserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        SetUserInfo(info.id, info.name ?? string.Empty, info.avatarID, info.frameID, info.nameplateID, info.isVip, info.facebook ?? string.Empty);
    }

    /// <summary>A profile that arrives as a raw map (common chat, leaderboards).</summary>
    public void SetUserInfo(QuorvObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetUserInfo(data.SafeGetValue("id", 0), data.SafeGetString("name", string.Empty) ?? string.Empty,
            data.SafeGetValue("avatarID", 0), data.SafeGetValue("frameID", 0), data.SafeGetValue("nameplateID", 0),
            data.SafeGetValue("isVip", false), data.SafeGetString("facebook", string.Empty) ?? string.Empty);
    }

    public void SetUserInfo(int user_id, string user_name, int avatar_id, int frame_id, int nameplate_id, bool is_vip, string facebook_profile_data)
    {
        if (user_id == UserId) return;
        UserId = user_id;
        var data = Context.Data;
        if (data != null && user_id == data.Id)
        {
            // The local player's own choices are shown, whatever the profile handed in says.
            if (LabelUserName != null) LabelUserName.Text = Context.Name;
            DisposeAvatarLoader();
            SetUserAvatarSprite(Context.AvatarSprite);
            SetNameplate(data.NameplateID);
            SetFrame(data.FrameID);
        }
        else
        {
            if (UserAvatar.Exists()) UserAvatar!.Node.SetActive(false);
            // The chosen avatar; without one, the social photo (the address comes from another player: only the
            // social provider's https hosts are asked); without that, the default avatar, as the local player's
            // own badge shows it, rather than an empty frame.
            var photo = avatar_id > 0 || string.IsNullOrEmpty(facebook_profile_data) ? null : SocialPhoto(facebook_profile_data);
            // An avatar the cosmetics table lacks has no picture to come: the default stands in for it too.
            var chosen = avatar_id > 0 && Context.Cosmetic(avatar_id) != null;
            LoadAvatar(chosen ? Context.AvatarUrl(avatar_id) : photo ?? Context.AvatarUrl(0));
            if (LabelUserName != null) LabelUserName.Text = user_name ?? string.Empty;
            SetFrame(frame_id);
            SetNameplate(nameplate_id);
        }
        if (VipIcon.Exists()) VipIcon!.SetActive(is_vip);
    }

    public void ClearData()
    {
        UserId = 0;
        if (LabelUserName != null) LabelUserName.Text = string.Empty;
        if (UserAvatar.Exists()) UserAvatar!.Node.SetActive(false);
        DisposeAvatarLoader();
        SetNameplate(0);
        SetFrame(0);
    }

    public void SetNameplate(int cosmetics_id)
    {
        if (!UserNameplate.Exists()) return;
        if (cosmetics_id == mNameplateId)
        {
            if (cosmetics_id <= 0) UserNameplate!.Node.SetActive(false);
            return;
        }
        mNameplateId = cosmetics_id;
        UserNameplate!.Node.SetActive(false);
        if (cosmetics_id <= 0) return;
        LoadInto(UserNameplate, Context.CosmeticsUrl(cosmetics_id), ref mNameplateLoader, ref mNameplateUrl);
    }

    public void SetFrame(int cosmetics_id)
    {
        if (!UserFrame.Exists() || cosmetics_id == mFrameId) return;
        mFrameId = cosmetics_id;
        UserFrame!.Node.SetActive(false);
        // A badge always shows a frame: the default one when the player has none.
        var url = cosmetics_id <= 0 ? Context.FrameUrl(0) : Context.CosmeticsUrl(cosmetics_id);
        LoadInto(UserFrame, url, ref mFrameLoader, ref mFrameUrl);
    }

    private void LoadInto(Image image, string url, ref IPictureRequest? loader, ref string loaderUrl)
    {
        if (loader != null && loaderUrl != url)
        {
            loader.Cancel();
            loader = null;
        }
        loaderUrl = url;
        IPictureRequest? request = null;
        var settled = false;
        request = Context.LoadPicture(url, sprite =>
        {
            settled = true;
            if (!image.Exists()) return;
            if (sprite != null) SetImageSpriteWithFading(image, sprite);
            else image.Node.SetActive(false);
        });
        loader = settled ? null : request;
    }

    public void LoadAvatar(string url)
    {
        if (mAvatarLoader != null && mAvatarUrl != url) CancelAvatar();
        mAvatarUrl = url;
        if (UserAvatarPreloader.Exists()) UserAvatarPreloader!.SetActive(true);
        var settled = false;
        var request = Context.LoadPicture(url, sprite =>
        {
            settled = true;
            OnAvatarLoaded(sprite);
        });
        if (settled) return;
        mAvatarLoader = request;
        // An address that starts no download (a cosmetic the table lacks) never calls back: nothing will come.
        if (request == null) DisposeAvatarLoader();
    }

    /// <summary>A failed download hides the loading indicator as well: the avatar stays hidden, nothing spins.</summary>
    public void OnAvatarLoaded(Sprite? sprite)
    {
        DisposeAvatarLoader();
        if (sprite != null) SetUserAvatarSprite(sprite);
    }

    public void DisposeAvatarLoader()
    {
        CancelAvatar();
        if (UserAvatarPreloader.Exists()) UserAvatarPreloader!.SetActive(false);
    }

    private void CancelAvatar()
    {
        mAvatarLoader?.Cancel();
        mAvatarLoader = null;
    }

    public void SetUserAvatarSprite(Sprite? sprite)
    {
        if (!UserAvatar.Exists()) return;
        SetImageSpriteWithFading(UserAvatar, sprite);
        if (UserAvatarPreloader.Exists()) UserAvatarPreloader!.SetActive(false);
    }

    /// <summary>The one way a badge picture is put on screen: a new picture fades in, the same one is left as it is.</summary>
    public static void SetImageSpriteWithFading(Image? image, Sprite? sprite)
    {
        if (image == null || !image.Exists()) return;
        if (ReferenceEquals(image.Sprite, sprite))
        {
            if (sprite != null) image.Node.SetActive(true);
            return;
        }
        image.Sprite = sprite;
        image.Color = Style.Colors.NoTint;
        image.Alpha = 0;
        image.DOFade(1, FadeSeconds);
        image.Enabled = true;
        image.Node.SetActive(sprite != null);
    }

    private static string? SocialPhoto(string json)
    {
        var profile = OpponentIdentity.Profile(new QuorvObject { ["facebook"] = json }, null);
        var url = profile?.PhotoMediumURL;
        return OpponentIdentity.IsAllowedPhotoUrl(url) ? url : null;
    }
}
