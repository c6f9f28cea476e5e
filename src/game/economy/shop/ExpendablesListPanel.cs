using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The map's small panel of consumables: the nitro and fuel held and the VIP days left, with a way into the
/// shop's consumables and VIP sections. The map asks for the counts; the days redraw themselves.
/// </summary>
public sealed class ExpendablesListPanel : Component
{
    public const float VIP_REDRAW_SECONDS = 0.3f;

    private static ExpendablesListPanel? sInstance;
    private Routine? mVipTimer;
    private bool mStarted;

    public static ExpendablesListPanel? Instance => sInstance.Exists() ? sInstance : null;

    public Label? NitroAmountLabel { get; set; }
    public Label? FuelAmountLabel { get; set; }
    public Label? VipTimeLeftLabel { get; set; }

    protected override void OnCreate() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    protected override void Start()
    {
        mStarted = true;
        UpdateValues();
    }

    protected override void OnEnable()
    {
        mVipTimer = StartRoutine(VipTimer());
        if (mStarted)
            UpdateValues();
    }

    protected override void OnDisable()
    {
        if (mVipTimer != null)
            StopRoutine(mVipTimer);
        mVipTimer = null;
    }

    /// <summary>Redraws the nitro and fuel counts.</summary>
    public void UpdateValues()
    {
        var inventory = Server.Instance?.Pers.Inventory;
        if (inventory == null)
            return;
        if (NitroAmountLabel != null)
            NitroAmountLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", inventory.NitroAmount);
        if (FuelAmountLabel != null)
            FuelAmountLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", inventory.FuelAmount);
    }

    /// <summary>Redraws the VIP days left, 0 included.</summary>
    public void UpdateVipTimeLeftLabel()
    {
        var data = Server.Instance?.Pers.PlayerData;
        if (VipTimeLeftLabel == null || data == null)
            return;
        // The label shows whole days: redrawn a few times a second, its text is made again only when the day
        // count or the language has changed.
        int days = TimeFormatter.DaysRoundedUp(Math.Max(0, (int)data.VipTimeLeft));
        if (days == mShownVipDays && LocaleManager.LocaleCode == mShownVipLocale && VipTimeLeftLabel.Text.Length > 0)
            return;
        mShownVipDays = days;
        mShownVipLocale = LocaleManager.LocaleCode;
        VipTimeLeftLabel.Text = TimeFormatter.SecondsToDays((int)data.VipTimeLeft, LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_1"),
            LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_5"));
    }

    public void ShowShopConsumables() => (MainScreens.ShopWindow as ShopWindow)?.ShowConsumables();

    public void ShowShopVip() => MainScreens.ShopWindow?.ShowVip();

    private int mShownVipDays = -1;
    private string? mShownVipLocale;

    private IEnumerator VipTimer()
    {
        var counter = 0f;
        while (true)
        {
            yield return null;
            counter += Time.DeltaTime;
            if (counter < VIP_REDRAW_SECONDS)
                continue;
            UpdateVipTimeLeftLabel();
            counter = 0;
        }
    }
}
