using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Every part the player holds for one slot of the current car, the installed one first and then the spare parts
/// in inventory order, each with its grade, rating points and install price; installing one pays the price, sends
/// "car.insertPart" and, after the player's refresh, goes back showing the slot's new part.
/// </summary>
public sealed class ChangePartWindow : Window
{
    private int mSlot;

    /// <summary>The part details window, once the screen has one; without it the window goes back to <see cref="PartsWindow"/>.</summary>
    public Window? MaterialsWindow { get; set; }

    /// <summary>Refreshes the part details with the slot's part after a change (the part details' own refresh).</summary>
    public Action? RefreshPartDetails { get; set; }

    public PartsWindow? PartsWindow { get; set; }

    public Node? ItemsContainer { get; set; }

    /// <summary>Builds one row like the template row.</summary>
    public Func<Node>? ItemPrototype { get; set; }

    public int Slot => mSlot;

    public List<ChangePartListItem> Rows
    {
        get
        {
            var rows = new List<ChangePartListItem>();
            ItemsContainer?.FindComponents(rows);
            return rows;
        }
    }

    /// <summary>
    /// The parts held for a slot of a car: the installed one, then the spare parts whose parts row is for the car's
    /// cars-table row (spare parts know their car by its row, not by an owned car's id).
    /// </summary>
    public static List<CarPart> PartsForSlot(ICarsData data, Car car, int slot)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(car);
        var parts = new List<CarPart>();
        if (car.Parts.TryGetValue(slot, out var installed) && installed?.Item != null) parts.Add(installed);
        if (car.Item != null) parts.AddRange(data.SpareParts(car.Item.Id, slot).Where(p => p.Item != null));
        return parts;
    }

    public void SetSlot(int slot)
    {
        mSlot = slot;
        if (ItemsContainer == null) return;
        foreach (var child in ItemsContainer.Children.ToArray())
            child.Destroy();
        var data = CarsData.Source;
        var car = data.CurrentCar;
        if (car == null || ItemPrototype == null) return;
        foreach (var part in PartsForSlot(data, car, slot))
        {
            var node = ItemPrototype();
            var row = node.GetComponent<ChangePartListItem>() ?? node.FindComponent<ChangePartListItem>();
            ItemsContainer.Add(node);
            if (row == null) continue;
            row.ChangePartWindow = this;
            row.SetPart(part);
            node.SetActive(true);
        }
    }

    /// <summary>The back control: to the part details, or to the part slots while there are none.</summary>
    public void ShowMaterialsWindow()
    {
        var next = MaterialsWindow ?? PartsWindow;
        if (next != null) PlayHideAnimationAndShowWindow(next);
        else PlayHideAnimation();
    }

    protected override void OnEnable() => AnalyticsHub.CurrentWindowName = Node.Name;
}
