/*
 * Opens the player's card from the top bar, compares its labels and icons with the fixture's
 * numbers, and then renames the player twice. FixtureProfile applies a new name at once but keeps
 * the old one until AnswerRename is called, so the scene can look at the window between the typing
 * and the server's answer. The top bar and the dialogs are reached through static instances, which
 * is why their templates are built before those instances are read.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The profile over the map, opened from the top bar's avatar: the player's card filled, a rename the
/// server refuses and one it takes, and the way on to the statistics.
/// </summary>
public sealed class PlayerProfileWindowScene : TestScene
{
    public override string Name => nameof(PlayerProfileWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var profile = new FixtureProfile().WithCachedPictures();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        var windows = ProfileTemplates.BuildProfileWindows(world, profile);
        scene.Add(windows);
        scene.Add(ShellTemplates.BuildDialogs(world));
        var node = windows.Find(nameof(PlayerProfileWindow))!;
        var window = node.GetComponent<PlayerProfileWindow>()!;
        var bar = TopPanel.Instance!;
        // The bar and the profile windows come from separate templates, so the bar is handed its
        // targets here; the first step's press opens the profile through this link.
        bar.ProfileWindow = node;
        bar.StatisticsWindow = windows.Find(nameof(PlayerStatisticsWindow));
        bar.CosmeticsWindow = windows.Find(nameof(PersCosmeticsWindow));
        // A function rather than a variable, so the dialog is looked up when a step runs.
        InputTextWindow Input() => DialogWindows.Instance!.InputWindow!;

        AddStep("press the bar's avatar", bar.OnPlayerProfileButtonClick);
        AddUntilStep("the profile shows", () => node.ActiveInHierarchy);
        AddLabelReads("the id line reads the stored id", () => window.UserIDLabel, () => LocaleManager.GetString("USER_ID") + " 4711");
        AddLabelReads("the name reads Ace Driver", () => window.UserNameLabel, () => "Ace Driver");
        AddLabelReads("the level reads 7", () => window.UserLevelLabel, () => LocaleManager.FormatString("PROFILE_LEVEL", "7"));
        // The fixture has 2110 experience: 70 past the start puts level 7 at 2040, and a span of
        // 890 puts the next level at 2930. A change to the shipped experience table changes these
        // numbers.
        AddLabelReads("the experience reads 70 of 890 past level 7's start", () => window.ExperienceLabel, () => LocaleManager.FormatString("PROFILE_EXPERIENCE", "70", "890"));
        AddAssert("the experience bar stands at 70 of 890", () => window.ExperienceProgressBar!.Value == 70 && window.ExperienceProgressBar.MaxValue == 890);
        // League 5 gives icon (5 - 1) / 3 + 1 = 2 and step (5 - 1) % 3 = 1, so the mark at index 1
        // shows and index 0 does not.
        AddUntilStep("league 5 shows the second league icon at its second step", () =>
            window.LeagueImage!.Sprite?.Name == "League2Big" && window.LeagueStarsIcons[1]!.ActiveSelf && !window.LeagueStarsIcons[0]!.ActiveSelf);
        AddAssert("the avatar, frame and nameplate show", () =>
            window.UserAvatar!.Node.ActiveSelf && window.UserFrame!.Node.ActiveSelf && window.UserNameplate!.Node.ActiveSelf);
        AddAssert("the achievements and tasks buttons wait for their windows", () =>
            !window.AchievementsButton!.ActiveSelf && !window.TasksButton!.ActiveSelf);
        AddStep("tap the name", window.OnNameFieldClick);
        AddUntilStep("the rename dialog shows", () => Input().Node.ActiveInHierarchy);
        AddStep("type a name and press Save", () =>
        {
            Input().Input!.Text = "Turbo Tom";
            Input().OnYesPressed();
        });
        // Nothing has been answered yet, so this proves that the label follows the name without
        // waiting for the server.
        AddLabelReads("the name reads Turbo Tom at once", () => window.UserNameLabel, () => "Turbo Tom");
        AddStep("the server refuses it", () => profile.AnswerRename(false));
        AddLabelReads("the old name is back", () => window.UserNameLabel, () => "Ace Driver");
        // The second rename uses the same dialog, so the scene waits for it to go before opening
        // it again.
        AddUntilStep("the dialog has gone", () => !Input().Node.ActiveInHierarchy);
        AddStep("rename again to Nitro Nina", () =>
        {
            window.OnNameFieldClick();
            Input().Input!.Text = "Nitro Nina";
            Input().OnYesPressed();
        });
        // Acceptance leaves the name as typed and drops the remembered old one.
        AddStep("the server answers ok", () => profile.AnswerRename(true));
        AddLabelReads("the name reads Nitro Nina", () => window.UserNameLabel, () => "Nitro Nina");
        AddUntilStep("the dialog has gone again", () => !Input().Node.ActiveInHierarchy);
    }
}
