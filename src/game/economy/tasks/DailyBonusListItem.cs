using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One day of the daily bonus: taken, the one to take now, waiting for the next day, or not yet come.</summary>
public sealed class DailyBonusListItem : Component
{
    private bool mCurrent;
    private bool mIsWaiting;
    private bool mTaken;
    private string? mShownTimer;

    public Label? DayLabel { get; set; }
    public Label? TimerLabel { get; set; }
    public Button? TakeButton { get; set; }
    public Node? UnavailablePanel { get; set; }
    public Node? CurrentPanel { get; set; }
    public Node? CompletePanel { get; set; }
    public Node? CardContainer { get; set; }

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    public bool IsCurrent => mCurrent;

    public bool IsWaiting => mIsWaiting;

    /// <summary>The look of day <paramref name="index"/> (from 0) when the current day is <paramref name="current"/>.</summary>
    public void SetDay(int index, int current, bool waiting)
    {
        mCurrent = index == current && !waiting;
        mIsWaiting = index == current && waiting;
        mTaken = false;
        CompletePanel?.SetActive(index < current);
        UnavailablePanel?.SetActive(index > current || (index == current && waiting));
        CurrentPanel?.SetActive(mCurrent);
        if (TakeButton != null) TakeButton.Interactable = mCurrent;
        if (DayLabel != null) DayLabel.Text = LocaleManager.FormatString("DAILY_BONUS_DAY", index + 1);
        TimerLabel?.Node.SetActive(mIsWaiting);
        mShownTimer = null;
    }

    /// <summary>
    /// A claim that moved nothing (the same day's node came back): the day can be taken again, instead of
    /// leaving a disabled button until the next day.
    /// </summary>
    public void RestoreTake()
    {
        if (!mTaken) return;
        mTaken = false;
        mCurrent = true;
        if (TakeButton != null) TakeButton.Interactable = true;
    }

    public void OnButtonTakeClick()
    {
        if (!mCurrent) return;
        mCurrent = false;
        mTaken = true;
        if (TakeButton != null) TakeButton.Interactable = false;
        Model.TakeDailyBonus();
    }

    protected override void Update()
    {
        if (!mIsWaiting || !Model.Available) return;
        var left = Model.DailyBonusTimeLeft;
        if (TimerLabel != null)
        {
            var text = LocaleManager.FormatString("DAILY_BONUS_TIMER", left > 0 ? TimeFormatter.SecondsToHHMMSS(left) : string.Empty);
            if (text != mShownTimer) TimerLabel.Text = mShownTimer = text;
        }
        if (left <= 0) mIsWaiting = false;
    }

    /// <summary>The card of one day's reward in this item's own card container.</summary>
    public ItemCard? CreateResultCard(QuorvObject entry) => CardContainer == null ? null : CreateResultCard(entry, CardContainer, Model);

    /// <summary>The single card of a day's reward entry, or null when the entry has none.</summary>
    public static ItemCard? CreateResultCard(QuorvObject? entry, Node container, ITasksModel? model = null)
    {
        if (entry == null) return null;
        model ??= LiveTasksModel.Instance;
        var type = entry.SafeGetString("type", string.Empty);
        switch (type)
        {
            case "attr":
            {
                var name = entry.SafeGetString("name", string.Empty);
                ItemType? kind = name switch { "softMoney" => ItemType.MoneySoft, "hardMoney" => ItemType.MoneyHard, _ => null };
                if (kind == null || !model.HasRawAttribute(name)) return null;
                var card = CreateCard(kind.Value, container);
                card?.SetCount(entry.SafeGetValue("value", 0));
                return card;
            }
            case "item":
            {
                if (model.Expendable(entry.SafeGetValue("id", 0)) is not { } row) return null;
                var card = CreateCard(ItemType.Expendable, container);
                if (card == null) return null;
                card.SetItem(row);
                card.SetCount(entry.SafeGetValue("amount", 0));
                return card;
            }
            default:
                return TasksListItem.RewardCard(type, entry.SafeGetValue("id", 0), entry.SafeGetValue("amount", 0), k => CreateCard(k, container));
        }
    }

    /// <summary>Replaces the container's card with a new one of the kind; null (and the old card kept) without a template.</summary>
    public static ItemCard? CreateCard(ItemType kind, Node container)
    {
        var card = PrizePrefabs.InstantiateTaskPrizeCard(kind);
        if (card == null) return null;
        TasksListItem.ClearChildren(container);
        container.Add(card.Node);
        card.Node.SetActive(true);
        TasksListItem.Dress(card, kind);
        card.SetCount(0);
        return card;
    }
}
