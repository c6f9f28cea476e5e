using System.Globalization;
using Korvel.Quorv;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clan sections' model and server for test scenes and tests: it records each request with its answer
/// handler and answers only when a step tells it to; money is a number of its own; emblems are drawn from the
/// art recipes at once.
/// </summary>
public sealed class ClanSectionsFixture : IClanSectionsData
{
    private static readonly Dictionary<string, Sprite?> sEmblems = new(StringComparer.Ordinal);

    /// <summary>One request the sections sent: its type ("leaderboard.get", "action clan.kick"...), its fields and the handler its answer goes to.</summary>
    public sealed record Request(string Type, QuorvObject Fields, Delegate? Answer);

    public int ClanEmblemIconsCount { get; set; } = 8;
    public int ClanEmblemFramesCount { get; set; } = 8;
    public Price ClanCreatePrice { get; set; } = new(10, true);

    /// <summary>The local player's hard money.</summary>
    public int MoneyHard { get; set; } = 50;

    /// <summary>How often the not-enough-money notice was raised.</summary>
    public int NotEnoughMoney { get; private set; }

    /// <summary>The hard money the top bar was told to take off.</summary>
    public int ShownMoneySpent { get; private set; }

    public List<Request> Requests { get; } = [];

    public IEnumerable<Request> Of(string type) => Requests.Where(r => r.Type == type);

    public T Last<T>(string type) where T : Delegate => (T)Of(type).Last().Answer!;

    public void RequestRating(string boardId, int minPlace, Action<string, QuorvObject?> handler) =>
        Requests.Add(new Request("leaderboard.get", new() { ["boardID"] = boardId, ["minPlace"] = minPlace }, handler));

    public bool Search(List<ClanSearchField> fields, Action<string, List<ClanInfo>> handler)
    {
        Requests.Add(new Request("clan.search", new() { ["fields"] = fields.Select(f => (object?)f.ConvertToQuorvObject()).ToList() }, handler));
        return true;
    }

    public bool PayPrice(Price price)
    {
        if (MoneyHard < price.HardValue)
        {
            NotEnoughMoney++;
            return false;
        }
        MoneyHard -= price.HardValue;
        return true;
    }

    public void RefundHardMoney(int amount) => MoneyHard += amount;

    public void DecreaseShownMoney(Price price) => ShownMoneySpent += price.HardValue;

    public void CreateClan(string name, string note, int iconId, int frameId, int minLevel, Action<string, int> answered) =>
        Requests.Add(new Request("action clan.create", new()
        {
            ["name"] = name, ["note"] = note, ["iconID"] = iconId, ["frameID"] = frameId, ["minLevel"] = minLevel,
        }, answered));

    public void RefreshAttributes(Action answered) => Requests.Add(new Request("attr.getAll", [], answered));

    public void Kick(int userId, Action<string> answered) => Requests.Add(new Request("action clan.kick", new() { ["userID"] = userId }, answered));

    public void GetClan(Action answered) => Requests.Add(new Request("clan.get", [], answered));

    /// <summary>A made-up address in the picture folder's shape, which the profile fixture's pictures draw too.</summary>
    public string EmblemUrl(bool frame, int number) =>
        "fixture://" + (frame ? ClanEmblemRecipes.FramesFolder : ClanEmblemRecipes.IconsFolder) + "/" + number.ToString(CultureInfo.InvariantCulture) + ".png";

    public void LoadEmblemSprite(bool frame, int number, Action<Sprite?> loaded) => loaded(Emblem(frame, number));

    /// <summary>An emblem picture drawn from its recipe, once per number.</summary>
    public static Sprite? Emblem(bool frame, int number)
    {
        var folder = frame ? ClanEmblemRecipes.FramesFolder : ClanEmblemRecipes.IconsFolder;
        var key = folder + "/" + number.ToString(CultureInfo.InvariantCulture);
        if (sEmblems.TryGetValue(key, out var sprite)) return sprite;
        var png = CosmeticsRecipes.Png(folder, number.ToString(CultureInfo.InvariantCulture));
        var texture = png == null ? null : TextureCodec.Decode(key, png, out _);
        return sEmblems[key] = texture == null ? null : new Sprite(texture, name: key);
    }

    /// <summary>A page of the clan rating from <paramref name="minPlace"/>: clan n is "Clan n" with (10 000 − 10 n) points.</summary>
    public static QuorvObject Page(int minPlace, int count, string boardId = ClansRatingListController.BoardId, Func<int, int>? id = null)
    {
        var list = new List<object?>();
        for (var place = minPlace; place < minPlace + count; place++)
        {
            var clanId = id?.Invoke(place) ?? 100 + place;
            var info = ClanFixture.Summary(clanId, "Clan " + place.ToString(CultureInfo.InvariantCulture), 1 + place % 20, icon: place % 8, frame: place % 5);
            list.Add(new QuorvObject
            {
                ["id"] = clanId,
                ["place"] = place,
                ["score"] = 10_000 - 10 * place,
                ["info"] = info.ConvertToQuorvObject().ToJSONString(),
                ["customInfo"] = "",
            });
        }
        return new QuorvObject { ["boardID"] = boardId, ["minPlace"] = minPlace, ["list"] = list };
    }

    /// <summary>A rating page of given clans from place 1, the first with the most points.</summary>
    public static QuorvObject Page(IReadOnlyList<ClanInfo> clans)
    {
        var list = clans.Select((c, i) => (object?)new QuorvObject
        {
            ["id"] = c.id,
            ["place"] = i + 1,
            ["score"] = 1000 * (clans.Count - i),
            ["info"] = c.ConvertToQuorvObject().ToJSONString(),
        }).ToList();
        return new QuorvObject { ["boardID"] = ClansRatingListController.BoardId, ["minPlace"] = 1, ["list"] = list };
    }

    /// <summary>The row view that shows an index of a list, or null when it is out of view.</summary>
    public static T? Row<T>(Korvel.UI.FastListController list, int index) where T : Korvel.UI.FastListItem =>
        list.Items.OfType<T>().FirstOrDefault(i => i.Node.ActiveSelf && i.DataIndex == index);

    /// <summary>Answers the last rating request with a page of <paramref name="count"/> clans from its first place.</summary>
    public void AnswerRating(int count, Func<int, int>? id = null)
    {
        var request = Of("leaderboard.get").Last();
        ((Action<string, QuorvObject?>)request.Answer!)("ok", Page(request.Fields.SafeGetValue("minPlace", 0), count, id: id));
    }
}
