using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>The garage's car and part windows on a headless world, over a hand-set garage and a tutorial that is done unless a test sets one.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class CarScreensTest : SharedStateTest
{
    protected CarScreensTest()
    {
        MainScreens.Clear();
        Data = new FixtureCarsData();
        CarsData.Source = Data;
    }

    protected HeadlessHost Host { get; } = new() { FrameTime = 0.1f };

    protected FixtureCarsData Data { get; }

    protected Scene Scene => Host.World.Scenes.Current;

    protected CarsListWindow List => CarsListWindow.Instance!;

    protected PartsWindow Parts => List.PartsWindow!;

    protected ChangePartWindow ChangePart => Parts.ChangePartWindow!;

    protected BuyCarWindow Buy => Host.World.FindComponent<GarageScreens>()!.BuyCar!;

    protected override void CleanUp()
    {
        CarsData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }

    /// <summary>The garage as the game builds it, with the dialogs beside it.</summary>
    protected void BuildGarage()
    {
        Scene.Add(ShellTemplates.BuildDialogs(Host.World));
        Scene.Add(new Node("Windows") { new Canvas(), GarageTemplates.BuildLookups(Host.World), CarsTemplates.BuildGarage(Host.World) });
        Host.Step();
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Step();
    }

    protected void Seconds(float s) => Frames((int)MathF.Ceiling(s / Host.FrameTime) + 1);

    /// <summary>The shown entry of a car, by string id.</summary>
    protected CarsListWindowItem Entry(string stringId) =>
        List.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.StringID == stringId);

    /// <summary>A car not in the shipped tables, needing the given number of blueprints.</summary>
    protected Car AddDummy(string stringId, int rowId, int needed, int rating, int soft = 1000, int hard = 0)
    {
        var row = new CarItem(new QuorvTableCarsItem
        {
            id = rowId, stringID = stringId, blueprintID = rowId, blueprints0 = needed, speed = rating, softPrice = soft, hardPrice = hard,
        }) { Grade = 1 };
        var car = new Car(row);
        Data.Dummies.Add(car);
        return car;
    }

    protected sealed class FakeShop : IShopWindow
    {
        public List<string> Calls { get; } = [];

        public void ShowHard() => Calls.Add("hard");

        public void ShowSoft() => Calls.Add("soft");

        public void ShowVip() => Calls.Add("vip");
    }
}
