using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The opening of a chest whose contents the server granted: the chest opens, the rewards come one card at a
/// time, each sent away by a tap, then the summary lists the things and the money; after a short exposition
/// the money flies into the top bar. Chests granted meanwhile wait and are played in turn in the same window.
/// The ceremony moves on only through <see cref="FillNextItem"/>, which the window's animations call when the
/// chest has opened and each time a card has gone.
/// </summary>
public sealed class ChestOpenWindow : Window, IChestOpenWindow
{
    public const string OpenChestState = "OpenChest";
    public const string ShowPrizeState = "ShowPrize";
    public const string HidePrizeState = "HidePrize";
    public const string ShowListState = "ShowList";

    /// <summary>The animation event that asks for the next reveal.</summary>
    public const string FillNextItemEvent = "FillNextItem";

    private static ChestOpenWindow? sInstance;

    private Queue<RewardsQueueItem>? mItems;
    private Queue<ChestsQueueItem>? mChestsQueue;
    private int mPrizeMoneySoftValue;
    private int mPrizeMoneyHardValue;
    private float mExpositionTimeLeft;
    private bool mCardShown;
    private bool mBackToMap;
    private bool mDialogWindowsActiveState;
    private Animator? mAnimator;
    private Action? mEscapeHandler;

    /// <summary>One reward still to reveal.</summary>
    public sealed record RewardsQueueItem(string type, int id, int amount);

    /// <summary>A chest waiting for its ceremony.</summary>
    public sealed record ChestsQueueItem(ChestItem chest, QuorvObject prizes_data);

    public static ChestOpenWindow? Instance => sInstance.Exists() ? sInstance : null;

    public Image? ChestClosedImage { get; set; }
    public Image? ChestOpenedImage { get; set; }
    public Node? PrizesListContainer { get; set; }
    public Label? PrizeMoneySoft { get; set; }
    public Label? PrizeMoneyHard { get; set; }
    public Node? PrizeSoftMoneyIcon { get; set; }
    public Node? PrizeHardMoneyIcon { get; set; }
    public Label? PrizeNameLabel { get; set; }
    public ItemCard? MaterialItem { get; set; }
    public ItemCard? PartItem { get; set; }
    public ItemCard? BlueprintItem { get; set; }
    public ItemCard? ExpendableItem { get; set; }
    public ItemCard? MoneySoftItem { get; set; }
    public ItemCard? MoneyHardItem { get; set; }
    public ItemCard? CosmeticsItem { get; set; }
    public ItemCard? ClanPointsItem { get; set; }

    /// <summary>The grade effects; element i belongs to grade i + 1.</summary>
    public Node[]? GradeAnimations { get; set; }

    /// <summary>Seconds the summary is held before the money flies.</summary>
    public float ExpositionTime { get; set; } = 1;

    /// <summary>Makes the summary's copy of a reveal card: a new card of the same look, not yet filled or placed.</summary>
    public Func<ItemCard, ItemCard?>? CopyCard { get; set; }

    /// <summary>Runs the show routine while this window is hidden (a routine of a hidden object does not run).</summary>
    public Component? RoutineHost { get; set; }

    public bool IsShown => Node.ActiveSelf;

    public bool CardShown => mCardShown;

    public bool InExposition => mExpositionTimeLeft > 0;

    /// <summary>The reveal card on screen, or null.</summary>
    public ItemCard? CurrentCard { get; private set; }

    public int QueuedChests => mChestsQueue?.Count ?? 0;

    public int SoftTotal => mPrizeMoneySoftValue;

    public int HardTotal => mPrizeMoneyHardValue;

    /// <summary>The rewards still to reveal, in order.</summary>
    public IReadOnlyList<RewardsQueueItem> PendingRewards => mItems?.ToArray() ?? [];

    private static IChestsData Data => ChestsData.Source;

