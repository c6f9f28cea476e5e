/*
 * Sends the two tutorial requests without a callback and picks up their answers in OnResponse,
 * which first updates the inventory and then raises ShopItemBought for the granted item. The
 * item's name comes from the static tables, so these must hold the row for the event to be raised.
 */
using Korvel.Quorv;

/// <summary>Asks for the free items of the first-car tutorial line and announces each granted one as bought.</summary>
public sealed class TutorialModule : ServerModule
{
    public TutorialModule(Server server)
        : base(server)
    {
    }

    public void GiveBlueprints() => ServerLink.Current.RequestActionRun("tutorial.giveBlueprints", null);

    public void GiveMaterial() => ServerLink.Current.RequestActionRun("tutorial.giveMaterial", null);

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        if (type != "action.run" || errorCode != "ok" || data == null)
            return;
        var action = data.SafeGetString("actionID", string.Empty);
        if (action.StartsWith("tutorial.give", StringComparison.Ordinal))
            mServer.Pers.Inventory.UpdateData(data);
        if (data["item"] is not QuorvObject item)
            return;
        var itemId = item.SafeGetValue("itemID", 0);
        if (itemId <= 0)
            return;
        // Only the two tutorial actions choose a table. Other answers that carry an item, such as
        // "item.buy", end as null here, so ShopModule's announcement is not doubled.
        TableItem? row = action switch
        {
            "tutorial.giveBlueprints" => mServer.Static.Blueprints.GetValueOrDefault(itemId),
            "tutorial.giveMaterial" => mServer.Static.Materials.GetValueOrDefault(itemId),
            _ => null,
        };
        if (row == null)
            return;
        // Writes the name into the received item itself, because listeners of ShopItemBought get
        // that object.
        item["stringID"] = row.StringID;
        mServer.ShopItemBought?.Invoke(item);
    }
}
