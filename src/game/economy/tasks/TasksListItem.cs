using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One daily task slot: the task's goal, progress and reward cards, or, while the tree waits for its next
/// task, the waiting look with the skip for hard money.
/// </summary>
public sealed class TasksListItem : Component
{
    public const string WaitSuffix = "_wait";

    private LogicNode? mLogicNode;
    private bool mIsWaiting;
    private int mLogicNodeId;
    private string? mShownTimer;
    private int mShownStrings = -1;

    public Label? NoteLabel { get; set; }
    public Label? TimerLabel { get; set; }
    public Label? ProgressLabel { get; set; }
    public Slider? ProgressBar { get; set; }
    public Node? ProgressContainer { get; set; }
    public Button? CancelButton { get; set; }
    public Node? DisabledPanel { get; set; }
    public PriceLabel? SkipPriceLabel { get; set; }
    public Node? CardContainer { get; set; }

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    public LogicNode? LogicNode => mLogicNode;

    public bool IsWaiting => mIsWaiting;

    /// <summary>Shows a task node; the reward cards are built once per node id.</summary>
    public void SetLogicNode(LogicNode? node)
    {
        mLogicNode = node;
        if (node == null || node.id != mLogicNodeId)
            ClearChildren(CardContainer);
        if (node == null)
            return;

        mIsWaiting = (node.node?.name ?? string.Empty).EndsWith(WaitSuffix, StringComparison.Ordinal);
        DisabledPanel?.SetActive(mIsWaiting);
        SkipPriceLabel?.SetPrice(Model.SkipTaskPriceHard, true);
        ProgressLabel?.Node.SetActive(!mIsWaiting);
        ProgressBar?.Node.SetActive(!mIsWaiting);

        if (mIsWaiting)
        {
            if (TimerLabel != null) TimerLabel.Text = LocaleManager.GetString("TASK_WAIT_TITLE");
            if (NoteLabel != null) NoteLabel.Text = LocaleManager.GetString("TASK_WAIT_NOTE");
        }
        else
        {
            foreach (var variable in node.vars ?? new List<QuorvLogicNodeVar>())
            {
                if (string.IsNullOrEmpty(variable.name)) continue;
                if (NoteLabel != null) NoteLabel.Text = NoteText(variable);
                if (ProgressLabel != null)
                    ProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", variable.value, variable.maxValue);
                if (ProgressBar != null) ProgressBar.Value = Progress(variable.value, variable.maxValue);
            }
            if (node.id != mLogicNodeId && CardContainer != null)
                CreateResultCard(node, CardContainer, Model);
        }

        mLogicNodeId = node.id;
        mShownTimer = null;
        Model.AddShownTask(node.id);
    }

    protected override void Update()
    {
        if (mLogicNode == null || TimerLabel == null) return;
        string text;
        if (mIsWaiting)
            text = LocaleManager.GetString("TASK_WAIT_TITLE");
        else
        {
            // A task without time left shows no timer at all: its caption alone would read "Time left:" and nothing.
            var left = mLogicNode.timeleft;
            text = left > 0 ? LocaleManager.FormatString("TASK_TIMER", TimeFormatter.SecondsToHHMMSS(left)) : string.Empty;
        }
        // Written only when it changes, so a quiet frame lays out no text.
        if (text == mShownTimer && mShownStrings == LocaleManager.Version) return;
        mShownTimer = text;
        mShownStrings = LocaleManager.Version;
        TimerLabel.Text = text;
    }

    /// <summary>The skip of a waiting slot: paid here at once, checked again by the server.</summary>
    public void OnButtonSkipClick()
    {
        if (!mIsWaiting || mLogicNode == null) return;
        var model = Model;
        var price = model.SkipTaskPriceHard;
        if (!model.PayPrice(new Price(price, true))) return;
        model.PayDaily(code =>
        {
            if (code != "ok") return;
            TopPanel.Instance?.DecreaseMoney(0, price);
            model.RefreshPlayer(false);
        });
        model.IncVar(LogicModule.VAR_SKIP_DAILY_QUEST, mLogicNode.tree?.id ?? 0);
        model.Track(AnalyticsHub.EVENT_TASK_WAITING_SKIP);
    }

    /// <summary>The goal text of a task variable in the form its goal count takes, its placeholders filled.</summary>
    public static string NoteText(QuorvLogicNodeVar variable) =>
        FillPlaceholders(LocaleManager.GetPlural("LOGIC_NODE_NOTE_" + variable.name, variable.maxValue), variable.maxValue, variable.condValue);

    /// <summary>
    /// "%max_value%" as an integer and "%cond_value%" as an invariant float. A number keeps to the line of the word
    /// after it (a no-break space): a wrapped goal never reads "10 /" on one line and what it counts on the next.
    /// </summary>
    public static string FillPlaceholders(string text, int maxValue, float condValue)
    {
        string max = maxValue.ToString(CultureInfo.InvariantCulture), cond = condValue.ToString(CultureInfo.InvariantCulture);
        return text
            .Replace("%max_value% ", max + NoBreakSpace, StringComparison.Ordinal)
            .Replace("%cond_value% ", cond + NoBreakSpace, StringComparison.Ordinal)
            .Replace("%max_value%", max, StringComparison.Ordinal)
            .Replace("%cond_value%", cond, StringComparison.Ordinal);
    }

