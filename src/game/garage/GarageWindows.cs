using Platform.Engine;
using Platform.UI;

/// <summary>
/// The garage as the player walks through it: the car list and part slots, the part details with the material
/// window, the part change and the paint shop, built apart and connected here, once, for the game and its test
/// scene alike.
/// </summary>
public static class GarageWindows
{
    /// <summary>Every garage window under one object, hidden, their ways to each other connected.</summary>
    public static Node Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var details = DetailsTemplates.Build(world);
        var styling = StylingTemplates.Build(world);
        var garage = CarsTemplates.BuildGarage(world);
        Connect(garage.GetComponent<GarageScreens>()!, details.FindComponent<PartDetailsWindow>()!, styling.GetComponent<CarStylingWindow>()!);
        return new Node(nameof(GarageWindows))
        {
            RectTransform.Stretch(),
            details,
            styling,
            garage,
        };
    }

    /// <summary>
    /// A slot tile opens the part's details; their back goes to the slots, their change button to the part change,
    /// which comes back to the details refreshed; the paint shop's other car goes through the owned-car list.
    /// </summary>
    public static void Connect(GarageScreens garage, PartDetailsWindow details, CarStylingWindow styling)
    {
        ArgumentNullException.ThrowIfNull(garage);
        ArgumentNullException.ThrowIfNull(details);
        ArgumentNullException.ThrowIfNull(styling);
        var parts = garage.Parts;
        var change = garage.ChangePart;
        var list = garage.CarsList;
        if (parts != null)
        {
            parts.MaterialsWindow = details;
            parts.OpenPartDetails = details.SetPart;
            details.BackRequested = parts.HideMaterialsWindow;
        }
        if (change != null)
        {
            details.ChangePartRequested = slot =>
            {
                change.SetSlot(slot);
                change.Node.SetActive(true);
            };
            change.MaterialsWindow = details;
            change.RefreshPartDetails = details.RefreshPart;
        }
        if (list != null)
        {
            styling.ChooseCarRequested = () => list.Show(CarsListWindow.CarsWindowMode.Owned, styling);
        }
    }
}
