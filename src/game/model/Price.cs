/// <summary>An amount of money asked for something, in soft and hard money; both may be asked at once.</summary>
public class Price
{
    public Price()
    {
    }

    public Price(int soft, int hard) => SetValue(soft, hard);

    public Price(int value, bool isHard) => SetValue(value, isHard);

    public int SoftValue { get; set; }

    public int HardValue { get; set; }

    /// <summary>True when the price counts as a hard-money price; (0, 0) counts as hard.</summary>
    public bool CurrencyHard => HardValue > 0 || SoftValue <= 0;

    public void SetValue(int soft, int hard)
    {
        SoftValue = soft;
        HardValue = hard;
    }

    public void SetValue(int value, bool isHard)
    {
        if (isHard)
            SetValue(0, value);
        else
            SetValue(value, 0);
    }

    public static Price operator +(Price a, Price b) => new(a.SoftValue + b.SoftValue, a.HardValue + b.HardValue);

    public override string ToString() => "Price(" + SoftValue + ", " + HardValue + ")";
}
