/*
 * Covers the window that swaps one part of the owned car for a spare. SetSlot fills the rows, the
 * install button takes the money and sends the request, and Data.AnswerInsert plays the server's
 * reply. An accepted change asks for fresh player data, and the window closes only when a refresh
 * brings the new part. Parts and spares are matched by table row, while requests name them by
 * their server ids.
 */
using Korvel;
using Korvel.Testing;

namespace Game.Tests.Garage;

public sealed class ChangePartWindowTests : CarScreensTest
{
    private static int Row(int car, int slot, int grade) => FixtureCarsData.PartRowId(car, slot, grade);

    // The owned car's server id is 2 while its cars row is 1: spare parts name their car by the row.
    public static TheoryData<int, int[]> SpareCases() => new()
    {
        { 1, [0, 9001, 9003] },
        { 2, [0, 9004] },
        { 5, [0] },
    };

    /// <summary>
    /// Spare 9002 belongs to cars row 2 and must stay out, although the owned car's server id is 2
    /// as well. Id 0 is the installed part: it comes first and has no install button, and in slot 5
    /// it stands alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpareCases))]
    public void The_rows_are_the_installed_part_then_the_spares_of_the_cars_row_and_slot(int slot, int[] ids)
    {
        var car = Data.Own("hatch_civetta", 2);
        Data.Spares.Add(Data.Part(Row(1, 1, 2), 9001));
        Data.Spares.Add(Data.Part(Row(2, 1, 3), 9002));
        Data.Spares.Add(Data.Part(Row(1, 1, 3), 9003));
        Data.Spares.Add(Data.Part(Row(1, 2, 2), 9004));
        BuildGarage();

        ChangePart.SetSlot(slot);

        Assert.Equal(ids, ChangePartWindow.PartsForSlot(Data, car, slot).Select(p => p.Id));
        Assert.Equal(ids, ChangePart.Rows.Select(r => r.Part!.Id));
        Assert.Equal(ids.Select(id => id != 0), ChangePart.Rows.Select(r => r.ButtonInstall!.ActiveSelf));
    }

    /// <summary>
    /// The spare has its own id 9001 but the same table row as the installed engine, so installing
    /// it would change nothing and no row offers it.
    /// </summary>
    [Fact]
    public void A_spare_of_the_installed_row_counts_as_installed()
    {
        Data.Own("hatch_civetta", 501);
        Data.Spares.Add(Data.Part(Row(1, 1, 1), 9001));
        BuildGarage();

        ChangePart.SetSlot(1);

        Assert.All(ChangePart.Rows, r => Assert.False(r.ButtonInstall!.ActiveSelf));
    }

    [Fact]
    public void An_accepted_change_pays_sends_refreshes_and_goes_back_after_the_refresh()
    {
        Data.Own("hatch_civetta", 501);
        Data.Spares.Add(Data.Part(Row(1, 1, 3), 9003));
        BuildGarage();
        Parts.Node.SetActive(true);
        Parts.Tiles.First(t => t.SlotID == 1).OnClick();
        Frames(5);
        var soft = Data.Soft;

        ChangePart.Rows.Last().OnButtonInstallClick();
        // The list is copied here so that the check covers what the click itself sent, before any
        // answer.
        var sent = Data.Sent.ToList();
        Data.AnswerInsert("ok");
        var shownBeforeRefresh = ChangePart.Node.ActiveInHierarchy;
        // A refresh asked earlier comes back first, still with the old engine: the window waits for the new one.
        Data.RaisePersInfoUpdated();
        Frames(5);
        var shownAfterStaleRefresh = ChangePart.Node.ActiveInHierarchy;
        // The refreshed data: a second record of car 501 with the new engine is added, and the old
        // record is removed before the update is raised.
        Data.Own("hatch_civetta", 501).Parts[1] = Data.Part(Row(1, 1, 3), 9003);
        Data.Owned.RemoveAt(0);
        Data.RaisePersInfoUpdated();
        Frames(5);

        Assert.Equal(["car.insertPart 501 9003"], sent);
        Assert.Equal(soft - 300, Data.Soft);
        Assert.Equal(1, Data.Refreshes);
        Assert.True(shownBeforeRefresh);
        Assert.True(shownAfterStaleRefresh);
        Assert.False(ChangePart.Node.ActiveInHierarchy);
        Assert.True(Parts.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The part costs 300, so 299 is the largest sum that must still be turned down.
    /// </summary>
    [Fact]
    public void Short_of_money_nothing_is_sent_and_the_rows_stay()
    {
        Data.Own("hatch_civetta", 501);
        Data.Spares.Add(Data.Part(Row(1, 1, 3), 9003));
        Data.Soft = 299;
        BuildGarage();
        ChangePart.SetSlot(1);

        ChangePart.Rows.Last().OnButtonInstallClick();

        Assert.Empty(Data.Sent);
        Assert.Equal(299, Data.Soft);
        Assert.Equal(2, ChangePart.Rows.Count);
    }

    [Fact]
    public void A_refused_change_shows_the_raw_code_in_a_forced_message_and_keeps_the_window()
    {
        Data.Own("hatch_civetta", 501);
        Data.Spares.Add(Data.Part(Row(1, 1, 3), 9003));
        BuildGarage();
        // Dialogs are switched off here, so the message can appear only if the window forces it.
        DialogWindows.Active = false;
        ChangePart.Node.SetActive(true);
        ChangePart.SetSlot(1);

        ChangePart.Rows.Last().OnButtonInstallClick();
        Data.AnswerInsert("wrongState");
        Frames(3);

        var message = DialogWindows.Instance!.MessageWindow!;
        Assert.True(message.Node.ActiveInHierarchy);
        Assert.Equal("wrongState", message.MessageLabel!.Text);
        Assert.True(ChangePart.Node.ActiveInHierarchy);
        Assert.Equal(0, Data.Refreshes);
    }
}
