using Game.Tests.Shell;
using Korvel;
using Korvel.Testing;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>
/// The part details, the material window and the paint shop on a headless world over a fixture player whose
/// requests wait for the answers a test gives; the shipped strings, the tutorial finished unless a test says.
/// </summary>
[Collection(SharedStateCollection.Name)]
public abstract class UpgradeWindowsTest : SharedStateTest
{
    protected UpgradeWindowsTest()
    {
        GameSetup.Prepare(Host.World);
        GameSetup.LoadStrings("en");
        UpgradesData.Source = Model;
        MainScreens.TutorialManager = Tutorial;
        GarageTemplates.Register(Host.World);
        Scene.Add(new Node("Garage") { new Canvas(), GarageTemplates.BuildLookups(Host.World) });
    }

    protected HeadlessHost Host { get; } = new() { FrameTime = 0.125f };

    protected UpgradesFixture Model { get; } = new();

    protected GarageFixtureTutorial Tutorial { get; } = new() { TutorialFinished = true };

    protected Scene Scene => Host.World.Scenes.Current;

    protected PartDetailsWindow Details { get; private set; } = null!;

    protected SetMaterialWindow Material { get; private set; } = null!;

    protected int CarRow => UpgradesFixture.CarRowId;

    /// <summary>Builds the part details and the material window as the game does.</summary>
    protected void BuildDetails()
    {
        var root = Scene.Find("Garage")!.Add(DetailsTemplates.Build(Host.World));
        Details = root.Find(nameof(PartDetailsWindow))!.GetComponent<PartDetailsWindow>()!;
        Material = root.Find(nameof(SetMaterialWindow))!.GetComponent<SetMaterialWindow>()!;
    }

    protected static void Press(Component c) => c.Node.GetComponent<Button>()!.Click();

    protected static bool Shown(Node? node) => node != null && node.ActiveInHierarchy;

    protected static bool Shown(Component? c) => c != null && c.Node.ActiveInHierarchy;

    protected static bool Playing(Window window, string state) =>
        window.Node.GetComponent<Animator>()!.GetCurrentStateInfo().IsName(state);

    protected override void CleanUp()
    {
        UpgradesData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }
}
