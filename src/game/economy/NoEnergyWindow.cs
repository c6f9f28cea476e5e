using System.Globalization;
using Korvel.Utils;

namespace Korvel;

/// <summary>
/// The offer shown when a race cannot start for lack of energy: the countdown to the next point, a free
/// refill after a rewarded ad while the logic holds a "free_energy" node, and a full refill for hard money.
/// </summary>
public sealed class NoEnergyWindow : MessageWindow, INoEnergyWindow
{
    public const string PRODUCT_STRING_ID = LiveNoEnergyData.ProductStringId;
    public const string FreeEnergyTag = LiveNoEnergyData.FreeEnergyTag;

    private int mEnergyRestoreTimeLeft = -1;

    /// <summary>What the offer reads and asks for; the game's model unless a test scene gives its fixture.</summary>
    public INoEnergyData Data { get; set; } = new LiveNoEnergyData();

    public Platform.UI.Label? LabelTimer { get; set; }
    public Platform.UI.Label? LabelBuyAmount { get; set; }
    public Platform.UI.Label? LabelBuyPrice { get; set; }
    public Platform.Engine.Node? FreeItem { get; set; }

    protected override void OnCreate()
    {
        // The dialog queue comes with the login and outlives the map's windows, so the offer joins it here.
        var dialogs = DialogWindows.Instance;
        if (dialogs != null) dialogs.NoEnergyWindow = this;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var dialogs = DialogWindows.Instance;
        if (dialogs != null && ReferenceEquals(dialogs.NoEnergyWindow, this)) dialogs.NoEnergyWindow = null;
    }

    public void Show(Action<int> callback)
    {
        Show(string.Empty, string.Empty, callback);
        mEnergyRestoreTimeLeft = -1;
        if (FreeItem != null) FreeItem.SetActive(Data.FreeRefillOffered);
        if (LabelBuyAmount != null)
            LabelBuyAmount.Text = LocaleManager.FormatString("NO_ENERGY_WINDOW_BUY_NOTE2", Data.MaxEnergy);
        if (LabelBuyPrice != null)
            LabelBuyPrice.Text = (Data.RefillPrice?.HardValue ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!Data.HasPlayer) return;
        var left = Data.EnergyRestoreTimeLeft;
        if (left == mEnergyRestoreTimeLeft) return;
        mEnergyRestoreTimeLeft = left;
        if (LabelTimer != null) LabelTimer.Text = TimeFormatter.SecondsToHHMMSS(left);
        // The point has come: the queue that opened this offer hears the close and goes on.
        if (left <= 0) Hide(0);
    }

    public void OnButtonFreeClick()
    {
        Data.WatchForFreeRefill();
        Hide();
    }

    public void OnButtonBuyClick()
    {
        // The price the offer showed is what the server takes; the bar hears of it as every purchase's bar does.
        var price = Data.RefillPrice;
        Data.BuyRefill(result =>
        {
            if (result != "ok") return;
            ShellLog.Info("[NoEnergyWindow] item bought energy");
            if (price != null) TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
        });
        Hide();
    }
}
