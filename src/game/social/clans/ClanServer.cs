using Korvel.Quorv;
using Platform.UI;

/// <summary>What the clan screens read of the game model and ask of the server.</summary>
public interface IClanServer
{
    /// <summary>The server facade exists: requests can be sent.</summary>
    bool Available { get; }

    bool Connected { get; }

    bool LoggedIn { get; }

    /// <summary>The player's user id.</summary>
    int UserId { get; }

    /// <summary>The player's clan id attribute, 0 without a clan; writing it changes only the local copy.</summary>
    int ClanId { get; set; }

    /// <summary>The player's level attribute.</summary>
    int Level { get; }

    /// <summary>The lowest minimum level a clan may ask of its members.</summary>
    int ClanMinLevel { get; }

    /// <summary>The most members a clan may have.</summary>
    int ClanMaxUsers { get; }

    /// <summary>Subscribes (or, with false, unsubscribes) a handler of the connection's success.</summary>
    void OnConnectionSucceeded(Action handler, bool subscribe);

    /// <summary>Subscribes (or, with false, unsubscribes) a handler of each login's success.</summary>
    void OnLoginSucceeded(Action handler, bool subscribe);

    /// <summary>"clan.login"; false when no request could be made (the answer then never comes).</summary>
    bool Login(Action<string> answered);

    /// <summary>The action "clan.get": the player's clan points of the season, total, soft and hard.</summary>
    bool GetPoints(Action<string, int, int, int> answered);

    /// <summary>"clan.get": the player's clan record and its members' profiles.</summary>
    bool Get(Action<string, ClanData, List<UserInfo>> answered);

    /// <summary>"clan.info": a clan's summary and its members' profiles.</summary>
    bool Info(int clanId, Action<string, ClanInfo, List<UserInfo>> answered);

    /// <summary>The action "clan.data": any clan's record.</summary>
    bool Data(int clanId, Action<string, ClanData> answered);

    /// <summary>"clan.search" by name; an empty text asks for the season's rating.</summary>
    bool Search(string text, Action<string, List<ClanInfo>> answered);

    /// <summary>The action "clan.setInfo"; the leader's edit of his clan.</summary>
    bool SetInfo(string? note, int iconId, int frameId, int minLevel, Action<string>? answered);

    bool Destroy(Action<string> answered);

    bool Leave(Action<string> answered);

    bool Join(int clanId, Action<string> answered);

    /// <summary>Loads an emblem's icon (or frame) picture by its number from 1 into an image, switching the image on once the picture is in.</summary>
    void LoadEmblem(bool frame, int number, Image image);
}

/// <summary>Where the clan screens find the model: the live facade, unless a test scene gives its own.</summary>
public static class ClanServer
{
    private static IClanServer? sOverride;

    public static IClanServer Source
    {
        get => sOverride ?? ModelData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class ModelData : IClanServer
    {
        public static readonly ModelData Instance = new();

        public bool Available => Server.Instance != null;

        public bool Connected => Server.Instance?.Connected ?? false;

        public bool LoggedIn => Server.Instance?.LoggedIn ?? false;

        public int UserId => Server.Instance?.UserID ?? 0;

        public int ClanId
        {
            get => QuorvApi.UserAttr?.UserAttributes?.clanID ?? 0;
            set => QuorvApi.UserAttr?.UserAttributes?.SetClanID(value);
        }

        public int Level => QuorvApi.UserAttr?.UserAttributes?.level ?? 0;

        public int ClanMinLevel => Server.Instance?.Static?.ClanMinLevel ?? 3;

        public int ClanMaxUsers => Server.Instance?.Static?.ClanMaxUsers ?? 20;

        public void OnConnectionSucceeded(Action handler, bool subscribe)
        {
            if (Server.Instance is not { } server) return;
            server.ConnectionSucceeded -= handler;
            if (subscribe) server.ConnectionSucceeded += handler;
        }

        public void OnLoginSucceeded(Action handler, bool subscribe)
        {
            if (Server.Instance is not { } server) return;
            server.LoginSucceeded -= handler;
            if (subscribe) server.LoginSucceeded += handler;
        }

        public bool Login(Action<string> answered) => QuorvApi.Clan?.Login(code => answered(code)) ?? false;

        public bool GetPoints(Action<string, int, int, int> answered) =>
            QuorvApi.Action?.ClanGet((code, points, soft, hard, _) => answered(code, points, soft, hard)) ?? false;

        public bool Get(Action<string, ClanData, List<UserInfo>> answered) =>
            QuorvApi.Clan?.Get((code, data, users) => answered(code, data, users)) ?? false;

        public bool Info(int clanId, Action<string, ClanInfo, List<UserInfo>> answered) =>
            QuorvApi.Clan?.Info(clanId, (code, info, users) => answered(code, info, users)) ?? false;

        public bool Data(int clanId, Action<string, ClanData> answered) =>
            QuorvApi.Action?.ClanData(clanId, (code, data) => answered(code, data)) ?? false;

        public bool Search(string text, Action<string, List<ClanInfo>> answered)
        {
            List<ClanSearchField>? fields = text.Length == 0
                ? null
                : [new ClanSearchField(null) { name = "name", oper = "like", value = text }];
            return QuorvApi.Clan?.Search(fields, (code, results) => answered(code, results)) ?? false;
        }

        public bool SetInfo(string? note, int iconId, int frameId, int minLevel, Action<string>? answered) =>
            QuorvApi.Action?.ClanSetInfo(note, iconId, frameId, minLevel, answered == null ? null : code => answered(code)) ?? false;

        public bool Destroy(Action<string> answered) => QuorvApi.Action?.ClanDestroy(code => answered(code)) ?? false;

        public bool Leave(Action<string> answered) => QuorvApi.Action?.ClanLeave(code => answered(code)) ?? false;

        public bool Join(int clanId, Action<string> answered) => QuorvApi.Action?.ClanJoin(clanId, code => answered(code)) ?? false;

        public void LoadEmblem(bool frame, int number, Image image) => SimpleImageLoader.LoadSprite(
            frame ? AppConfig.GetClanEmblemFrameUrl(number) : AppConfig.GetClanEmblemIconUrl(number), image, true, null, false);
    }
}
