using System.Collections;
using System.Globalization;
using Korvel.Quorv;

/// <summary>The wrapper of a "Cars" row: stock stats, prices, the race physics columns and ten relative gear ratios.</summary>
public class CarItem : TableItem
{
    public CarItem()
    {
    }

    public CarItem(QuorvTableCarsItem? row)
        : base(row)
    {
    }

    private QuorvTableCarsItem? Row => Item as QuorvTableCarsItem;

    /// <summary>The lowest grade among the car's parts rows, set by the static data.</summary>
    public new int Grade { get; set; }

    public double[] Transmissions { get; set; } = new double[10];

    public int Speed => Row?.speed ?? 0;

    public int Accel => Row?.accel ?? 0;

    public int Handling => Row?.handling ?? 0;

    public int AwesomePoints => Speed + Accel + Handling;

    public int BlueprintID => Row?.blueprintID ?? 0;

    public int BlueprintsNeededCount => Row?.blueprints0 ?? 0;

    public Price Price => new(Row?.softPrice ?? 0, Row?.hardPrice ?? 0);

    public Price ColorPrice => new(Row?.colorPrice ?? 0, 0);

    public int ColorID => Row?.color ?? 1;

    public int WheelID => 1;

    public int RPMMin => Row?.rpmMin ?? 0;

    public int RPMMax => Row?.rpmMax ?? 0;

    public int RPMExtraMin => Row?.rpmExtraMin ?? 0;

    public int RPMExtraMax => Row?.rpmExtraMax ?? 0;

    public int RPMDamage => Row?.rpmDamage ?? 0;

    public int Mass => Row?.mass ?? 0;

    public int WheelDiameter => Row?.wheelDiameter ?? 0;

    public int WarmingRPMMin => Row?.warmingMinRpm ?? 0;

    public int WarmingRPMMax => Row?.warmingMaxRpm ?? 0;

    public int WarmingRPMSpeed => Row?.warmingRpmSpeed ?? 0;

    public float EngineTorque => Row?.engineMoment ?? 0f;

    public float Cx => Row?.cx ?? 0f;

    public float CrossSect => Row?.crossSect ?? 0f;

    public float MaxSpeed => Row?.maxSpeed ?? 0f;

    public int NumTransmissions => Row?.numTransmissions ?? 5;

    public override void UpdateData(QuorvTableItem? row)
    {
        base.UpdateData(row);
        if (row is not QuorvTableCarsItem cars || cars.transmissions is not IList list)
            return;
        for (var i = 0; i < 10; i++)
        {
            // The table's ratios carry float precision only; the race uses them exactly as stored.
            Transmissions[i] = i < list.Count ? Convert.ToSingle(list[i], CultureInfo.InvariantCulture) : 0.0;
        }
    }
}