    private IEnumerable<ItemCard?> RevealCards =>
        [MaterialItem, PartItem, BlueprintItem, ExpendableItem, MoneySoftItem, MoneyHardItem, CosmeticsItem, ClanPointsItem];

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
        MainScreens.ChestOpenWindow = this;
        foreach (var card in RevealCards)
            card?.Node.SetActive(false);
        mAnimator = GetComponent<Animator>();
        foreach (var effect in GradeAnimations ?? [])
            effect.SetActive(false);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (ReferenceEquals(MainScreens.ChestOpenWindow, this))
            MainScreens.ChestOpenWindow = null;
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        mEscapeHandler = OnBackPressed;
        Main.TakeBackKey(mEscapeHandler);
        mDialogWindowsActiveState = DialogWindows.Active;
        DialogWindows.Active = false;
        MainScreens.TutorialManager?.ShowMapHole(false);
    }

    protected override void OnDisable()
    {
        mBackToMap = false;
        mCardShown = false;
        mExpositionTimeLeft = 0;
        DialogWindows.Active = mDialogWindowsActiveState;
        FreeBackKey();
    }

    private void FreeBackKey()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }

    /// <summary>Starts the ceremony of a granted chest, or queues it behind the one on screen.</summary>
    public void Show(ChestItem chest, QuorvObject prizes)
    {
        var host = RoutineHost is { IsActiveAndEnabled: true } h ? h : this;
        host.StartRoutine(ShowRoutine(chest, prizes));
    }

    public IEnumerator ShowRoutine(ChestItem chest, QuorvObject prizes)
    {
        ArgumentNullException.ThrowIfNull(chest);
        ArgumentNullException.ThrowIfNull(prizes);
        // A finished task's pop-up and then the reward pop-up finish first; the ceremony comes after them.
        while (TaskFinishedWindow.Instance is { IsAlive: true, Node.ActiveSelf: true })
            yield return null;
        while (ItemBoughtWindow.Instance is { Node.ActiveSelf: true })
            yield return null;
        if (Node.ActiveSelf)
        {
            (mChestsQueue ??= new Queue<ChestsQueueItem>()).Enqueue(new ChestsQueueItem(chest, prizes));
            yield break;
        }

        InitShow(chest);
        FillPrizeItems(prizes);
        if (MapWindow.Instance != null && MainScreens.ChestWindow is Component { Node.ActiveSelf: true } owned)
        {
            mBackToMap = true;
            owned.Node.SetActive(false);
        }

        KeepOverWindows();
        Node.SetActive(true);
    }

    /// <summary>
    /// A chest also comes while another window is open (the shop's free chest, a daily task's): the ceremony is
    /// drawn over every window, and only the money bursts that fly out of it and the reward pop-up over it.
    /// </summary>
    public void KeepOverWindows()
    {
        var layer = RoutineHost is { } host && Node.Parent == host.Node ? host.Node : Node;
        if (layer.Parent is not { } windows)
            return;
        layer.SetSiblingIndex(int.MaxValue);
        foreach (var over in new[] { MoneyParticles.Instance?.Node, ItemBoughtWindow.Instance?.Node })
        {
            var top = over;
            while (top != null && top.Parent != windows)
                top = top.Parent;
            top?.SetSiblingIndex(int.MaxValue);
        }
    }

    public void InitShow(ChestItem chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        (mItems ??= new Queue<RewardsQueueItem>()).Clear();
        CurrentCard = null;
        if (PrizesListContainer != null)
        {
            for (var i = PrizesListContainer.Children.Count - 1; i >= 0; i--)
                PrizesListContainer.Children[i].Destroy();
        }

        Request(ChestClosedImage, chest.GetClosedSpriteName());
        Request(ChestOpenedImage, chest.GetOpenedSpriteName());
    }

    private static void Request(Image? picture, string name)
    {
        if (picture == null)
            return;
        SpriteAtlasResolver.GetSprite(name, sprite =>
        {
            if (picture.IsAlive)
                picture.Sprite = sprite;
        });
    }

    /// <summary>The reveal order: hard money, soft money, clan points, then the rewards with equal type and id merged.</summary>
    public void FillPrizeItems(QuorvObject prizes)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        var items = mItems ??= new Queue<RewardsQueueItem>();
        mPrizeMoneySoftValue = 0;
        mPrizeMoneyHardValue = 0;
        if (prizes.ContainsKey("hardMoney"))
        {
            var hard = prizes.SafeGetValue("hardMoney", 0);
            if (hard > 0)
                items.Enqueue(new RewardsQueueItem("hardMoney", 0, hard));
        }
        else
        {
            PrizeMoneyHard?.Node.SetActive(false);
            PrizeHardMoneyIcon?.SetActive(false);
        }

        if (prizes.ContainsKey("softMoney"))
        {
            var soft = prizes.SafeGetValue("softMoney", 0);
            if (soft > 0)
                items.Enqueue(new RewardsQueueItem("softMoney", 0, soft));
        }
        else
        {
            PrizeMoneySoft?.Node.SetActive(false);
            PrizeSoftMoneyIcon?.SetActive(false);
        }

        var clan = prizes.SafeGetValue("clanPoints", 0);
        if (clan > 0)
            items.Enqueue(new RewardsQueueItem("clanPoints", 0, clan));

        if (!prizes.TryGetValue("rewards", out IList? rewards) || rewards == null)
            return;
        var merged = new List<RewardsQueueItem>();
        foreach (var entry in rewards)
        {
            if (entry is not QuorvObject reward)
                continue;
            var type = reward.SafeGetString("type", string.Empty);
            var id = reward.SafeGetValue("id", 0);
            var amount = reward.SafeGetValue("amount", 1);
            var at = merged.FindIndex(m => m.type == type && m.id == id);
            if (at >= 0)
                merged[at] = merged[at] with { amount = merged[at].amount + amount };
            else
                merged.Add(new RewardsQueueItem(type, id, amount));
        }

        foreach (var item in merged)
            items.Enqueue(item);
    }

    /// <summary>What a reward is revealed with: its card, its item (or cosmetics row), and how it counts in the summary.</summary>
    public readonly record struct RewardCard(ItemCard? Card, TableItem? Item, QuorvTableCosmeticsItem? Cosmetics, ResultKind Result);

    public enum ResultKind { None, HardTotal, SoftTotal, CardCopy, AmountOnly }

    public RewardCard GetRewardCard(RewardsQueueItem reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var type = reward.type ?? string.Empty;
        var data = Data;
        if (Starts(type, "hardMoney"))
            return new RewardCard(MoneyHardItem, null, null, ResultKind.HardTotal);
        if (Starts(type, "softMoney"))
            return new RewardCard(MoneySoftItem, null, null, ResultKind.SoftTotal);
        if (Starts(type, "material"))
            return WithItem(MaterialItem, data.MaterialById(reward.id));
        if (Starts(type, "part"))
            return WithItem(PartItem, data.PartById(reward.id));
        if (Starts(type, "blueprint"))
            return WithItem(BlueprintItem, data.BlueprintById(reward.id));
        if (Starts(type, "item"))
            return WithItem(ExpendableItem, data.ExpendableById(reward.id));
        if (Starts(type, "cosmetics"))
        {
            var row = data.CosmeticsRow(reward.id);
            return new RewardCard(CosmeticsItem, null, row, row != null ? ResultKind.CardCopy : ResultKind.None);
        }

        if (Starts(type, "clanPoints"))
            return new RewardCard(ClanPointsItem, null, null, ResultKind.AmountOnly);
        return default;

        // An item the static data lacks has no card at all.
        static RewardCard WithItem(ItemCard? card, TableItem? item) =>
            item == null ? default : new RewardCard(card, item, null, ResultKind.CardCopy);
    }

    /// <summary>Reveals the next reward, skipping those without a card, or shows the summary when none is left.</summary>
    public void FillNextItem()
    {
        while (true)
        {
            if (mItems == null || mItems.Count == 0)
            {
                FinishAnimation();
                return;
            }

            var reward = mItems.Dequeue();
            var choice = GetRewardCard(reward);
            var card = choice.Card;
            if (card == null)
                continue;
            Fill(card, choice, reward.amount);
            foreach (var other in RevealCards)
                other?.Node.SetActive(ReferenceEquals(other, card));
            CurrentCard = card;
            if (PrizeNameLabel != null)
                PrizeNameLabel.Text = choice.Item != null || choice.Cosmetics != null ? NameOf(card) : string.Empty;
            switch (choice.Result)
            {
                case ResultKind.HardTotal:
                    mPrizeMoneyHardValue += reward.amount;
                    break;
                case ResultKind.SoftTotal:
                    mPrizeMoneySoftValue += reward.amount;
                    break;
                case ResultKind.CardCopy:
                    CopyToResultList(card, choice, reward.amount);
                    break;
                case ResultKind.AmountOnly:
                    CopyToResultListNoItem(card, reward.amount);
                    break;
            }

            if (GradeAnimations != null)
            {
                var grade = choice.Item?.Grade ?? choice.Cosmetics?.grade ?? 0;
                for (var i = 0; i < GradeAnimations.Length; i++)
                    GradeAnimations[i].SetActive(grade == i + 1);
            }

            mCardShown = true;
            mAnimator?.Play(ShowPrizeState, 0);
            return;
        }
    }

    // The card's own name line, in the player's language (the tables' "name" column is a developer's label).
    private static string NameOf(ItemCard card) => card.NameLabel?.Text ?? card.NameRichLabel?.Text ?? string.Empty;

    private static void Fill(ItemCard card, RewardCard choice, int amount)
    {
        if (choice.Cosmetics != null)
            card.SetItem(choice.Cosmetics);
        else
            card.SetItem(choice.Item);
        card.SetCount(amount);
    }

    private void CopyToResultList(ItemCard card, RewardCard choice, int amount)
    {
        if (PrizesListContainer == null || CopyCard?.Invoke(card) is not { } copy)
            return;
        PrizesListContainer.Add(copy.Node);
        copy.Node.SetActive(true);
        Fill(copy, choice, amount);
    }

    private void CopyToResultListNoItem(ItemCard card, int amount)
    {
        if (PrizesListContainer == null || CopyCard?.Invoke(card) is not { } copy)
            return;
        PrizesListContainer.Add(copy.Node);
        copy.Node.SetActive(true);
        copy.SetCount(amount);
    }

    protected override void Update()
    {
        if (World.Input.PointerDown)
            OnTap();
    }

    /// <summary>A tap anywhere: the card on screen goes; with none shown it does nothing.</summary>
    public void OnTap()
    {
        if (!mCardShown)
            return;
        mCardShown = false;
        mAnimator?.Play(HidePrizeState, 0);
    }

    /// <summary>The summary: the money totals and their icons, the list, then the exposition and the money into the bar.</summary>
    public void FinishAnimation()
    {
        CurrentCard = null;
        ShowTotal(PrizeMoneyHard, PrizeHardMoneyIcon, mPrizeMoneyHardValue);
        ShowTotal(PrizeMoneySoft, PrizeSoftMoneyIcon, mPrizeMoneySoftValue);
        mAnimator?.Play(ShowListState);
        mExpositionTimeLeft = ExpositionTime;
        StartRoutine(WaitAndPlayMoneyAnimation());
    }

    private static void ShowTotal(Label? label, Node? icon, int total)
    {
        if (label != null)
        {
            label.Text = total.ToString(CultureInfo.InvariantCulture);
            label.Node.SetActive(total > 0);
        }

        icon?.SetActive(total > 0);
    }

    private IEnumerator WaitAndPlayMoneyAnimation()
    {
        while (mExpositionTimeLeft > 0)
        {
            yield return null;
            mExpositionTimeLeft -= World.Time.DeltaTime;
        }

        var particles = MoneyParticles.Instance;
        if (particles == null)
            yield break;
        var top = TopPanel.Instance;
        if (PrizeMoneySoft is { Node.ActiveInHierarchy: true })
        {
            particles.PlaySoft(PrizeMoneySoft.Node);
            top?.IncreaseMoney(mPrizeMoneySoftValue, 0);
        }

        if (PrizeMoneyHard is { Node.ActiveInHierarchy: true })
        {
            particles.PlayHard(PrizeMoneyHard.Node);
            top?.IncreaseMoney(0, mPrizeMoneyHardValue);
        }
    }

    /// <summary>The summary's close: the next queued chest, or back to the map, or a refresh of the player's data.</summary>
    public void OnButtonClosePressed()
    {
        if (mExpositionTimeLeft > 0)
            return;
        if (mChestsQueue is { Count: > 0 })
        {
            var next = mChestsQueue.Dequeue();
            if (mAnimator != null)
                mAnimator.Enabled = false;
            InitShow(next.chest);
            FillPrizeItems(next.prizes_data);
            if (mAnimator != null)
            {
                mAnimator.Enabled = true;
                mAnimator.Play(OpenChestState);
            }

            return;
        }

        if (mBackToMap && MapWindow.Instance is { } map)
        {
            PlayHideAnimationAndShowWindow(map);
            return;
        }

        Data.FullRefresh();
        PlayHideAnimation();
    }

    private void OnBackPressed()
    {
        if (mExpositionTimeLeft > 0)
            return;
        FreeBackKey();
        OnButtonClosePressed();
    }

    private static bool Starts(string type, string prefix) => type.StartsWith(prefix, StringComparison.Ordinal);
}
