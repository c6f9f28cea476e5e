using Korvel.Quorv;

/// <summary>A chest in one of the player's chest slots, with its unlock timer.</summary>
public class Chest : InventoryItem
{
    public Chest()
    {
    }

    public Chest(QuorvObject? data)
        : base(data)
    {
    }

    public new ChestItem? Item => base.Item as ChestItem;

    public bool IsOpen { get; set; }

    /// <summary>Seconds until it may be opened: above 0 while unlocking, 0 when run out, -1 when the server gave none.</summary>
    public int TimeLeft { get; set; }

    public bool IsOpening => TimeLeft > 0;

    public int UnlockTime => Row.UnlockTime;

    public int Grade => Row.Grade;

    public int SoftMoneyMin => Row.SoftMoneyMin;

    public int SoftMoneyMax => Row.SoftMoneyMax;

    public int HardMoneyMin => Row.HardMoneyMin;

    public int HardMoneyMax => Row.HardMoneyMax;

    private ChestItem Row => Item ?? throw new InvalidOperationException("chest " + Id + " has no table row");

    public override TableItem? GetTableItem(int itemId) => Lookup(s => s.Chests, "Chests", itemId);

    protected override void UpdateFromMap(QuorvObject data)
    {
        base.UpdateFromMap(data);
        IsOpen = data.SafeGetValue("isOpen", false);
        TimeLeft = data.ContainsKey("timeLeft") ? data.SafeGetValue("timeLeft", 0) : -1;
    }

    public void OnSecondsTimerTick()
    {
        if (TimeLeft > 0)
            TimeLeft--;
    }

    /// <summary>Hard money for opening at once: the time left (or the full unlock time) at the per-hour price, at least 1.</summary>
    public int GetSkipUnlockTimerPrice()
    {
        var seconds = TimeLeft > 0 ? TimeLeft : UnlockTime;
        var perHour = Server.Instance?.Static?.ChestUnlockPrice ?? 0;
        var price = Math.Ceiling(seconds * (double)perHour / 3600.0);
        return Math.Max(1, (int)price);
    }

    public string GetCurrentStateSpriteName() => IsOpen ? Row.GetOpenedSpriteName() : Row.GetClosedSpriteName();
}
