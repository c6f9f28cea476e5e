using Korvel.Utils;
using Korvel;
using Korvel.Quorv;
using Platform.UI;

/// <summary>
/// The investment of soft and hard money into clan points: the amounts are chosen in steps within what the
/// player owns and what the season's limits leave, the points they buy and the thresholds around the clan's
/// points after the investment are previewed, and the purchase goes to the server as "clan.buyPoints".
/// </summary>
public class ClanInvestPanel : ClanWindowSection
{
    public const int SOFT_DELTA = ClanPointsRules.SOFT_DELTA;
    public const int HARD_DELTA = ClanPointsRules.HARD_DELTA;

    private QuorvTableClanRewardsItem? mPrevTableItem;
    private QuorvTableClanRewardsItem? mNextTableItem;
    private bool mItemsShown;
    private int mSoftValue;
    private int mHardValue;
    private int mBuyAmount;
    private bool mInFlight;

    public ClanChestPanel? ChestPanel { get; set; }
    public Slider? PointsSlider { get; set; }
    public Slider? NewPointsSlider { get; set; }
    public ClanProgressItem? PrevItem { get; set; }
    public ClanProgressItem? NextItem { get; set; }
    public Label? PointsValueLabel { get; set; }
    public Label? SoftValueLabel { get; set; }
    public Label? HardValueLabel { get; set; }
    public Label? BuyValueLabel { get; set; }
    public Button? BuyPointsButton { get; set; }

    /// <summary>The amount buttons (soft and hard, up and down), held while an investment is under way.</summary>
    public List<Button> AmountButtons { get; } = new();

    /// <summary>The model and the server; the game's unless a test scene gives its own.</summary>
    public IClanPointsData Data { get; set; } = ClanPointsData.Source;

    public int SoftValue => mSoftValue;
    public int HardValue => mHardValue;
    public int BuyAmount => mBuyAmount;

    /// <summary>An investment has been sent and its answer has not come yet.</summary>
    public bool InFlight => mInFlight;

    private static int ClanPoints => ClansWindow.PlayerClanData?.points ?? 0;

    protected override void OnCreate() => Refresh();

    public override void Show(bool save_panel_to_restore)
    {
        base.Show(save_panel_to_restore);
        ChestPanel?.Show(false);
        Refresh();
    }

    public override void Hide(bool restore)
    {
        ChestPanel?.Hide(false);
        base.Hide(restore);
    }

    /// <summary>Redraws the section from the clan data; the chosen amounts stay.</summary>
    public void Refresh()
    {
        mItemsShown = false;
        UpdateValues();
        if (ChestPanel != null)
        {
            // The home section sets the level on its own chest panel; this one counts it the same way.
            var thresholds = (Data.ClanRewards ?? []).Select(r => r.points).ToList();
            ChestPanel.SetChestLevel(ClanPointsRules.Ladder(thresholds, ClanPoints, 0.5f, 0.5f).Count);
            ChestPanel.RefreshClanInfo();
        }
        SetButtons();
    }

    public void IncSoft()
    {
        var cap = ClanPointsRules.Cap(Data.SoftMoney, Data.MaxSoft, ClansWindow.PlayerClanPointsSoft);
        var value = ClanPointsRules.Raise(mSoftValue, cap, SOFT_DELTA);
        if (value == mSoftValue) return;
        mSoftValue = value;
        UpdateValues();
    }

    public void DecSoft()
    {
        var value = ClanPointsRules.Lower(mSoftValue, SOFT_DELTA);
        if (value == mSoftValue) return;
        mSoftValue = value;
        UpdateValues();
    }

    public void IncHard()
    {
        var cap = ClanPointsRules.Cap(Data.HardMoney, Data.MaxHard, ClansWindow.PlayerClanPointsHard);
        var value = ClanPointsRules.Raise(mHardValue, cap, HARD_DELTA);
        if (value == mHardValue) return;
        mHardValue = value;
        UpdateValues();
    }

    public void DecHard()
    {
        var value = ClanPointsRules.Lower(mHardValue, HARD_DELTA);
        if (value == mHardValue) return;
        mHardValue = value;
        UpdateValues();
    }

