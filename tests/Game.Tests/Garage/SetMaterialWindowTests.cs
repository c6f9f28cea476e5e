/*
 * Checks the window that puts a material into one slot of a part: which controls it shows, how an
 * insertion starts, runs and ends, and what a refusal does. Tests set up the part and the
 * materials held in the fixture Model, show the window for a slot and then act as the server,
 * putting the new state into the Model before raising its refresh. When an insertion ends, the
 * window closes and the details window takes its place, so tests that look at the tiles there give
 * it the part first with SetPart. The last part of an insertion can be reached by countdown,
 * advert or instant finish, and the tutorial must hear of it once.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;
using Korvel;
using Korvel.Utils;

namespace Game.Tests.Garage;

public sealed class SetMaterialWindowTests : UpgradeWindowsTest
{
    public enum Case
    {
        ShortOfMaterial,
        FilledAndEnded,
        OtherEvolutionRunning,
        CanInstall,
        Installing,
    }

    /// <summary>
    /// The columns after the state are the install button, the notice of another upgrade, the
    /// countdown, the timer label, the progress bar and the pending speed bonus.
    /// </summary>
    [Theory]
    [InlineData(Case.ShortOfMaterial, false, false, false, false, false, 2)]
    [InlineData(Case.FilledAndEnded, false, false, false, false, false, 0)]
    [InlineData(Case.OtherEvolutionRunning, false, true, false, false, true, 2)]
    [InlineData(Case.CanInstall, true, false, false, true, true, 2)]
    // The material sits in the part while it goes in: no pending bonus, as for a filled slot.
    [InlineData(Case.Installing, false, false, true, true, true, 0)]
    public void The_controls_follow_the_slots_state(Case state, bool install, bool notice, bool countdown, bool timer, bool bar, int pending)
    {
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var third = engine.MaterialSlots[3].MaterialID;
        // The third slot needs 2 of its material, so 1 is one short and hides the install button.
        Model.Held[third] = state == Case.ShortOfMaterial ? 1 : 2;
        // For the filled and the installing case slot 3 is already in the part; what tells them
        // apart is the running upgrade started below.
        var part = state == Case.FilledAndEnded || state == Case.Installing ? Model.Install(1, 1, 1, 2, 3) : Model.Install(1, 1, 1, 2);
        if (state == Case.OtherEvolutionRunning)
        {
            var turbo = Model.Install(2, 2);
            Model.Run("part", turbo.ItemID, 0, 500, 1000);
        }
        if (state == Case.Installing) Model.Run("material", engine.Id, third, 90, 120);
        // Hidden beforehand so that the check below can tell whether Show turned it on or left it
        // alone.
        Material.ButtonBack!.SetActive(false);

        Material.Show(part, 3, Model.GetMaterial(third)!);
        Host.Step(8);

        Assert.Equal(install, Shown(Material.ButtonInstall));
        Assert.Equal(notice, Shown(Material.OtherInstallationInProgress) && Shown(Material.ButtonGoToOtherUpgrade));
        Assert.Equal(countdown, Shown(Material.InstallationContainer));
        Assert.Equal(timer, Shown(Material.InstallTimerLabel));
        Assert.Equal(bar, Shown(Material.InstallProgressBar));
        Assert.Equal(pending, Material.CarStatsPanel!.SpeedLabel!.EffectValue);
        // A filled slot leaves the back button as it was.
        Assert.Equal(state is not (Case.FilledAndEnded or Case.Installing), Shown(Material.ButtonBack));
        // The bar is visible in this state but belongs to no insertion of this slot, so it must
        // stay empty rather than show the turbo's half-done evolution.
        if (state == Case.OtherEvolutionRunning) Assert.Equal(0f, Material.InstallProgressBar!.Value);
        if (state == Case.Installing)
            Assert.Equal(LocaleManager.FormatString("MATERIAL_UPGRADE_TIME_LEFT", "00:01:30"), Material.InstallTimerLabel!.Text);
        // Before the start the label gives the full duration, 120 s, and not a time left.
        if (state == Case.CanInstall)
            Assert.Equal(LocaleManager.FormatString("MATERIAL_UPGRADE_TIME", "00:02:00"), Material.InstallTimerLabel!.Text);
    }

    [Fact]
    public void The_running_insertion_closes_the_window_by_itself_when_its_time_is_up()
    {
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var part = Model.Install(1, 1, 1, 2, 3);
        Model.Run("material", engine.Id, engine.MaterialSlots[3].MaterialID, 2, 120);
        // The details window needs the part before it comes back into view, or its third tile
        // would have nothing to show as installed.
        Details.SetPart(part);
        Material.Show(part, 3, Model.GetMaterial(engine.MaterialSlots[3].MaterialID)!);
        Host.Step(4);
        Assert.True(Shown(Material));

        // This runs the countdown out without a request or a refresh; the frames after it are
        // enough to close the window.
        Model.Tick(2);
        Host.Step(2);

        Assert.False(Shown(Material));
        Assert.True(Shown(Details));
        Assert.True(Details.Slots[2]!.Installed);
    }

    /// <summary>
    /// The advert is worth 600 s, so exactly 600 s left ends the insertion, while 601 s leaves 1 s
    /// and keeps the window open.
    /// </summary>
    [Theory]
    [InlineData(600, true)]
    [InlineData(601, false)]
    public void An_advert_that_covers_the_time_left_ends_the_insertion_and_the_refresh_closes_the_window(int left, bool closes)
    {
        BuildDetails();
        Model.Variables["boostAdTimeMaterialInsert"] = 600;
        var engine = Model.Part(CarRow, 1, 1);
        var third = engine.MaterialSlots[3].MaterialID;
        var part = Model.Install(1, 1, 1, 2, 3);
        Model.Run("material", engine.Id, third, left, 1200);
        Material.Show(part, 3, Model.GetMaterial(third)!);

        Material.OnButtonAdsPressed();
        Assert.True(Model.Answer("car.insertMaterialAds", "ok"));
        // The accepted advert asks for fresh state by itself; the lines after it supply that state
        // and announce it.
        Assert.Equal(1, Model.Refreshes);
        if (closes) Model.ClearUpgrade();
        else Model.Run("material", engine.Id, third, left - 600, 1200);
        Model.RaisePersInfoUpdated();
        Host.Step(2);

        Assert.Equal(!closes, Shown(Material));
        Assert.Equal(closes, Shown(Details));
    }

    [Fact]
    public void An_insertion_without_duration_closes_on_the_refresh_with_the_bonus_and_tells_the_tutorial()
    {
        Tutorial.TutorialFinished = false;
        Tutorial.At(TutorialLine.FirstCar, 2);
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        // A duration of 0 makes the insertion immediate, so there is no countdown, and the refresh
        // alone has to end it.
        engine.MaterialSlots[1].InstallTime = 0;
        var first = engine.MaterialSlots[1].MaterialID;
        Model.Held[first] = 1;
        var part = Model.Install(1, 1);
        Details.SetPart(part);
        Material.Show(part, 1, Model.GetMaterial(first)!);
        Assert.True(Shown(Material.ButtonInstall));

        Press(Material.ButtonInstall!);
        Assert.Equal(["car.insertMaterial"], Model.Sent);
        // Coins and material are taken on the press, before the server's side is played: 150 coins
        // and the only piece held.
        Assert.Equal((20000 - 150, 0), (Model.Soft, Model.HeldMaterial(first)));
        Assert.True(Shown(Material.InstallPreloader));
        // The tutorial moves from step 2 to 3 on the press, while its event comes only once the
        // material is in the part.
        Assert.Equal(3, Tutorial.GetStep(TutorialLine.FirstCar));
        // Slot 1 becomes filled in the Model first, so the refresh finds the result; no step is
        // taken here between it and the closing.
        Model.Install(1, 1, 1);
        Model.RaisePersInfoUpdated();

        Assert.False(Shown(Material));
        Assert.Equal(["MaterialsInstalled"], Tutorial.Events);
        Assert.True(Details.Slots[0]!.Installed);
        // Nothing to wait for, nothing to be told.
        Assert.Equal(0, Tutorial.WaitsTold);
    }

    /// <summary>
    /// The ways a timed insertion can end. They differ in the order in which the end of the time,
    /// the frame, the server's answer and the refresh reach the window, and each order could make
    /// it report the end twice or not at all.
    /// </summary>
    public enum End
    {
        Countdown,
        RefreshBeforeTheFrame,
        InstantFinish,
        CountdownWhileTheInstantFinishWaits,
    }

    [Theory]
    [InlineData(End.Countdown)]
    [InlineData(End.RefreshBeforeTheFrame)]
    [InlineData(End.InstantFinish)]
    [InlineData(End.CountdownWhileTheInstantFinishWaits)]
    public void However_the_timed_insertion_ends_the_tutorial_hears_it_once(End end)
    {
        Tutorial.TutorialFinished = false;
        Tutorial.At(TutorialLine.FirstCar, 2);
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var third = engine.MaterialSlots[3].MaterialID;
        Model.Held[third] = 2;
        var part = Model.Install(1, 1, 1, 2);
        Details.SetPart(part);
        Material.Show(part, 3, Model.GetMaterial(third)!);
        Press(Material.ButtonInstall!);
        // The server's side of an accepted insertion: the material sits in the part and its 120 s
        // begin.
        Model.Install(1, 1, 1, 2, 3);
        Model.Run("material", engine.Id, third, 120, 120);
        Model.RaisePersInfoUpdated();
        Host.Step(2);
        Assert.True(Shown(Material.InstallationContainer));
        // The countdown's first showing says what the wait is and how to end it; a refresh during it says nothing more.
        Assert.Equal(1, Tutorial.WaitsTold);
        Model.RaisePersInfoUpdated();
        Host.Step(2);
        Assert.Equal(1, Tutorial.WaitsTold);

        switch (end)
        {
            case End.Countdown:
                Model.Tick(120);
                Host.Step(2);
                // The model asks for fresh state when a countdown ends; it changes nothing once closed.
                Model.RaisePersInfoUpdated();
                break;
            case End.RefreshBeforeTheFrame:
                Model.Tick(120);
                // The refresh arrives before any frame has seen the countdown at zero, so it is
                // the refresh that meets the finished insertion first.
                Model.RaisePersInfoUpdated();
                Host.Step(2);
                break;
            case End.InstantFinish:
                Material.OnButtonInstantInstallPressed();
                Assert.True(Model.Answer("car.insertMaterialHard", "ok"));
                // The paid finish removes the running upgrade, and frames pass before the refresh,
                // so the window meets the empty state twice.
                Model.ClearUpgrade();
                Host.Step(2);
                Model.RaisePersInfoUpdated();
                break;
            case End.CountdownWhileTheInstantFinishWaits:
                Material.OnButtonInstantInstallPressed();
                // The time runs out while the paid request is still unanswered; the late answer
                // and refresh must not bring a second event.
                Model.Tick(120);
                Host.Step(2);
                Assert.True(Model.Answer("car.insertMaterialHard", "ok"));
                Model.RaisePersInfoUpdated();
                break;
        }
        Host.Step(2);

        Assert.False(Shown(Material));
        Assert.True(Shown(Details));
        Assert.True(Details.Slots[2]!.Installed);
        // Comparing the whole list catches both a missing event and a repeated one.
        Assert.Equal(["MaterialsInstalled"], Tutorial.Events);
    }

    [Fact]
    public void The_lesson_of_the_wait_leaves_the_bar_the_timer_and_the_buttons_that_end_it_in_sight()
    {
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var third = engine.MaterialSlots[3].MaterialID;
        Model.Held[third] = 2;
        var part = Model.Install(1, 1, 1, 2, 3);
        Model.Run("material", engine.Id, third, 90, 120);
        Material.Show(part, 3, Model.GetMaterial(third)!);
        var dialog = Scene.Find("Garage")!.Add(TutorialTemplates.BuildSpeechDialog(Host.World, "DialogueCharacterA", "TUTORIAL_CHARACTER_A")).GetComponent<SimpleTextTutorialDialog>()!;
        Host.Step(8);
        // What the lesson talks about: the bar, the timer, the instant finish and the advert
        // button.
        Node[] spokenOf = [Material.InstallProgressBar!.Node, Material.InstallTimerLabel!.Node, Material.InstallationContainer!.FindDescendant("Instant")!, Material.UpgradeAdsButtonLabel!.Node];

        // Wherever the usual choice of the top or the bottom puts it, the box hides some of what it tells of.
        dialog.ShowCustomTextBlock(TutorialManager.InstallWaitLines);
        Host.Step(8);
        // Shows that the usual placement really does cover something; otherwise the checks after
        // the move would prove nothing.
        Assert.Contains(spokenOf, node => Hides(dialog, node));

        dialog.PlacePanelLowerLeft();
        Host.Step(8);
        foreach (var node in spokenOf)
            Assert.False(Hides(dialog, node), node.Path + " is hidden by the lesson");
        Assert.True(StackingChecks.DrawnAbove(dialog.Node.Find("Panel/Text")!, Material.InstallProgressBar.Node));

        // Read through, the box gets its usual width and places back for the lessons after it.
        for (int i = 0; i < 8 && dialog.Node.ActiveSelf; i++)
        {
            dialog.OnBackgroundClick();
            Host.Step(8);
        }
        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(Style.Tutorial.SpeechWidth, dialog.Node.Find("Panel")!.GetComponent<RectTransform>()!.SizeDelta.X);
        Assert.True(dialog.GetComponent<SpeechPanelPlacement>()!.Enabled);
    }

    // The lesson's opaque box is drawn over some of the node (its dim is all but clear and hides nothing).
    private static bool Hides(SimpleTextTutorialDialog dialog, Node node)
    {
        var box = dialog.Node.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var area = node.GetComponent<RectTransform>()!.ScreenRect;
        // An area of no size overlaps hardly anything and would pass as visible, so a node without
        // a layout fails here by name.
        Assert.True(area.Width > 0 && area.Height > 0, node.Path + " is not laid out");
        // The rectangles overlap only if they do so on both axes. The comparisons are strict, so a
        // box ending at 100 does not hide a node starting at 100.
        return box.X < area.Right && area.X < box.Right && box.Y < area.Bottom && area.Y < box.Bottom;
    }

    [Fact]
    public void A_refused_insertion_shows_the_raw_code_keeps_the_button_off_and_gives_the_bar_its_coins_back()
    {
        // The message window and the coin bar are separate from the details screens and have to be
        // in the scene for the refusal to show in them.
        Scene.Add(ShellTemplates.BuildDialogs(Host.World));
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        var bar = TopPanel.Instance!;
        bar.LabelMoneySoft!.SetValue(20000, false);
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var first = engine.MaterialSlots[1].MaterialID;
        Model.Held[first] = 1;
        Material.Show(Model.Install(1, 1), 1, Model.GetMaterial(first)!);

        Press(Material.ButtonInstall!);
        // Kept before the refusal, since the bar then goes from 19850 back to 20000.
        var shownAtTap = bar.LabelMoneySoft.Value;
        Model.RefuseInsertion("wrongState");
        Host.Step(6);

        Assert.Equal((20000 - 150, 20000), (shownAtTap, bar.LabelMoneySoft.Value));

        Assert.True(Shown(DialogWindows.Instance!.MessageWindow));
        Assert.Equal("wrongState", DialogWindows.Instance.MessageWindow!.MessageLabel!.Text);
        Assert.False(Material.ButtonInstall!.Interactable);
        // The refusal leaves the preloader up and the button off, so the same insertion cannot be
        // sent again from this view.
        Assert.True(Shown(Material.InstallPreloader));
    }

    [Fact]
    public void A_refused_instant_finish_gives_the_gems_back_and_asks_for_fresh_state()
    {
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        var third = engine.MaterialSlots[3].MaterialID;
        var part = Model.Install(1, 1, 1, 2, 3);
        Model.Run("material", engine.Id, third, 3600, 3600);
        Material.Show(part, 3, Model.GetMaterial(third)!);

        Material.OnButtonInstantInstallPressed();
        // An hour left costs 5 gems here, taken before the answer.
        Assert.Equal(495, Model.Hard);
        Assert.True(Model.Answer("car.insertMaterialHard", "notEnoughHardMoney"));

        Assert.Equal((500, 1), (Model.Hard, Model.Refreshes));
        // The insertion is still running after the refusal, so its time must not have been cleared
        // along with the refund.
        Assert.NotEqual(0, Material.InstallTime);
        Assert.True(Shown(Material));
    }
}
