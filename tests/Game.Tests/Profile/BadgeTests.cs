/*
 * Drives a user badge through SetUserInfo and ClearData and checks which name, avatar, frame and
 * nameplate it shows. The constructor puts the badge on a canvas in a headless host and holds the
 * pictures back, so a download stays open until AnswerPictures completes or fails it. A test can
 * thus look at the loading mark first and at the picture afterwards. mProfile also records the
 * addresses requested and cancelled. xUnit creates the class anew for each test, so none of this
 * state carries over.
 */
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Profile;

/// <summary>The user badge against a fixture source whose downloads answer when a test says so.</summary>
public sealed class BadgeTests : IDisposable
{
    private const string SocialPhoto = "{\"id\":\"9\",\"first_name\":\"Lia\",\"photo_medium\":\"https://scontent.fbcdn.net/avatars/lia.png\"}";

    private readonly HeadlessHost mHost = new() { FrameTime = 0.1f };
    private readonly FixtureProfile mProfile = new FixtureProfile().WithCachedPictures();
    private readonly UserWithCosmeticsPanel mBadge;
    private readonly Node mNode;

    public BadgeTests()
    {
        GameSetup.Prepare(mHost.World);
        // Set before the badge is built, so that no download it starts can be answered early.
        mProfile.HoldPictures = true;
        mNode = ProfileTemplates.BuildUserBadge(mHost.World, "Badge", RectTransform.At(Anchor.Center, 0, 0, 300, 380), mProfile, out mBadge);
        mHost.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), mNode });
        mHost.Step();
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Both conditions count, since a hidden image can hold a sprite and a visible one can be
    /// without.
    /// </summary>
    private bool Shows(Image? image) => image != null && image.Node.ActiveSelf && image.Sprite != null;

    /// <summary>
    /// A photo is used only from an accepted host and over https; otherwise the default avatar
    /// takes its place. The variants are made by replacing text in SocialPhoto, so if that constant
    /// loses the host or the scheme, those rows silently test the accepted photo instead.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Players => new()
    {
        // who, avatar id, frame id, social text, the picture shown: the avatar, the photo or the default
        { "a rival with an avatar", 5, 104, "", "avatar" },
        { "a rival with a social photo", 0, 0, SocialPhoto, "photo" },
        { "a rival with a photo on another host", 0, 0, SocialPhoto.Replace("scontent.fbcdn.net", "evil.example", StringComparison.Ordinal), "default" },
        { "a rival with a photo over plain http", 0, 0, SocialPhoto.Replace("https:", "http:", StringComparison.Ordinal), "default" },
        { "a rival with neither", 0, 0, "", "default" },
        { "a rival whose social text is not a profile", 0, 0, "{not json", "default" },
        { "a rival with an avatar the table lacks", 9999, 0, "", "default" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void A_rival_shows_his_avatar_from_an_address_that_may_be_fetched_and_else_the_default_one(string who, int avatar, int frame, string social, string picture)
    {
        mBadge.SetUserInfo(12, "Rex", avatar, frame, 0, false, social);
        Assert.True(mBadge.UserAvatarPreloader!.ActiveSelf, who + ": loading mark");
        mProfile.AnswerPictures();
        Assert.True(Shows(mBadge.UserAvatar), who + ": avatar");
        // Avatar 0 stands for the default picture. For a photo there is no address in the fixture
        // to compare with, so null leads to the check of the address prefix below.
        var expected = picture switch { "avatar" => mProfile.AvatarUrl(avatar), "default" => mProfile.AvatarUrl(0), _ => null };
        if (expected != null) Assert.Equal(expected, mBadge.UserAvatar!.Sprite?.Name);
        else Assert.StartsWith("https://scontent.fbcdn.net/", mBadge.UserAvatar!.Sprite?.Name, StringComparison.Ordinal);
        Assert.False(mBadge.UserAvatarPreloader.ActiveSelf, who + ": loading mark after");
        // Only the first row passes a frame id; the others pass 0 and must still get a frame.
        Assert.True(Shows(mBadge.UserFrame), who + ": a frame always shows");
    }

    [Fact]
    public void The_local_player_shows_the_local_choices_whatever_the_profile_says()
    {
        // The sixth argument marks the local player. The name, avatar 9 and frame 105 passed here
        // are then ignored in favour of the fixture's own, and the avatar sprite is there at once,
        // without a loading mark. Frame and nameplate still wait for their downloads.
        mBadge.SetUserInfo(4711, "stale name", 9, 105, 0, true, "");
        Assert.Equal("Ace Driver", mBadge.LabelUserName!.Text);
        Assert.Same(mProfile.AvatarSprite, mBadge.UserAvatar!.Sprite);
        Assert.False(mBadge.UserAvatarPreloader!.ActiveSelf);
        mProfile.AnswerPictures();
        Assert.Equal(mProfile.CosmeticsUrl(101), mBadge.UserFrame!.Sprite?.Name);
        Assert.Equal(mProfile.CosmeticsUrl(202), mBadge.UserNameplate!.Sprite?.Name);
        Assert.True(mBadge.VipIcon!.ActiveSelf);
    }

    [Fact]
    public void A_failed_avatar_download_hides_the_loading_mark()
    {
        mBadge.SetUserInfo(12, "Rex", 5, 0, 0, false, "");
        // A failed download leaves the avatar hidden; the default picture does not step in, as it
        // does for an unknown id.
        mProfile.AnswerPictures(fail: true);
        Assert.False(mBadge.UserAvatarPreloader!.ActiveSelf);
        Assert.False(mBadge.UserAvatar!.Node.ActiveSelf);
    }

    [Fact]
    public void The_same_player_again_changes_nothing_and_a_cleared_badge_ignores_player_zero()
    {
        mBadge.SetUserInfo(12, "Rex", 5, 104, 203, false, "");
        var asked = mProfile.Requested.Count;
        // The id alone decides whether anything happens: for a repeated 12 the new name, pictures
        // and VIP flag are all dropped. To show changed data for the same player, the badge has to
        // be cleared first.
        mBadge.SetUserInfo(12, "Rex renamed", 6, 105, 204, true, "");
        Assert.Equal("Rex", mBadge.LabelUserName!.Text);
        Assert.Equal(asked, mProfile.Requested.Count);
        Assert.False(mBadge.VipIcon!.ActiveSelf);

        // Once cleared, the badge treats id 0 as nobody, so neither the name nor the VIP flag is
        // taken over.
        mBadge.ClearData();
        mBadge.SetUserInfo(0, "nobody", 5, 0, 0, true, "");
        Assert.Equal("", mBadge.LabelUserName.Text);
        Assert.False(mBadge.VipIcon.ActiveSelf);
    }

    [Fact]
    public void A_recycled_badge_cancels_the_previous_players_downloads_and_a_destroyed_one_all_of_its_own()
    {
        mBadge.SetUserInfo(12, "Rex", 5, 104, 203, false, "");
        // Without the cancelling, a late answer for player 12 could replace the picture of player
        // 13 on the reused badge.
        mBadge.SetUserInfo(13, "Zoe", 6, 105, 204, false, "");
        Assert.Contains(mProfile.AvatarUrl(5), mProfile.Cancelled);
        Assert.Contains(mProfile.CosmeticsUrl(104), mProfile.Cancelled);
        Assert.Contains(mProfile.CosmeticsUrl(203), mProfile.Cancelled);
        mProfile.AnswerPictures();
        Assert.Equal(mProfile.AvatarUrl(6), mBadge.UserAvatar!.Sprite?.Name);

        mBadge.SetUserInfo(14, "Kai", 7, 106, 205, false, "");
        mNode.Destroy();
        // The step lets the engine carry out the removal before the cancelled addresses are read.
        mHost.Step();
        Assert.Contains(mProfile.AvatarUrl(7), mProfile.Cancelled);
        Assert.Contains(mProfile.CosmeticsUrl(106), mProfile.Cancelled);
        Assert.Contains(mProfile.CosmeticsUrl(205), mProfile.Cancelled);
    }

    [Fact]
    public void A_new_picture_fades_in_and_a_cached_one_of_the_next_player_does_not()
    {
        // Pictures are now answered at once, so the avatar is already set when the call returns
        // but starts fully transparent.
        mProfile.HoldPictures = false;
        mBadge.SetUserInfo(12, "Rex", 5, 0, 0, false, "");
        Assert.Equal(0f, mBadge.UserAvatar!.Alpha);
        // The extra 0.2 seconds are two frames of 0.1, enough for rounding not to leave the fade
        // just short of its end.
        mHost.RunSeconds(UserWithCosmeticsPanel.FadeSeconds + 0.2);
        Assert.Equal(1f, mBadge.UserAvatar.Alpha);

        // B has the same avatar: the picture comes from the cache and stays as it is.
        mBadge.SetUserInfo(13, "Zoe", 5, 0, 0, false, "");
        Assert.Equal(1f, mBadge.UserAvatar.Alpha);
        Assert.True(Shows(mBadge.UserAvatar));
    }

    /// <summary>
    /// Names are chosen by players, so tags typed into one must appear as text and not style the
    /// label.
    /// </summary>
    [Fact]
    public void The_name_is_never_read_as_markup() =>
        Assert.True(mBadge.LabelUserName!.PlainText);
}
