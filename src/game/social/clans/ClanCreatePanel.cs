using System.Globalization;
using Korvel;
using Korvel.Utils;
using Platform.UI;

/// <summary>
/// The founding of a clan by a player without one: its name, note, minimum level and emblem, paid in hard money.
/// The chosen emblem waits in the player's unset clan record until the clan is founded.
/// </summary>
public sealed class ClanCreatePanel : ClanWindowSection
{
    private int mMinLevelValue = 1;

    public Image? EmblemIconImage { get; set; }
    public Image? EmblemFrameImage { get; set; }

    /// <summary>The clan name as typed; needed to found a clan.</summary>
    public TextInput? ClanNameLabel { get; set; }

    /// <summary>The clan note; needed to found a clan.</summary>
    public TextInput? ClanNoteLabel { get; set; }

    /// <summary>The chosen minimum level; needed to found a clan.</summary>
    public Label? MinLevelLabel { get; set; }

    public Button? CreateClanButton { get; set; }
    public PriceLabel? CreateClanPriceLabel { get; set; }

    /// <summary>The chosen minimum level for new members.</summary>
    public int MinLevelValue => mMinLevelValue;

    protected override void Start()
    {
        if (!ClanServer.Source.Available) return;
        CreateClanPriceLabel?.SetPrice(ClanSectionsData.Source.ClanCreatePrice, 1);
        mMinLevelValue = ClanServer.Source.ClanMinLevel;
        ShowMinLevel();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        ShowMinLevel();
        RefreshEmblem();
        if (CreateClanButton != null) CreateClanButton.Interactable = true;
    }

    /// <summary>The emblem waiting in the player's clan record.</summary>
    public void RefreshEmblem() =>
        ClanEmblems.Load(EmblemIconImage, EmblemFrameImage, ClansWindow.PlayerClanEmblemIconId, ClansWindow.PlayerClanEmblemFrameId);

    public void IncMinLevel()
    {
        mMinLevelValue = ClanCreationRules.IncMinLevel(mMinLevelValue);
        ShowMinLevel();
    }

    public void DecMinLevel()
    {
        mMinLevelValue = ClanCreationRules.DecMinLevel(mMinLevelValue, ClanServer.Source.ClanMinLevel);
        ShowMinLevel();
    }

    /// <summary>Opens the emblem choice over this section.</summary>
    public void OnEmblemClick() => ClanEmblemSettingsPanel.Instance?.Show(true);

    public void OnCreateClanButtonPressed()
    {
        if (!ClanServer.Source.Available || ClanNameLabel == null || ClanNoteLabel == null || MinLevelLabel == null)
            return;
        var name = ClanNameLabel.Text;
        if (!ClanCreationRules.IsNameValid(name))
        {
            DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString("CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE"), null);
            return;
        }
        var data = ClanSectionsData.Source;
        var price = data.ClanCreatePrice;
        if (!data.PayPrice(price))
            return;
        if (CreateClanButton != null) CreateClanButton.Interactable = false;
        var minLevel = mMinLevelValue;
        data.CreateClan(name, ClanNoteLabel.Text, ClansWindow.PlayerClanEmblemIconId - 1, ClansWindow.PlayerClanEmblemFrameId - 1, minLevel,
            (code, clanId) => OnCreateAnswer(code, clanId, name, price, minLevel));
    }

    private void OnCreateAnswer(string code, int clanId, string name, Price price, int minLevel)
    {
        var data = ClanSectionsData.Source;
        if (code == "ok")
        {
            data.DecreaseShownMoney(price);
            // The new clan's id comes with the attributes; only then does the start-up find the player in it.
            data.RefreshAttributes(() =>
            {
                if (IsAlive) Hide(false);
                ClansWindow.Instance?.RefreshContent();
            });
            AnalyticsHub.TrackClanCreate(clanId, name, false, minLevel);
            return;
        }
        data.RefundHardMoney(price.HardValue);
        if (CreateClanButton != null && CreateClanButton.IsAlive) CreateClanButton.Interactable = true;
        if (ClanCreationRules.RefusalKey(code) is { } key)
            DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString(key), null);
    }

    private void ShowMinLevel()
    {
        if (MinLevelLabel != null) MinLevelLabel.Text = mMinLevelValue.ToString(CultureInfo.InvariantCulture);
    }
}
