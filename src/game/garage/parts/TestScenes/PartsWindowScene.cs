/*
 * Checks how the tiles read a running upgrade. The fixture car already holds the target part, and
 * a matching upgrade record makes Fill step its picture and grade back by one.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The part slots of a car whose turbo evolves to grade 3: its tile shows the grade being left with the running
/// bar; the last slot has no part and shows empty.
/// </summary>
public sealed class PartsWindowScene : TestScene
{
    public override string Name => nameof(PartsWindow);

    protected override void Build(Scene scene)
    {
        var data = new FixtureCarsData();
        // One grade per slot, 1 to 6: slot 2 is at 3, the grade being reached, and the 0 leaves
        // slot 6 without a part.
        var car = data.Own("hatch_civetta", 501, 1, 3, 2, 1, 3, 0);
        var turbo = FixtureCarsData.PartRowId(1, 2, 3);
        // The record's part id must equal the row id of the part in slot 2, or no tile shows the
        // upgrade.
        data.Records[501] = new Korvel.Quorv.CarItem(null) { id = 501, upgradeTimeLeft = 600, upgradeTime = 1800, upgradeType = "part", upgradePartID = turbo };
        CarsDataScope.Build(scene, data);
        PartsListItem Tile(int slot) => CarsListWindow.Instance!.PartsWindow!.Tiles.First(t => t.SlotID == slot);

        AddStep("the Civetta's part slots open", () =>
        {
            // Set before the window activates, because its OnEnable reads the current car.
            data.CurrentCar = car;
            CarsListWindow.Instance!.PartsWindow!.Node.SetActive(true);
        });
        AddUntilStep("the window shows", () => CarsListWindow.Instance!.PartsWindow!.Node.ActiveInHierarchy);
        AddAssert("the turbo tile shows grade 2 while it evolves", () => Tile(2).ShownGrade == 2 && Tile(2).PictureId == "Part_turbo_2");
        AddLabelReads("and the grade-3 part's name", () => Tile(2).PartNameLabel, () => Korvel.Utils.LocaleManager.GetString("ITEM_NAME_Part_turbo_3"));
        // 1 - 600 / 1800 = 0.667.
        AddAssert("its bar stands two thirds of the way, 600 s of 1 800 left", () => Tile(2).UpgradingProgressBar!.Node.ActiveSelf && Math.Abs(Tile(2).UpgradingProgressBar!.Value - 2f / 3) < 0.01f);
        AddAssert("no other tile has a bar", () => CarsListWindow.Instance!.PartsWindow!.Tiles.Where(t => t.SlotID != 2).All(t => !t.UpgradingProgressBar!.Node.ActiveSelf));
        AddAssert("the aero tile is empty", () => Tile(6).Part == null && Tile(6).PartNameLabel!.Text.Length == 0);
        // Sprites arrive through a callback, hence the wait; the empty tile is left out because
        // its picture stays disabled.
        AddUntilStep("the pictures are in", () => CarsListWindow.Instance!.PartsWindow!.Tiles.Where(t => t.Part != null).All(t => t.PartImage!.Enabled));
    }
}
