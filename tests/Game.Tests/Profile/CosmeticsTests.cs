/*
 * Checks the cosmetics window: how items show their part counts and marks, and whether a tap
 * chooses a cosmetic or only previews it. The constructor activates the window and then each page,
 * because Item can find an entry only in a list that has been built. The player's state lives in
 * mProfile, whose Parts, Data and Calls the tests set and read directly. After changing it, a test
 * calls the refresh method of the item or list itself.
 */
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Profile;

/// <summary>The cosmetics window and its list items against a fixture player.</summary>
public sealed class CosmeticsTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 0.1f };
    private readonly FixtureProfile mProfile = new FixtureProfile().WithCachedPictures();
    private readonly PersCosmeticsWindow mWindow;

    public CosmeticsTests()
    {
        GameSetup.Prepare(mHost.World);
        var windows = ProfileTemplates.BuildProfileWindows(mHost.World, mProfile);
        mHost.World.Scenes.Current.Add(windows);
        mWindow = windows.Find(nameof(PersCosmeticsWindow))!.GetComponent<PersCosmeticsWindow>()!;
        mWindow.Node.SetActive(true);
        // Each page's list builds when it first starts.
        foreach (var page in new[] { mWindow.PanelFrames!, mWindow.PanelNameplates! })
        {
            page.SetActive(true);
            mHost.Step();
        }
        mHost.Step();
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The search runs over avatars, frames and nameplates together, so ids must be unique across
    /// the three. First throws for an id that no list holds.
    /// </summary>
    private PersCosmeticsListItemBase Item(int id) =>
        mWindow.AvatarsList!.Items.Cast<PersCosmeticsListItemBase>().Concat(mWindow.FramesList!.Items).Concat(mWindow.NameplatesList!.Items).First(i => i.ItemId == id);

    [Theory]
    // id, parts held, amount text, available mark, locked mark (the fixture holds 2 of avatar 2's 4 parts)
    [InlineData(2, 2, "2/4", false, true)]
    [InlineData(2, 7, "", true, false)]
    [InlineData(201, 0, "", true, false)]
    [InlineData(104, 0, "0/6", false, true)]
    public void An_item_counts_its_parts_and_marks_itself(int id, int held, string amount, bool available, bool locked)
    {
        mProfile.Parts[id] = held;
        var item = Item(id);
        item.UpdateItemPartsAmount();
        item.UpdateItemAvailability();
        Assert.Equal(amount, item.LabelAmount!.Text);
        Assert.Equal(available, item.IconAvailable!.ActiveSelf);
        Assert.Equal(locked, item.IconLocked!.ActiveSelf);
    }

    [Fact]
    public void Selecting_hides_both_marks_and_the_amount_and_deselecting_restores_them_from_the_inventory()
    {
        var item = Item(2);
        // The fixture holds 2 of this item's 4 parts, so on deselecting it must come back as
        // locked with its count, worked out again and not remembered.
        item.SetSelected(true);
        Assert.True(item.IconSelected!.ActiveSelf);
        Assert.False(item.IconAvailable!.ActiveSelf || item.IconLocked!.ActiveSelf || item.LabelAmount!.Node.ActiveSelf);
        item.SetSelected(false);
        Assert.True(item.IconLocked!.ActiveSelf);
        Assert.True(item.LabelAmount!.Node.ActiveSelf);
        Assert.False(item.IconSelected.ActiveSelf);
    }

    /// <summary>
    /// Cosmetics 3, 101 and 202 are collected and get recorded. The others leave the player's
    /// choice alone, and 9999, which is in no table, must pass without an exception.
    /// </summary>
    [Theory]
    // a tap on: id, chosen (else only previewed), the choice recorded
    [InlineData(2, false, null)]
    [InlineData(3, true, "avatar 3")]
    [InlineData(101, true, "frame 101")]
    [InlineData(104, false, null)]
    [InlineData(202, true, "nameplate 202")]
    [InlineData(203, false, null)]
    [InlineData(9999, false, null)]
    public void A_tap_chooses_a_collected_cosmetic_and_only_previews_the_others(int id, bool chosen, string? call)
    {
        // All three choices are compared, so a preview of one kind cannot go unnoticed if it
        // changes another.
        var before = (mProfile.Data!.AvatarID, mProfile.Data.FrameID, mProfile.Data.NameplateID);
        mWindow.SetCosmeticsElement(id);
        if (call != null) Assert.Contains(call, mProfile.Calls);
        else Assert.Equal(before, (mProfile.Data.AvatarID, mProfile.Data.FrameID, mProfile.Data.NameplateID));
        if (chosen) Assert.True(Item(id).Selected);
        else if (mProfile.Cosmetic(id) != null) Assert.False(Item(id).Selected);
    }

    [Fact]
    public void An_uncollected_avatar_shows_in_the_preview()
    {
        mWindow.SetCosmeticsElement(2);
        // The preview shows avatar 2 while the stored choice remains 1, so the picture in the
        // window is no proof of what is saved.
        Assert.Equal(mProfile.AvatarUrl(2), mWindow.PlayerAvatar!.Sprite?.Name);
        Assert.Equal(1, mProfile.Data!.AvatarID);
    }

    [Fact]
    public void An_odd_count_of_nameplates_leaves_the_last_rows_second_place_empty()
    {
        var rows = mWindow.NameplatesList!.Rows;
        var count = mProfile.Cosmetics("nameplate").Count;
        // A row holds two nameplates, rounded up: five would need (5 + 1) / 2 = 3 rows with the
        // last second place hidden, four need 2 rows with both places shown.
        Assert.Equal((count + 1) / 2, rows.Count);
        Assert.Equal(count % 2 == 1, !rows[^1].Items[1]!.Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_social_profile_the_photo_item_is_hidden_and_with_one_it_is_chosen_for_avatar_zero()
    {
        Assert.False(mWindow.AvatarsList!.FacebookItem!.Node.ActiveSelf);
        mProfile.SocialProfile = Korvel.Quorv.SocialUserProfile.FromJSON("{\"id\":\"9\",\"photo_medium\":\"https://scontent.fbcdn.net/avatars/me.png\"}");
        // Avatar id 0 means the social photo. The list does not notice the new profile by itself
        // here, so the test refreshes the photo item before looking.
        mProfile.Data!.AvatarID = 0;
        mWindow.AvatarsList.RefreshFacebookItem();
        Assert.True(mWindow.AvatarsList.FacebookItem.Node.ActiveSelf);
        Assert.True(mWindow.AvatarsList.FacebookItem.Selected);
    }
}
