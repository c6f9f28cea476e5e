using Korvel;
using Korvel.Quorv;
using Platform.UI;

/// <summary>
/// What the clan creation, emblem, member and rating sections need of the game model and the server beyond the
/// clan screens' common source (<see cref="ClanServer"/>, which gives the player, his clan id and the clan limits).
/// The game's source is the live model; test scenes give fixtures.
/// </summary>
public interface IClanSectionsData
{
    int ClanEmblemIconsCount { get; }
    int ClanEmblemFramesCount { get; }

    /// <summary>The founding price, hard money only.</summary>
    Price ClanCreatePrice { get; }

    /// <summary>Asks for one page of a leaderboard from a first place, without the player's own row.</summary>
    void RequestRating(string boardId, int minPlace, Action<string, QuorvObject?> handler);

    /// <summary>"clan.search"; false when the request could not be sent (and no answer comes).</summary>
    bool Search(List<ClanSearchField> fields, Action<string, List<ClanInfo>> handler);

    /// <summary>Takes the price from the local player, or raises the not-enough-money notice and returns false.</summary>
    bool PayPrice(Price price);

    /// <summary>Gives hard money back to the local player after a refused purchase.</summary>
    void RefundHardMoney(int amount);

    /// <summary>Lowers the money the top bar shows.</summary>
    void DecreaseShownMoney(Price price);

    /// <summary>The action "clan.create"; the answer brings the code and the new clan's id.</summary>
    void CreateClan(string name, string note, int iconId, int frameId, int minLevel, Action<string, int> answered);

    /// <summary>"attr.getAll": the player's attributes read again.</summary>
    void RefreshAttributes(Action answered);

    /// <summary>The action "clan.kick".</summary>
    void Kick(int userId, Action<string> answered);

    /// <summary>The platform "clan.get", whose answer is only awaited.</summary>
    void GetClan(Action answered);

    /// <summary>The picture address of an emblem icon (or, with <paramref name="frame"/>, frame) by its number from 1.</summary>
    string EmblemUrl(bool frame, int number);

    /// <summary>Fetches an emblem picture by its number from 1 (an icon, or with <paramref name="frame"/> a frame).</summary>
    void LoadEmblemSprite(bool frame, int number, Action<Sprite?> loaded);
}

/// <summary>Where the clan sections find the model: the live facade, unless a test scene gives its own.</summary>
public static class ClanSectionsData
{
    private static IClanSectionsData? sOverride;

    public static IClanSectionsData Source
    {
        get => sOverride ?? ModelData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to reading the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class ModelData : IClanSectionsData
    {
        public static readonly ModelData Instance = new();

        private static StaticModule? Static => Server.Instance?.Static;

        public int ClanEmblemIconsCount => Static?.ClanEmblemIconsCount ?? 8;
        public int ClanEmblemFramesCount => Static?.ClanEmblemFramesCount ?? 8;
        public Price ClanCreatePrice => Static?.ClanCreatePrice ?? new Price(10, true);

        public void RequestRating(string boardId, int minPlace, Action<string, QuorvObject?> handler) =>
            Server.Instance?.Rating.RequestRating(boardId, minPlace, false, handler);

        public bool Search(List<ClanSearchField> fields, Action<string, List<ClanInfo>> handler) =>
            QuorvApi.Clan?.Search(fields, (code, results) => handler(code, results ?? [])) ?? false;

        public bool PayPrice(Price price) => Server.Instance?.Pers.PayPrice(price, true) ?? false;

        public void RefundHardMoney(int amount)
        {
            if (Server.Instance?.Pers?.PlayerData is { } data) data.MoneyHard += amount;
        }

        public void DecreaseShownMoney(Price price) => TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);

        public void CreateClan(string name, string note, int iconId, int frameId, int minLevel, Action<string, int> answered)
        {
            if (QuorvApi.Action?.ClanCreate(name, note, iconId, frameId, minLevel, (code, clanId) => answered(code, clanId)) != true)
                ModelLog.Error("[ClanCreatePanel] clan.create could not be sent");
        }

        public void RefreshAttributes(Action answered) => QuorvApi.UserAttr?.GetAll((_, _) => answered());

        public void Kick(int userId, Action<string> answered) => QuorvApi.Action?.ClanKick(userId, code => answered(code));

        public void GetClan(Action answered) => QuorvApi.Clan?.Get((_, _, _) => answered());

        public string EmblemUrl(bool frame, int number) => frame ? AppConfig.GetClanEmblemFrameUrl(number) : AppConfig.GetClanEmblemIconUrl(number);

        // Not cached: a clan's emblem can change between two showings.
        public void LoadEmblemSprite(bool frame, int number, Action<Sprite?> loaded) => SimpleImageLoader.LoadSprite(EmblemUrl(frame, number), loaded, false);
    }
}
