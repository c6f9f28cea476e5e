using System.Globalization;
using Korvel.Quorv;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clan screens' server for test scenes and tests: it records each request with its answer handler and
/// answers only when a step tells it to; emblems are drawn from the art recipes at once.
/// </summary>
public sealed class ClanFixture : IClanServer
{
    private static readonly Dictionary<string, Sprite?> sEmblems = new(StringComparer.Ordinal);
    private readonly List<Action> mConnected = [];
    private readonly List<Action> mLoggedIn = [];

    /// <summary>One request the screens sent: its type ("clan.get", "action clan.join"...), its fields and the handler its answer goes to.</summary>
    public sealed record Request(string Type, QuorvObject Fields, Delegate? Answer);

    public bool Available { get; set; } = true;
    public bool Connected { get; set; } = true;
    public bool LoggedIn { get; set; } = true;
    public int UserId { get; set; } = 7001;
    public int ClanId { get; set; }
    public int Level { get; set; } = 10;
    public int ClanMinLevel { get; set; } = 3;
    public int ClanMaxUsers { get; set; } = 20;
    public List<Request> Requests { get; } = [];

    /// <summary>The handlers subscribed to the connection and to logins.</summary>
    public int ConnectionHandlers => mConnected.Count;
    public int LoginHandlers => mLoggedIn.Count;

    public void OnConnectionSucceeded(Action handler, bool subscribe) => Subscribe(mConnected, handler, subscribe);

    public void OnLoginSucceeded(Action handler, bool subscribe) => Subscribe(mLoggedIn, handler, subscribe);

    private static void Subscribe(List<Action> list, Action handler, bool subscribe)
    {
        list.Remove(handler);
        if (subscribe) list.Add(handler);
    }

    /// <summary>The connection opens: its handlers run.</summary>
    public void Connect()
    {
        Connected = true;
        foreach (var h in mConnected.ToList()) h();
    }

    /// <summary>A login succeeds: its handlers run.</summary>
    public void Login()
    {
        LoggedIn = true;
        foreach (var h in mLoggedIn.ToList()) h();
    }

    private bool Add(string type, QuorvObject fields, Delegate? answer)
    {
        if (!LoggedIn) return false;
        Requests.Add(new Request(type, fields, answer));
        return true;
    }

    public bool Login(Action<string> answered) => Add("clan.login", [], answered);
    public bool GetPoints(Action<string, int, int, int> answered) => Add("action clan.get", [], answered);
    public bool Get(Action<string, ClanData, List<UserInfo>> answered) => Add("clan.get", [], answered);
    public bool Info(int clanId, Action<string, ClanInfo, List<UserInfo>> answered) => Add("clan.info", new() { ["id"] = clanId }, answered);
    public bool Data(int clanId, Action<string, ClanData> answered) => Add("action clan.data", new() { ["clanID"] = clanId }, answered);
    public bool Search(string text, Action<string, List<ClanInfo>> answered) => Add("clan.search", new() { ["text"] = text }, answered);

    public bool SetInfo(string? note, int iconId, int frameId, int minLevel, Action<string>? answered) =>
        Add("action clan.setInfo", new() { ["note"] = note, ["iconID"] = iconId, ["frameID"] = frameId, ["minLevel"] = minLevel }, answered);

    public bool Destroy(Action<string> answered) => Add("action clan.destroy", [], answered);
    public bool Leave(Action<string> answered) => Add("action clan.leave", [], answered);
    public bool Join(int clanId, Action<string> answered) => Add("action clan.join", new() { ["clanID"] = clanId }, answered);

    /// <summary>The requests of one type, in order.</summary>
    public IEnumerable<Request> Of(string type) => Requests.Where(r => r.Type == type);

    /// <summary>The handler of the last request of a type.</summary>
    public T Last<T>(string type) where T : Delegate => (T)Of(type).Last().Answer!;

    /// <summary>Answers the whole start-up: the clan login, the points and the player's clan (or none).</summary>
    public void AnswerStartUp(ClanData? clan, List<UserInfo>? users = null, int points = 0)
    {
        Last<Action<string>>("clan.login")("ok");
        Last<Action<string, int, int, int>>("action clan.get")(clan == null ? "notInClan" : "ok", points, points, 0);
        Last<Action<string, ClanData, List<UserInfo>>>("clan.get")(clan == null ? "notInClan" : "ok", clan ?? new ClanData(null), users ?? []);
    }

    public void LoadEmblem(bool frame, int number, Image image)
    {
        var key = (frame ? ClanEmblemRecipes.FramesFolder : ClanEmblemRecipes.IconsFolder) + "/" + number.ToString(CultureInfo.InvariantCulture);
        if (!sEmblems.TryGetValue(key, out var sprite))
        {
            var png = CosmeticsRecipes.Png(key[..key.IndexOf('/')], key[(key.IndexOf('/') + 1)..]);
            var texture = png == null ? null : TextureCodec.Decode(key, png, out _);
            sEmblems[key] = sprite = texture == null ? null : new Sprite(texture, name: key);
        }
        if (sprite == null) return;
        image.Sprite = sprite;
        image.Enabled = true;
    }

    /// <summary>A clan summary as the rating and search give it.</summary>
    public static ClanInfo Summary(int id, string name, int users, int minLevel = 3, int icon = 0, int frame = 0, string note = "") => new(null)
    {
        id = id, name = name, usersLength = users, minLevel = minLevel, iconID = icon, frameID = frame, note = note,
    };

    /// <summary>A clan record with <paramref name="members"/> members, led by <paramref name="leaderId"/>.</summary>
    public static ClanData Record(string name, int leaderId, int members, int minLevel = 3, int points = 0, string note = "", int icon = 0, int frame = 0)
    {
        var data = new ClanData(null)
        {
            name = name, leaderID = leaderId, minLevel = minLevel, points = points, note = note, iconID = icon, frameID = frame,
            users = [],
        };
        for (var i = 0; i < members; i++)
            data.users.Add(new ClanDataUsersItem(new QuorvObject { ["id"] = i == 0 ? leaderId : 9000 + i }));
        return data;
    }
}