    private const string NoBreakSpace = "\u00A0";

    /// <summary>value / max, or 0 without a goal.</summary>
    public static float Progress(int value, int max) => max <= 0 ? 0 : (float)value / max;

    /// <summary>One reward card per result of the node that has a card; the last card made, or null.</summary>
    public static ItemCard? CreateResultCard(LogicNode? node, Node container, ITasksModel? model = null)
    {
        model ??= LiveTasksModel.Instance;
        ItemCard? last = null;
        foreach (var result in node?.node?.results ?? new List<QuorvTableLogicRawNodeResult>())
        {
            if (result == null) continue;
            var card = result.type switch
            {
                "attr" => MoneyCard(result.name, result.value, model, container),
                "item" => model.Expendable(result.itemID) is { } row ? ItemCard(row, result.amount, container) : null,
                "action" => ActionCard(result.custom, container),
                _ => null,
            };
            if (card != null) last = card;
        }
        return last;
    }

    private static ItemCard? MoneyCard(string? name, int value, ITasksModel model, Node container)
    {
        ItemType? kind = name switch { "softMoney" => ItemType.MoneySoft, "hardMoney" => ItemType.MoneyHard, _ => null };
        if (kind == null || !model.HasRawAttribute(name!)) return null;
        var card = CreateCard(kind.Value, container);
        card?.SetCount(value);
        return card;
    }

    private static ItemCard? ItemCard(ExpendableItem row, int amount, Node container)
    {
        var card = CreateCard(ItemType.Expendable, container);
        if (card == null) return null;
        card.SetItem(row);
        card.SetCount(amount);
        return card;
    }

    private static ItemCard? ActionCard(string? custom, Node container)
    {
        if (string.IsNullOrEmpty(custom)) return null;
        var map = ParseJson(custom);
        return map == null ? null : RewardCard(map.SafeGetString("type", string.Empty), map.SafeGetValue("id", 0), map.SafeGetValue("amount", 0), k => CreateCard(k, container));
    }

    /// <summary>The card of a random reward ("matGrade", "cosmeticsGrade", "vipDays", "smartBlueprint"), or null for any other type.</summary>
    public static ItemCard? RewardCard(string type, int grade, int amount, Func<ItemType, ItemCard?> make)
    {
        ItemType? kind = type switch
        {
            "matGrade" => ItemType.RandomMaterial,
            "cosmeticsGrade" => ItemType.RandomCosmetics,
            "vipDays" => ItemType.VipDays,
            "smartBlueprint" => ItemType.RandomBlueprint,
            _ => null,
        };
        if (kind == null) return null;
        var card = make(kind.Value);
        if (card == null) return null;
        if (kind is ItemType.RandomMaterial or ItemType.RandomCosmetics) card.SetGrade(grade);
        card.SetCount(amount);
        return card;
    }

    /// <summary>A task-prize card of the kind under the container, with count 0; null without a template.</summary>
    public static ItemCard? CreateCard(ItemType kind, Node container)
    {
        var card = PrizePrefabs.InstantiateTaskPrizeCard(kind);
        if (card == null) return null;
        container.Add(card.Node);
        card.Node.SetActive(true);
        Dress(card, kind);
        card.SetCount(0);
        return card;
    }

    /// <summary>The picture and name of a card that shows no table row (money, random rewards, VIP days); an item's row dresses its own card.</summary>
    internal static void Dress(ItemCard card, ItemType kind)
    {
        var (sprite, key) = kind switch
        {
            ItemType.MoneySoft => (ArtCatalogue.RewardSoftMoney, "ITEM_NAME_softMoney"),
            ItemType.MoneyHard => (ArtCatalogue.RewardHardMoney, "ITEM_NAME_hardMoney"),
            ItemType.RandomMaterial => (ArtCatalogue.RewardRandomMaterial, "ITEM_NAME_randomMaterial"),
            ItemType.RandomBlueprint => (ArtCatalogue.RewardRandomBlueprint, "ITEM_NAME_randomBlueprint"),
            ItemType.RandomCosmetics => (ArtCatalogue.RewardRandomCosmetics, "ITEM_NAME_randomCosmetics"),
            ItemType.VipDays => (ArtCatalogue.RewardVipDays, "ITEM_NAME_vipDays"),
            _ => ((string?)null, (string?)null),
        };
        if (sprite == null || key == null) return;
        card.SetItemSprite(sprite);
        card.SetText(LocaleManager.GetString(key));
        card.SetCarName(string.Empty);
        if (kind is ItemType.MoneySoft or ItemType.MoneyHard or ItemType.VipDays) card.SetGrade(1);
    }

    /// <summary>A JSON map from the data set's text, or null for anything else (a broken note gives no card, not a crash).</summary>
    public static QuorvObject? ParseJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return QuorvObject.FromJSONString(text);
        }
        catch (QuorvJSONException)
        {
            return null;
        }
    }

    internal static void ClearChildren(Node? container)
    {
        if (container == null) return;
        foreach (var child in container.Children.ToList()) child.Destroy();
    }
}
