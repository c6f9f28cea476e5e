using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;

/// <summary>A reward card of the pop-up; its count text is the item card's.</summary>
public class ItemBoughtWindowCard : ItemCard
{
}

/// <summary>The VIP reward card: the count reads as "+" and the days in the locale's plural form.</summary>
public sealed class ItemBoughtWindowVipCard : ItemBoughtWindowCard
{
    public override string FormatCount(int count)
    {
        if (count <= 0) return string.Empty;
        return "+" + TimeFormatter.FormatDays(count, LocaleManager.GetString("VIP_DAYS_FORMAT_1"),
            LocaleManager.GetString("VIP_DAYS_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_FORMAT_5"));
    }
}

/// <summary>
/// Shows what the player has just received, one card at a time. Each card stays at least
/// <see cref="ExpositionTime"/>; then money and energy cards burst and money cards raise the top bar.
/// Rewards that arrive while a card is up wait in the window's queue.
/// </summary>
public sealed class ItemBoughtWindow : Window
{
    public sealed record QueueItem(string string_id, int amount, QuorvTableCosmeticsItem? cosmetics_item = null);

    private static ItemBoughtWindow? sInstance;
    private float mExpositionTimeLeft;
    private Queue<QueueItem>? mQueue;
    private Action? mCallback;
    private bool mShown;

    public static ItemBoughtWindow? Instance => sInstance.Exists() ? sInstance : null;

    public float ExpositionTime { get; set; } = 1;

    public ItemBoughtWindowCard? ItemMoneySoft { get; set; }
    public ItemBoughtWindowCard? ItemMoneyHard { get; set; }
    public ItemBoughtWindowCard? ItemNitro { get; set; }
    public ItemBoughtWindowCard? ItemFuel { get; set; }
    public ItemBoughtWindowCard? ItemVip { get; set; }
    public ItemBoughtWindowCard? ItemEnergy { get; set; }
    public ItemBoughtWindowCard? ItemBlueprint { get; set; }
    public ItemBoughtWindowCard? ItemMaterial { get; set; }
    public ItemBoughtWindowCard? ItemPart { get; set; }
    public ItemBoughtWindowCard? ItemChest { get; set; }
    public ItemBoughtWindowCard? ItemCosmeticsAvatar { get; set; }
    public ItemBoughtWindowCard? ItemCosmeticsFrame { get; set; }
    public ItemBoughtWindowCard? ItemCosmeticsNameplate { get; set; }
    public ItemBoughtWindowCard? ItemClanPoints { get; set; }
    public Animator? CardAnimator { get; set; }
    public List<Node> GradeAnimations { get; } = new();

    /// <summary>A card is on screen (or being put there).</summary>
    public bool Shown => mShown;

    /// <summary>The card on screen, or null.</summary>
    public ItemBoughtWindowCard? CurrentCard { get; private set; }

    public int QueueCount => mQueue?.Count ?? 0;

