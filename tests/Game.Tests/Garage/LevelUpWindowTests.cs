/*
 * Checks the level-up pop-up, which announces a level and its chest and calls back when it is
 * closed. The tests prepare the world, build the window from its template and step the host where
 * frames must pass before a result can be read. They reach the window through the static
 * LevelUpWindow.Instance, so a build has to come before any use of it.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class LevelUpWindowTests : GarageTest
{
    protected override void CleanUp()
    {
        // The handler is static, so one set by a window still open when a test ends would
        // otherwise live on into the next test.
        Main.EscapePressedHandler = null;
        base.CleanUp();
    }

    [Fact]
    public void A_map_built_again_brings_a_new_pop_up_that_replaces_the_old_one()
    {
        GameSetup.Prepare(Host.World);
        var first = Scene.Add(GarageTemplates.BuildLevelUpWindow(Host.World));
        var second = Scene.Add(GarageTemplates.BuildLevelUpWindow(Host.World));
        Host.Step();

        Assert.Same(second.GetComponent<LevelUpWindow>(), LevelUpWindow.Instance);
        Assert.False(first.IsAlive);
        second.Destroy();
        Host.Step();
        Assert.Null(LevelUpWindow.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_up_with_a_chest_missing_from_the_table_shows_the_level_and_calls_back_once(bool animated)
    {
        GameSetup.Prepare(Host.World);
        var node = Scene.Add(GarageTemplates.BuildLevelUpWindow(Host.World));
        var window = LevelUpWindow.Instance!;
        // Without an animator the window has to open and close by itself, with the same results as
        // the animated run.
        if (!animated) window.WindowAnimator = null;
        var answers = new List<int>();

        window.Show(12, 999, answers.Add);
        Assert.Equal("12", window.TitleLabel!.Text);
        Assert.False(window.ChestImage!.Node.ActiveSelf);
        Assert.True(node.ActiveSelf);
        Assert.NotNull(Main.EscapePressedHandler);

        node.Find("Panel/Claim")!.GetComponent<Button>()!.Click();
        Host.Step(10);
        // The claim has already closed the window; this second hide must not add another answer to
        // the single 0.
        window.PlayHideAnimation();
        Host.Step(10);
        Assert.Equal([0], answers);
        Assert.False(node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);
    }

    [Fact]
    public void The_same_chest_twice_asks_for_its_picture_once()
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(new Node("Resolver") { new SpriteAtlasResolver() });
        Data.Chests[43] = new ChestItem(new QuorvTableChestsItem { id = 43, stringID = "chest_gold_11", imageID = "Gold", nameID = "chest_gold" });
        Scene.Add(GarageTemplates.BuildLevelUpWindow(Host.World));
        var window = LevelUpWindow.Instance!;

        window.Show(5, 43, null);
        Host.Step(3);
        Assert.Equal("ChestClosedGold", window.ChestImage!.Sprite?.Name);
        window.Hide();
        window.Show(6, 43, null);
        Host.Step(3);
        // The level went from 5 to 6 but the chest stayed 43, so the second Show reuses the
        // picture already fetched.
        Assert.Equal(1, window.SpriteRequests);
        Assert.True(window.ChestImage.Node.ActiveSelf);
    }
}
