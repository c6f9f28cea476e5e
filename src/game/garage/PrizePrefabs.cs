using Korvel.Utils;
using Platform.Engine;

/// <summary>
/// The scene's card templates, one per item kind: the reward cards and the smaller cards of task and
/// daily-bonus prizes. The first entry of a type wins.
/// </summary>
public sealed class PrizePrefabs : Component
{
    /// <summary>One template of an item kind.</summary>
    public sealed record ItemCardPrefabInfo(ItemType Type, Template? Card);

    private static PrizePrefabs? mInstance;

    public ItemCardPrefabInfo?[]? Cards { get; set; }

    public ItemCardPrefabInfo?[]? TaskPrizeCards { get; set; }

    public static bool Initialized => mInstance.Exists();

    protected override void OnCreate()
    {
        if (!Persistent.Claim(this, ref mInstance, keepAcrossScenes: false)) return;
        // One inactive copy of every template, made up front so the first reward shown pays no build cost.
        foreach (var list in new[] { Cards, TaskPrizeCards })
        {
            if (list == null) continue;
            foreach (var entry in list)
            {
                if (entry?.Card == null) continue;
                var copy = entry.Card.Instantiate();
                copy.Active = false;
                Node.Add(copy);
            }
        }
    }

    protected override void OnDestroy() => Persistent.Release(this, ref mInstance);

    /// <summary>A new card of that kind without a parent, for the caller to place and fill; null without a template.</summary>
    public static ItemCard? InstantiateItemCard(ItemType type) => Instantiate(mInstance.Exists() ? mInstance!.Cards : null, type);

    /// <summary>A task-prize card of that kind, else the reward card of that kind.</summary>
    public static ItemCard? InstantiateTaskPrizeCard(ItemType type)
    {
        if (!mInstance.Exists() || mInstance!.TaskPrizeCards == null) return null;
        return Instantiate(mInstance.TaskPrizeCards, type) ?? InstantiateItemCard(type);
    }

    private static ItemCard? Instantiate(ItemCardPrefabInfo?[]? list, ItemType type)
    {
        if (list == null) return null;
        foreach (var entry in list)
        {
            if (entry == null || entry.Type != type) continue;
            return entry.Card?.Instantiate().GetComponent<ItemCard>();
        }
        return null;
    }
}
