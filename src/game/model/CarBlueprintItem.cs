using Korvel.Quorv;

/// <summary>The wrapper of a "Blueprints" row, with the car it assembles.</summary>
public class CarBlueprintItem : TableItem
{
    public CarBlueprintItem()
    {
    }

    public CarBlueprintItem(QuorvTableBlueprintsItem? row)
        : base(row)
    {
    }

    /// <summary>The car this blueprint assembles; 0 until the static data fills it.</summary>
    public int CarID { get; set; }
}
