using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>Stands in for the top bar in its band over the map until the top bar is built: the player's name, level and money from the model.</summary>
public sealed class MainPlaceholderPanel : Component, IMapScreen
{
    private string? mShownName;
    private int mShownLevel = -1;
    private int mShownMoney = -1;
    private int mShownStrings = -1;

    public Node? NameLabel { get; set; }
    public Node? LevelLabel { get; set; }
    public Node? MoneyLabel { get; set; }

    /// <summary>The band's plate; drawn only while there is a name to show on it.</summary>
    public Image? Backdrop { get; set; }

    /// <summary>The panel's text lines: the name, then the level and the money once the player data exists.</summary>
    public string Summary
    {
        get
        {
            var data = Server.Instance?.Pers.PlayerData;
            var name = DisplayName;
            if (data == null) return name;
            return name + "\n" + LevelText(data.Level) + "\n" + MoneyText(data.MoneySoft);
        }
    }

    // The name the game gives the player (the social one, or the anonymous one in the player's language) can
    // differ from the one the login answered with, and changes while the panel is shown.
    private static string DisplayName => Player.Name.Length > 0 ? Player.Name
        : QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance.UserName : string.Empty;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var data = Server.Instance?.Pers.PlayerData;
        var name = DisplayName;
        int level = data?.Level ?? 0, money = data?.MoneySoft ?? 0;
        // Labels are written only on a change, so the panel lays out no text in a quiet frame.
        // A change of locale rewrites them too.
        int strings = LocaleManager.Version;
        if (name == mShownName && level == mShownLevel && money == mShownMoney && strings == mShownStrings) return;
        mShownName = name;
        mShownLevel = level;
        mShownMoney = money;
        mShownStrings = strings;
        if (Backdrop != null) Backdrop.Enabled = name.Length > 0;
        SetText(NameLabel, name);
        SetText(LevelLabel, data == null ? "" : LevelText(level));
        SetText(MoneyLabel, data == null ? "" : MoneyText(money));
    }

    private static string LevelText(int level) => LocaleManager.FormatString("MAIN_PANEL_LEVEL", level.ToString(CultureInfo.InvariantCulture));

    private static string MoneyText(int money) => LocaleManager.FormatString("MAIN_PANEL_MONEY", money.ToString(CultureInfo.InvariantCulture));

    private static void SetText(Node? node, string text)
    {
        var label = node?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