    public void OnBuyClick()
    {
        if (mInFlight)
            return;
        if (BuyPointsButton != null) BuyPointsButton.Interactable = false;
        if (mSoftValue == 0 && mHardValue == 0)
            return;
        var price = new Price(mSoftValue, mHardValue);
        if (!Data.PayPrice(price))
            return;
        // The pop-up names what this request bought, whatever is chosen by the time the answer comes.
        var amount = mBuyAmount;
        var sent = Data.BuyPoints(mSoftValue, mHardValue, code => OnBought(code, price, amount));
        if (!sent)
        {
            Data.ReturnPrice(price);
            return;
        }
        mInFlight = true;
        SetButtons();
    }

    private void OnBought(string code, Price price, int amount)
    {
        mInFlight = false;
        if (code != "ok")
        {
            // Refused: the money goes back into the local state, as the clan creation does.
            Data.ReturnPrice(price);
            if (IsAlive) SetButtons();
            return;
        }
        Data.DecreaseMoney(price.SoftValue, price.HardValue);
        Data.ShowPointsBought(amount);
        mSoftValue = 0;
        mHardValue = 0;
        if (IsAlive)
        {
            UpdateValues();
            SetButtons();
        }
        ClansWindow.Instance?.RequestClanData();
    }

    private void SetButtons()
    {
        if (BuyPointsButton != null) BuyPointsButton.Interactable = !mInFlight;
        foreach (var button in AmountButtons)
            button.Interactable = !mInFlight;
    }

    private void UpdateValues()
    {
        mBuyAmount = ClanPointsRules.BuyAmount(mSoftValue, mHardValue, Data.RateSoft, Data.RateHard);
        var points = ClanPoints;
        var after = (long)points + mBuyAmount;
        UpdateItems(after);
        if (SoftValueLabel != null) SoftValueLabel.Text = NumberFormatter.FormatLargeInt(mSoftValue);
        if (HardValueLabel != null) HardValueLabel.Text = NumberFormatter.FormatLargeInt(mHardValue);
        if (BuyValueLabel != null) BuyValueLabel.Text = NumberFormatter.FormatLargeInt(mBuyAmount);
        if (PointsValueLabel != null && NextItem?.TableItem is { } shown)
            PointsValueLabel.Text = NumberFormatter.FormatLargeInt(after) + " / " + NumberFormatter.FormatLargeInt(shown.points);
        var p0 = mPrevTableItem?.points ?? 0;
        // Past the last threshold there is none ahead: the way to the last one is done.
        var p1 = mNextTableItem?.points ?? p0;
        PointsSlider?.SetValueWithoutNotify(Scaled(PointsSlider, ClanPointsRules.Fraction(points, p0, p1)));
        NewPointsSlider?.SetValueWithoutNotify(Scaled(NewPointsSlider, ClanPointsRules.Fraction(after, p0, p1)));
    }

    private static float Scaled(Slider slider, float fraction) => slider.MinValue + fraction * (slider.MaxValue - slider.MinValue);

    private void UpdateItems(long after)
    {
        var rows = Data.ClanRewards ?? [];
        var (prevIndex, nextIndex, level) = ClanPointsRules.Thresholds(rows.Select(r => r.points).ToList(), after);
        var prev = prevIndex < 0 ? null : rows[prevIndex];
        var next = nextIndex < 0 ? null : rows[nextIndex];
        if (mItemsShown && ReferenceEquals(prev, mPrevTableItem) && ReferenceEquals(next, mNextTableItem))
            return;
        mItemsShown = true;
        mPrevTableItem = prev;
        mNextTableItem = next;
        if (PrevItem != null)
        {
            if (prev != null) PrevItem.Init(level - 1, prev);
            PrevItem.Node.SetActive(prev != null);
        }
        // Past the last threshold the next item keeps showing the last one (its level reads one above), so
        // the points line still ends in the last threshold however far the preview jumps.
        NextItem?.Init(level, next ?? (rows.Count > 0 ? rows[^1] : null));
    }
}
