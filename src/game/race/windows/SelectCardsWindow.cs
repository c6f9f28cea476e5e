using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>What the card pick needs of the game: the price list, the payment, the server's pick and the tables.</summary>
public interface ICardPickBackend
{
    /// <summary>The hard prices by pick ("cards.unlockPrice"); null until the server variables arrive.</summary>
    IReadOnlyList<int>? CardPrices { get; }

    /// <summary>Pays locally, with no not-enough-money notice; false when the player cannot pay.</summary>
    bool Pay(Price price);

    /// <summary>"race.selectCard" with the card's number; the answer's code and reward.</summary>
    void SelectCard(int index, Action<string, BaseReward?> answer);

    /// <summary>The top bar's shown money goes down by a card's price once the server took it.</summary>
    void ShowMoneySpent(int hard);

    /// <summary>The top bar's shown money goes up by a card's money.</summary>
    void ShowMoneyWon(int soft, int hard);

    TableItem? Material(int id);
    TableItem? Blueprint(int id);
    TableItem? Expendable(int id);
    QuorvTableItem? Cosmetics(int id);
}

/// <summary>The card pick against the game model and the server.</summary>
public sealed class GameCardPickBackend : ICardPickBackend
{
    public static readonly GameCardPickBackend Instance = new();

    public IReadOnlyList<int>? CardPrices => Server.Instance?.Static.CardUnlockPrices;

    public bool Pay(Price price) => Server.Instance?.Pers.PayPrice(price, false) ?? false;

    public void SelectCard(int index, Action<string, BaseReward?> answer)
    {
        var api = QuorvApi.Action;
        if (api == null || !api.RaceSelectCard(index, (code, reward) => answer(code, reward)))
            answer("noConnection", null);
    }

    public void ShowMoneySpent(int hard) => TopPanel.Instance?.DecreaseMoney(0, hard);

    public void ShowMoneyWon(int soft, int hard) => TopPanel.Instance?.IncreaseMoney(soft, hard);

    public TableItem? Material(int id) => Server.Instance?.Static.Materials.GetValueOrDefault(id);

    public TableItem? Blueprint(int id) => Server.Instance?.Static.Blueprints.GetValueOrDefault(id);

    public TableItem? Expendable(int id) => Server.Instance?.Static.Expendables.GetValueOrDefault(id);

    public QuorvTableItem? Cosmetics(int id)
    {
        QuorvTableCosmeticsItem? row = null;
        QuorvApi.Tables?.Cosmetics.Items?.TryGetValue(id, out row);
        return row;
    }
}

/// <summary>
/// The race's card pick: face-down cards, each pick priced by its order in hard money (all free in the
/// player's first race). The back control shows after the first pick of a later race, or once every card of
/// the first race is open; the race screen goes on when the window is hidden.
/// </summary>
public sealed class SelectCardsWindow : Window
{
    public const string CardClosed = "Closed";
    public const string CardOpen = "Open";

    private static SelectCardsWindow? sInstance;
    private Action? mClosed;

    public static SelectCardsWindow? Instance => sInstance.Exists() ? sInstance : null;

    public SelectCardsWindowItem[] Items { get; set; } = [];
    public Node? ButtonBack { get; set; }
    public ICardPickBackend Backend { get; set; } = GameCardPickBackend.Instance;

    /// <summary>The player's first race: every pick is free.</summary>
    public bool IsFirstRace { get; private set; }

    /// <summary>Called once when the window goes away, whichever way.</summary>
    public Action? Closed { get => mClosed; set => mClosed = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
    }

    /// <summary>Shows the pick; <paramref name="firstRace"/> when the player had raced no race before this one.</summary>
    public void Show(bool firstRace, Action? closed)
    {
        IsFirstRace = firstRace;
        mClosed = closed;
        if (Node.ActiveSelf)
            Begin();
        else
            Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        Begin();
    }

    private void Begin()
    {
        SelectCardsWindowItem.mChoiceNumber = 0;
        ButtonBack?.SetActive(false);
        foreach (var item in Items)
        {
            item.SelectCardsWindow = this;
            item.Opened -= OnCardOpened;
            item.Opened += OnCardOpened;
            item.Init();
        }
    }

    /// <summary>The other cards move to the next price; the back control shows when the pick may end.</summary>
    public void OnCardOpened()
    {
        foreach (var item in Items)
            if (!item.IsOpened)
                item.Init();
        ButtonBack?.SetActive(!IsFirstRace || Items.All(i => i.IsOpened));
    }

    // Cards dealt before the price list arrived cannot be turned; they take their prices once it is here.
    protected override void Update()
    {
        if (Backend.CardPrices is not { Count: > 0 })
            return;
        foreach (var item in Items)
            if (!item.IsOpened && item.CurrentPrice == null)
                item.Init();
    }

    /// <summary>The back control: the pick ends.</summary>
    public void Close() => PlayHideAnimation(null);

    protected override void OnDisable()
    {
        Unsubscribe();
        var closed = mClosed;
        mClosed = null;
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (sInstance == this)
            sInstance = null;
    }

    private void Unsubscribe()
    {
        foreach (var item in Items)
            item.Opened -= OnCardOpened;
    }
}
