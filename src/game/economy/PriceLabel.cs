using System.Globalization;
using Platform.Engine;
using Platform.UI;

/// <summary>One price in one currency: the number beside the soft-money or the hard-money icon. Every field is optional.</summary>
public sealed class PriceLabel : Component
{
    public Label? SoftLabel { get; set; }
    public Label? HardLabel { get; set; }
    public Label? SoftTMLabel { get; set; }
    public Label? HardTMLabel { get; set; }
    public Node? SoftIcon { get; set; }
    public Node? HardIcon { get; set; }

    /// <summary>A value of 0 hides the whole price; any other is written as plain digits.</summary>
    public void SetPrice(int value, bool currency_hard)
    {
        if (value == 0)
        {
            SetActive(SoftIcon, false);
            SetActive(HardIcon, false);
            foreach (var label in new[] { SoftLabel, HardLabel, SoftTMLabel, HardTMLabel })
                if (label != null) SetActive(label.Node, false);
            return;
        }
        SetPriceText(value.ToString(CultureInfo.InvariantCulture), currency_hard);
    }

    /// <summary>Shows the text in the chosen currency's labels; the other currency's labels hide and keep their text.</summary>
    public void SetPriceText(string value, bool currency_hard)
    {
        Write(SoftLabel, !currency_hard, value);
        Write(HardLabel, currency_hard, value);
        Write(SoftTMLabel, !currency_hard, value);
        Write(HardTMLabel, currency_hard, value);
        SetActive(SoftIcon, !currency_hard);
        SetActive(HardIcon, currency_hard);
    }

    public void SetSoftPrice(int value) => SetPrice(value, false);

    public void SetHardPrice(int value) => SetPrice(value, true);

    public void SetSoftPriceText(string value) => SetPriceText(value, false);

    public void SetHardPriceText(string value) => SetPriceText(value, true);

    /// <summary>The hard value when there is one (at least 1), else the soft value.</summary>
    public void SetPrice(int soft_value, int hard_value)
    {
        if (hard_value >= 1) SetPrice(hard_value, true);
        else SetPrice(soft_value, false);
    }

    public void SetPrice(Price price, int amount)
    {
        ArgumentNullException.ThrowIfNull(price);
        SetPrice(amount * price.SoftValue, amount * price.HardValue);
    }

    private static void Write(Label? label, bool shown, string value)
    {
        if (label == null) return;
        SetActive(label.Node, shown);
        if (shown) label.Text = value;
    }

    private static void SetActive(Node? node, bool on)
    {
        if (node.Exists()) node!.SetActive(on);
    }
}
