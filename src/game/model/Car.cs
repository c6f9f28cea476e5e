using System.Collections;
using Korvel;
using Korvel.Quorv;

/// <summary>
/// A car the player owns, or an unowned "dummy" car made from a cars row: current stats, installed parts
/// by slot, colour and wheels, and the physics values the race simulates it with.
/// </summary>
public class Car : InventoryItem, IRaceCarStats
{
    private int mColorID = -1;
    private int mWheelID = -1;
    private double[]? mTransmissions;

    public Car()
    {
    }

    public Car(QuorvObject? data)
    {
        if (data != null)
            UpdateData(data);
    }

    public Car(Korvel.Quorv.CarItem? record)
    {
        UpdateData(record);
    }

    /// <summary>A dummy car over the wrapper, with the row's stock stats and no parts.</summary>
    public Car(CarItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        mItem = item;
        Speed = item.Speed;
        Accel = item.Accel;
        Handling = item.Handling;
        mColorID = item.ColorID;
        mWheelID = 1;
    }

    public new CarItem? Item => base.Item as CarItem;

    private CarItem Row => Item ?? throw new InvalidOperationException("car " + Id + " has no table row (item " + mItemID + ")");

    public int Speed { get; set; }

    public int Accel { get; set; }

    public int Handling { get; set; }

    public int AwesomePoints => Speed + Accel + Handling;

    public int StockSpeed => Row.Speed;

    public int StockAccel => Row.Accel;

    public int StockHandling => Row.Handling;

    public int BlueprintID => Row.BlueprintID;

    public int BlueprintsNeededCount => Row.BlueprintsNeededCount;

    /// <summary>Installed parts by slot id, in the order slots were first added.</summary>
    public OrderedDictionary<int, CarPart> Parts { get; set; } = new();

    public int ColorID
    {
        get
        {
            if (mColorID < 0)
                mColorID = Row.ColorID;
            return mColorID;
        }
        set => mColorID = value;
    }

    public int WheelID
    {
        get
        {
            if (mWheelID < 0)
                mWheelID = 1;
            return mWheelID;
        }
        set => mWheelID = value;
    }

    /// <summary>The lowest grade among the installed parts; the row's grade when there is none above 0.</summary>
    public int Grade
    {
        get
        {
            var lowest = 0;
            foreach (var part in Parts.Values)
            {
                var grade = part.Grade;
                if (lowest == 0 || grade < lowest)
                    lowest = grade;
            }

            return lowest > 0 ? lowest : Row.Grade;
        }
    }

    public int RPMMin => Row.RPMMin;

    public int RPMMax => Row.RPMMax;

    public int RPMExtraMin => Row.RPMExtraMin;

    public int RPMExtraMax => Row.RPMExtraMax;

    public int RPMDamage => Row.RPMDamage;

    public int Mass => Row.Mass;

    public int WheelDiameter => Row.WheelDiameter;

    public int WarmingRPMMin => Row.WarmingRPMMin;

    public int WarmingRPMMax => Row.WarmingRPMMax;

    public int WarmingRPMSpeed => Row.WarmingRPMSpeed;

    public int NumTransmissions => Row.NumTransmissions;

    public float Cx => Row.Cx;

    public float CrossSect => Row.CrossSect;

    public float MaxSpeed => Row.MaxSpeed;

    /// <summary>The row's torque plus every installed part's bonus, added in float in slot order.</summary>
    public float EngineTorque
    {
        get
        {
            var torque = Row.EngineTorque;
            foreach (var part in Parts.Values)
                torque += part.PhysicsBonus;
            return torque;
        }
    }

    /// <summary>
    /// The effective gear ratios: the row's relative ones scaled so that the top gear at the highest engine
    /// speed drives the car at exactly its maximum speed. The same array on every read, refilled each time.
    /// </summary>
    public double[] Transmissions
    {
        get
        {
            var relative = Row.Transmissions;
            mTransmissions ??= new double[relative.Length];
            double rpm = Row.RPMMax;
            var top = relative[Row.NumTransmissions - 1];
            double diameter = Row.WheelDiameter;
            double maxSpeed = Row.MaxSpeed;

            // Kept step by step in this order: the server times races with the same operations.
            var k = rpm / 60.0;
            k /= top;
            var circumference = diameter * 0.0254;
            circumference *= 3.1415927410125732;
            k *= circumference;
            k *= 3.6;
            k /= maxSpeed;
            for (var i = 0; i < relative.Length; i++)
                mTransmissions[i] = k * relative[i];
            return mTransmissions;
        }
    }

    IReadOnlyList<double> IRaceCarStats.Transmissions => Transmissions;

    public Korvel.Quorv.CarItem? GetQuorvCar()
    {
        var records = Server.Instance?.Pers?.QuorvCars;
        return records?.FirstOrDefault(r => r != null && r.id == Id);
    }

    public bool CheckActionAvailable() => Parts.Values.Any(p => p.CheckActionAvailable());

    public override TableItem? GetTableItem(int itemId) => Lookup(s => s.Cars, "Cars", itemId);

    /// <summary>Updates from a server map (not the record form, which a map also converts to).</summary>
    public new void UpdateData(QuorvObject? data) => base.UpdateData(data);

    protected override void UpdateFromMap(QuorvObject data)
    {
        base.UpdateFromMap(data);
        if (data.TryGetValue("speed", out int speed))
            Speed = speed;
        if (data.TryGetValue("accel", out int accel))
            Accel = accel;
        if (data.TryGetValue("handling", out int handling))
            Handling = handling;
        mColorID = data.SafeGetValue("colorID", ColorID);
        mColorID = data.SafeGetValue("color", ColorID);
        mWheelID = data.SafeGetValue("wheelID", WheelID);

        if (!data.TryGetValue("parts", out IList? parts) || parts == null)
            return;
        var listed = new HashSet<int>();
        foreach (var entry in parts)
        {
            if (entry is not QuorvObject map)
                continue;
            CarPart part;
            try
            {
                part = new CarPart(map);
                Parts[part.SlotID] = part;
                listed.Add(part.SlotID);
            }
            catch (UnknownTableItemException e)
            {
                ModelLog.Error("[Car] Skipped a part of car " + Id + ": " + e.Message);
            }
        }

        RemoveUnlisted(listed);
    }

    public void UpdateData(Korvel.Quorv.CarItem? record)
    {
        if (record == null)
            return;
        Id = record.id;
        mItemID = record.itemID;

        Accel = record.accel;
        Speed = record.speed;
        Handling = record.handling;
        mColorID = record.colorID;
        mWheelID = record.wheelID;
        if (record.parts == null)
            return;
        var listed = new HashSet<int>();
        foreach (var partRecord in record.parts)
        {
            if (partRecord == null)
                continue;
            Parts[partRecord.slotID] = new CarPart(partRecord);
            listed.Add(partRecord.slotID);
        }

        RemoveUnlisted(listed);
    }

    // The server lists every installed part: a slot it leaves out has no part any more.
    private void RemoveUnlisted(HashSet<int> listed)
    {
        foreach (var slot in Parts.Keys.Where(k => !listed.Contains(k)).ToList())
            Parts.Remove(slot);
    }
}