    public bool InExposition => mExpositionTimeLeft > 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
        // Built switched on so that it is created with its screen; it waits hidden for its first reward.
        Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        mShown = false;
        CurrentCard = null;
    }

    public void Show(string string_id, int amount)
    {
        if (mShown)
        {
            (mQueue ??= new Queue<QueueItem>()).Enqueue(new QueueItem(string_id, amount));
            return;
        }
        mShown = true;
        HideAllCards();
        var (card, item, count) = ChooseCard(string_id ?? string.Empty, amount);
        if (card != null)
        {
            card.SetItem(item);
            PutOnScreen(card, count);
            if (item != null && item.Grade > 0)
                for (var i = 0; i < GradeAnimations.Count; i++) GradeAnimations[i].SetActive(i + 1 == item.Grade);
            KeepOverWindows();
            Node.SetActive(true);
            mExpositionTimeLeft = ExpositionTime;
        }
        else
        {
            ShellLog.Error("[ItemBoughtWindow] Failed to show card for string_id = " + string_id);
            SkipFailed();
        }
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished && tutorial.TutorialCanvas.Exists()) tutorial.TutorialCanvas!.SetActive(false);
    }

    /// <summary>
    /// A reward can come while another window is up (the tutorial's material over a part's details): the pop-up
    /// goes in front of the shared windows, and the money bursts it plays stay in front of it.
    /// </summary>
    public void KeepOverWindows()
    {
        if (Node.Parent is not { } parent)
            return;
        Node.SetSiblingIndex(int.MaxValue);
        if (MoneyParticles.Instance is { } bursts && bursts.Node.Parent == parent)
            bursts.Node.SetSiblingIndex(int.MaxValue);
    }

    // With nothing left to show, the pop-up closes as after a last card: a queue whose last rewards no
    // card can show would otherwise keep its callback (the race results) waiting for a tap on an empty pop-up.
    private void SkipFailed()
    {
        mShown = false;
        if (QueueCount > 0) Show(mQueue!.Dequeue());
        else Close();
    }

    public void Show(QuorvTableCosmeticsItem cosmetics_item)
    {
        ArgumentNullException.ThrowIfNull(cosmetics_item);
        if (mShown)
        {
            (mQueue ??= new Queue<QueueItem>()).Enqueue(new QueueItem(cosmetics_item.stringID ?? string.Empty, 0, cosmetics_item));
            return;
        }
        mShown = true;
        HideAllCards();
        var id = cosmetics_item.stringID ?? string.Empty;
        ItemBoughtWindowCard? card = id.StartsWith("avatar", StringComparison.Ordinal) ? ItemCosmeticsAvatar
            : id.StartsWith("frame", StringComparison.Ordinal) ? ItemCosmeticsFrame
            : id.StartsWith("nameplate", StringComparison.Ordinal) ? ItemCosmeticsNameplate
            : null;
        if (card != null)
        {
            card.SetItem(cosmetics_item);
            CurrentCard = card;
            card.Node.SetActive(true);
            if (CardAnimator.Exists()) CardAnimator!.Play(ANIMATION_SHOW);
            Node.SetActive(true);
            mExpositionTimeLeft = ExpositionTime;
        }
        else
        {
            ShellLog.Error("[ItemBoughtWindow] Failed to show card for cosmetics item " + id);
            SkipFailed();
        }
    }

    public void Show(QueueItem queue_item)
    {
        ArgumentNullException.ThrowIfNull(queue_item);
        if (queue_item.cosmetics_item != null) Show(queue_item.cosmetics_item);
        else Show(queue_item.string_id, queue_item.amount);
    }

    /// <summary>Takes over <paramref name="queue"/> (dropping what was waiting) and its callback, run once after its last card.</summary>
    public void Show(Queue<QueueItem> queue, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (queue.Count == 0) throw new ArgumentException("The reward queue is empty.", nameof(queue));
        mQueue = queue;
        mCallback = callback;
        var first = mQueue.Dequeue();
        if (mShown) mQueue.Enqueue(first);
        else Show(first);
    }

    /// <summary>The tap on the pop-up: ignored during the exposition, else the next card or the close.</summary>
    public void Hide()
    {
        if (mExpositionTimeLeft > 0) return;
        mShown = false;
        if (QueueCount > 0)
        {
            Show(mQueue!.Dequeue());
            return;
        }
        Close();
    }

    private void Close()
    {
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.TutorialFinished)
        {
            if (tutorial.TutorialCanvas.Exists()) tutorial.TutorialCanvas!.SetActive(true);
            // The shop's lesson waits for the pop-up of what its tutorial gave to be gone.
            tutorial.SendEvent(TutorialManager.EVENT_ITEM_BOUGHT_WINDOW_CLOSED);
        }
        Node.SetActive(false);
        var cb = mCallback;
        mCallback = null;
        cb?.Invoke();
    }

    public void HideAllCards()
    {
        foreach (var card in Cards())
            if (card.Exists()) card!.Node.SetActive(false);
        foreach (var effect in GradeAnimations)
            if (effect.Exists()) effect.SetActive(false);
        CurrentCard = null;
    }

    protected override void Update()
    {
        if (mExpositionTimeLeft <= 0) return;
        mExpositionTimeLeft -= World.Time.DeltaTime;
        if (mExpositionTimeLeft > 0) return;
        var particles = MoneyParticles.Instance;
        if (particles == null) return;
        var top = TopPanel.Instance;
        if (IsUp(ItemMoneySoft))
        {
            particles.PlaySoft(null);
            top?.IncreaseMoney(ItemMoneySoft!.Count, 0);
        }
        else if (IsUp(ItemMoneyHard))
        {
            particles.PlayHard(null);
            top?.IncreaseMoney(0, ItemMoneyHard!.Count);
        }
        else if (IsUp(ItemEnergy))
        {
            particles.PlayEnergy(null);
        }
    }

    private static bool IsUp(ItemCard? card) => card.Exists() && card!.Node.ActiveSelf;

    private void PutOnScreen(ItemBoughtWindowCard card, int count)
    {
        CurrentCard = card;
        card.Node.SetActive(true);
        card.SetCount(count);
        if (CardAnimator.Exists()) CardAnimator!.Play(ANIMATION_SHOW);
    }

    private (ItemBoughtWindowCard? card, TableItem? item, int amount) ChooseCard(string id, int amount)
    {
        var data = GarageData.Source;
        var statics = Server.Instance?.Static;
        if (Starts(id, "soft")) return (ItemMoneySoft, null, amount);
        if (Starts(id, "hard")) return (ItemMoneyHard, null, amount);
        if (Starts(id, "nitro")) return (ItemNitro, null, amount == 0 ? statics?.NitroBuyAmount ?? 0 : amount);
        if (Starts(id, "fuel")) return (ItemFuel, null, amount == 0 ? statics?.FuelBuyAmount ?? 0 : amount);
        if (Starts(id, "energy")) return (ItemEnergy, null, amount);
        if (Starts(id, "vip")) return (ItemVip, null, amount);
        if (Starts(id, "blueprint")) return (ItemBlueprint, data.GetBlueprint(id), amount);
        if (Starts(id, "material")) return (ItemMaterial, data.GetMaterial(id), amount);
        if (Starts(id, "part")) return (ItemPart, data.GetPart(id), amount);
        if (Starts(id, "chest"))
        {
            if (int.TryParse(id.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var chestId) && chestId > 0
                && data.GetChest(chestId) is { } chest)
                return (ItemChest, chest, amount);
            return (null, null, amount);
        }
        if (Starts(id, "clanPoints")) return (ItemClanPoints, null, amount);
        return (null, null, amount);
    }

    private static bool Starts(string id, string prefix) => id.StartsWith(prefix, StringComparison.Ordinal);

    private IEnumerable<ItemBoughtWindowCard?> Cards() =>
    [
        ItemMoneySoft, ItemMoneyHard, ItemNitro, ItemFuel, ItemVip, ItemEnergy, ItemBlueprint, ItemMaterial,
        ItemPart, ItemChest, ItemCosmeticsAvatar, ItemCosmeticsFrame, ItemCosmeticsNameplate, ItemClanPoints,
    ];
}
