/*
 * Drives five badges through the ways an avatar can be found, with downloads held back so that the
 * waiting state can be checked before the pictures arrive. SetUserInfo picks the source for each
 * badge, FixtureProfile records the addresses asked for, and AnswerPictures later delivers
 * pictures or failures. The later steps reuse badges that already show someone, so they depend on
 * the state the earlier steps left.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// User badges as chat and rating rows show them: the local player, a rival with an avatar, a rival with a
/// social photo, a rival whose photo sits on a host outside the social provider's, and a rival whose
/// download fails; then a recycled badge given another player and cleared.
/// </summary>
public sealed class UserWithCosmeticsPanelScene : TestScene
{
    /// <summary>
    /// The fixture draws a picture from the last folder and file name of its address, so the path
    /// has to end in a form the avatar recipes know.
    /// </summary>
    private const string SocialPhoto = "{\"id\":\"10001\",\"first_name\":\"Lia\",\"photo_medium\":\"https://scontent.fbcdn.net/avatars/social_lia.png\"}";
    private const string ForeignPhoto = "{\"id\":\"10002\",\"first_name\":\"Max\",\"photo_medium\":\"https://example.org/avatars/social_max.png\"}";

    public override string Name => nameof(UserWithCosmeticsPanel);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var profile = new FixtureProfile().WithCachedPictures();
        // Held only after the local player's pictures are drawn: those are already cached and
        // answer at once, while addresses not yet drawn wait.
        profile.HoldPictures = true;
        scene.Add(TestBackdrop.Build());
        var row = new Node("Badges")
        {
            new Canvas { SortOrder = 100 },
            RectTransform.Stretch(),
        };
        var badges = new UserWithCosmeticsPanel[5];
        for (var i = 0; i < badges.Length; i++)
        {
            // Centres run from -540 to 540 in steps of 270; with a width of 250 that leaves gaps
            // of 20.
            var rect = RectTransform.At(Anchor.Center, -540 + i * 270, 0, 250, 330);
            row.Add(ProfileTemplates.BuildUserBadge(world, "Badge" + (i + 1), rect, profile, out badges[i]));
        }
        scene.Add(row);
        var (local, rival, social, foreign, failed) = (badges[0], badges[1], badges[2], badges[3], badges[4]);

        AddStep("the rows hand the badges their players", () =>
        {
            // Id 4711 matches the fixture's own player, so the name, avatar 9 and frame 105 given
            // here must be ignored in favour of the local choices.
            local.SetUserInfo(4711, "someone else's idea of my name", 9, 105, 0, false, "");
            rival.SetUserInfo(12, "<b>Rex</b>", 5, 104, 203, true, "");
            social.SetUserInfo(13, "Lia", 0, 0, 0, false, SocialPhoto);
            foreign.SetUserInfo(14, "Max", 0, 0, 0, false, ForeignPhoto);
            failed.SetUserInfo(15, "Zoe", 7, 0, 0, false, "");
        });
        AddAssert("the local player shows the local name and the cached avatar at once", () =>
            local.LabelUserName!.Text == "Ace Driver" && local.UserAvatar!.Node.ActiveSelf && ReferenceEquals(local.UserAvatar.Sprite, profile.AvatarSprite));
        AddAssert("the rivals' avatars wait with the loading mark", () =>
            rival.UserAvatarPreloader!.ActiveSelf && social.UserAvatarPreloader!.ActiveSelf && !rival.UserAvatar!.Node.ActiveSelf);
        // The refused photo leaves no address, so the badge falls back to avatar 0. Requests are
        // logged before any cache lookup, so a cached picture would be listed too.
        AddAssert("a photo on a foreign host is never asked for: the default avatar is", () =>
            !profile.Requested.Any(u => u.Contains("example.org", StringComparison.Ordinal)) && profile.Requested.Contains(profile.AvatarUrl(0)));
        AddAssert("the rival's name is plain text", () => rival.LabelUserName!.PlainText && rival.LabelUserName.Text == "<b>Rex</b>");
        AddAssert("only the VIP shows the VIP mark", () => rival.VipIcon!.ActiveSelf && !social.VipIcon!.ActiveSelf);
        AddStep("the downloads arrive", () =>
        {
            profile.HoldPictures = false;
            profile.AnswerPictures();
        });
        // Drawn sprites are named after their address, which lets the last check tell the default
        // avatar from any other picture.
        AddAssert("the pictures show and the marks are gone", () =>
            rival.UserAvatar!.Node.ActiveSelf && rival.UserFrame!.Node.ActiveSelf && rival.UserNameplate!.Node.ActiveSelf
            && social.UserAvatar!.Node.ActiveSelf && !rival.UserAvatarPreloader!.ActiveSelf
            && foreign.UserAvatar!.Node.ActiveSelf && foreign.UserAvatar.Sprite?.Name == profile.AvatarUrl(0));
        AddAssert("a player without a nameplate shows the default frame and no nameplate", () =>
            social.UserFrame!.Node.ActiveSelf && !social.UserNameplate!.Node.ActiveSelf);
        // Holding is switched on again so that Kai's avatar can be made to fail. Zoe also had
        // frame 0 and no nameplate, so neither is loaded again and the failure concerns the
        // avatar.
        AddStep("Zoe's badge is given Kai, whose avatar fails to download", () =>
        {
            profile.HoldPictures = true;
            failed.SetUserInfo(16, "Kai", 11, 0, 0, false, "");
            profile.AnswerPictures(fail: true);
        });
        AddAssert("the failure hides the loading mark and the avatar", () =>
            !failed.UserAvatarPreloader!.ActiveSelf && !failed.UserAvatar!.Node.ActiveSelf && failed.LabelUserName!.Text == "Kai");
        AddStep("the foreign badge is cleared", () => foreign.ClearData());
        // Frame 0 was already showing on this badge, so clearing leaves it in place instead of
        // loading it anew.
        AddAssert("a cleared badge shows only the default frame", () =>
            foreign.UserId == 0 && foreign.LabelUserName!.Text.Length == 0 && foreign.UserFrame!.Node.ActiveSelf && !foreign.UserNameplate!.Node.ActiveSelf);
    }
}
