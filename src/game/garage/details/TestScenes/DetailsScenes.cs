/*
 * Plays the part and material windows against a hand-set player and checks what they show, pay and
 * send. Each Build creates the windows, has DetailsSceneSetup.Put install the fixture model and
 * tutorial, and then adds steps that each rely on the state left by the one before. Steps also act
 * for the server: they answer a request or change the record, then raise PersInfoUpdated so that
 * the windows read the new state.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>What the garage windows' scenes share: the fixture player put in place for the scene's life, the lookups and a canvas.</summary>
public static class DetailsSceneSetup
{
    public static (UpgradesFixture Model, GarageFixtureTutorial Tutorial) Put(Scene scene, Node windows)
    {
        var world = scene.World;
        var model = new UpgradesFixture();
        // SetMaterialWindow holds its back key and sends its tutorial event only while the lessons
        // run, so a finished tutorial keeps both out of the way.
        var tutorial = new GarageFixtureTutorial { TutorialFinished = true };
        // Goes in before the windows join the scene, because they take their model from
        // UpgradesData.Source.
        UpgradesData.Source = model;
        MainScreens.TutorialManager = tutorial;
        GarageTemplates.Register(world);
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(new Node("Garage")
        {
            new Canvas { SortOrder = 10 },
            GarageTemplates.BuildLookups(world),
            windows,
            new OnSceneUnload
            {
                Action = () =>
                {
                    // If another scene has already put its own fixture in place, the unload of
                    // this one must not wipe it, hence the identity checks.
                    if (ReferenceEquals(UpgradesData.Source, model)) UpgradesData.Reset();
                    if (ReferenceEquals(MainScreens.TutorialManager, tutorial)) MainScreens.TutorialManager = null;
                },
            },
        });
        scene.Add(ShellTemplates.BuildDialogs(world));
        return (model, tutorial);
    }

    /// <summary>
    /// A wrong path or a node without a Button throws here, so the step fails at the press and not
    /// at a later check.
    /// </summary>
    public static void Press(Node root, string path) => root.Find(path)!.GetComponent<Button>()!.Click();
}

/// <summary>The engine of a Civetta with all four materials in: it evolves, the countdown runs, and gems finish it.</summary>
public sealed class PartDetailsWindowScene : TestScene
{
    public override string Name => nameof(PartDetailsWindow);

    protected override void Build(Scene scene)
    {
        var root = DetailsTemplates.Build(scene.World);
        var (model, _) = DetailsSceneSetup.Put(scene, root);
        // Slot 1, grade 1, with material slots 1 to 4 filled, which is the state from which the
        // part can evolve.
        model.Install(1, 1, 1, 2, 3, 4);
        model.Held[5] = 1;
        var window = root.Find(nameof(PartDetailsWindow))!.GetComponent<PartDetailsWindow>()!;
        var actions = nameof(PartDetailsWindow) + "/Panel/Actions/";
        AddStep("the part slots open the engine", () => window.Show(model.CurrentCar!, 1));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("the evolve time reads 00:30:00", () => window.UpgradeFullTimeLabel, () => LocaleManager.FormatString("PART_UPGRADE_TIME", "00:30:00"));
        // The sum comes to -2, so the expected preview on speed is a drop.
        AddAssert("the gain is previewed on speed", () => window.CarStatsPanel!.SpeedLabel!.EffectValue == 12 - 8 - 6);
        AddStep("press Evolve", () => DetailsSceneSetup.Press(root, actions + "Evolve"));
        // 18500 is left before any answer is given. Comparing the whole list also proves that no
        // second request went out.
        AddAssert("the evolve price is paid at once", () => model.Soft == 20000 - 1500 && model.Sent.SequenceEqual(["car.upgradePart"]));
        AddStep("server answers ok", () => model.Answer("car.upgradePart", "ok"));
        AddStep("the car state comes: the next grade, its timer running", () =>
        {
            model.Answer("car.get", "ok");
            model.Install(1, 2);
            // The record names the grade 2 row, the part being evolved to, with 0 for the material
            // and 1800 of 1800 seconds left. It is written before the event, since listeners read
            // it when they hear it.
            model.Run("part", model.Part(UpgradesFixture.CarRowId, 1, 2).Id, 0, 1800, 1800);
            model.RaisePersInfoUpdated();
        });
        AddLabelReads("the countdown reads 00:30:00", () => window.UpgradeTimerLabel, () => LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", "00:30:00"));
        // The car already holds grade 2, but the window keeps the grade 1 name until the evolution
        // is over.
        AddLabelReads("the part left behind is still shown", () => window.PartNameLabel, () => LocaleManager.GetString("ITEM_NAME_Part_engine_1"));
        AddStep("ten minutes pass", () => model.Tick(600));
        AddLabelReads("the countdown reads 00:20:00", () => window.UpgradeTimerLabel, () => LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", "00:20:00"));
        // 1800 - 600 leaves 1200 seconds, priced with the fixture's boostPriceDetailUpgrade of 10.
        AddLabelReads("finishing now costs 4 gems", () => window.InstantUpgradePriceLabel!.HardLabel, () => "4");
        AddStep("press Finish now", () => DetailsSceneSetup.Press(root, actions + "UpgradeControls/Instant"));
        // 496 gems remain while the request still waits, so the payment comes before the answer.
        AddAssert("the 4 gems are paid at once", () => model.Hard == 500 - 4 && model.Waiting("car.upgradePartHard"));
        AddStep("server answers ok", () => model.Answer("car.upgradePartHard", "ok"));
        AddStep("the car state comes: the evolution is over", () =>
        {
            model.Answer("car.get", "ok");
            model.ClearUpgrade();
            model.RaisePersInfoUpdated();
        });
        // Waits for the name to change, as the celebration need not show it in the same frame as
        // the refresh.
        AddUntilStep("the celebration shows the new grade", () => window.PartNameLabel!.Text == LocaleManager.GetString("ITEM_NAME_Part_engine_2"));
        AddAssert("its four slots ask for their materials", () => window.Slots.All(t => t!.Node.ActiveSelf && !t.InstallationStarted));
    }
}

/// <summary>The third material of a Civetta's engine goes in: the price, the pending bonus, and the countdown with its boosts.</summary>
public sealed class SetMaterialWindowScene : TestScene
{
    public override string Name => nameof(SetMaterialWindow);

    protected override void Build(Scene scene)
    {
        var root = DetailsTemplates.Build(scene.World);
        var (model, _) = DetailsSceneSetup.Put(scene, root);
        // Slots 1 and 2 are filled, which leaves the third free for this scene.
        model.Install(1, 1, 1, 2);
        // Two pieces, so that one is still held after the insertion takes its own.
        model.Held[3] = 2;
        var details = root.Find(nameof(PartDetailsWindow))!.GetComponent<PartDetailsWindow>()!;
        var window = root.Find(nameof(SetMaterialWindow))!.GetComponent<SetMaterialWindow>()!;
        AddStep("the part slots open the engine", () => details.Show(model.CurrentCar!, 1));
        AddUntilStep("the part shows", () => details.Node.ActiveInHierarchy);
        AddStep("press the third slot", () => DetailsSceneSetup.Press(root, nameof(PartDetailsWindow) + "/Panel/Slots/Slot3"));
        AddUntilStep("the material window shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("the install time reads 00:02:00", () => window.InstallTimerLabel, () => LocaleManager.FormatString("MATERIAL_UPGRADE_TIME", "00:02:00"));
        AddAssert("the bonus is pending on speed", () => window.CarStatsPanel!.SpeedLabel!.EffectValue == 2);
        AddStep("press Install", () => DetailsSceneSetup.Press(root, nameof(SetMaterialWindow) + "/Panel/Actions/Install"));
        AddAssert("the price and one piece are taken", () => model.Soft == 20000 - 150 && model.HeldMaterial(3) == 1 && model.Sent.SequenceEqual(["car.insertMaterial"]));
        // An insertion has no callback to answer; its success is known only by the refresh. The
        // part already lists slot 3 while 120 seconds run, and the window must show the countdown,
        // not close.
        AddStep("server answers ok and the refresh brings the running insertion", () =>
        {
            model.Install(1, 1, 1, 2, 3);
            model.Run("material", model.Part(UpgradesFixture.CarRowId, 1, 1).Id, 3, 120, 120);
            model.RaisePersInfoUpdated();
        });
        AddLabelReads("the countdown reads 00:02:00", () => window.InstallTimerLabel, () => LocaleManager.FormatString("MATERIAL_UPGRADE_TIME_LEFT", "00:02:00"));
        // No event is raised: the window's own Update has to notice the 90 seconds on the record.
        AddStep("half a minute passes", () => model.Tick(30));
        AddLabelReads("the countdown reads 00:01:30", () => window.InstallTimerLabel, () => LocaleManager.FormatString("MATERIAL_UPGRADE_TIME_LEFT", "00:01:30"));
        AddLabelReads("finishing now costs 1 gem", () => window.InstantInstallPriceLabel!.HardLabel, () => "1");
    }
}
