using System.Globalization;
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The leaderboard screens' model for test scenes: the shipped TopParams, TopRewards, chests and cars, and a
/// server that records each request and answers only when a step tells it to.
/// </summary>
public sealed class LeaderboardFixture : ILeaderboardData
{
    private readonly GalleryData mGallery;

    public LeaderboardFixture(GalleryData gallery)
    {
        mGallery = gallery;
        TopParams = Rows("topparams").Select(r => new QuorvTableTopParamsItem
        {
            id = r.SafeGetValue("id", 0), topID = r.SafeGetString("topID", ""), topType = r.SafeGetString("topType", ""),
            period = r.SafeGetString("period", ""), leagues = r.SafeGetString("leagues", ""), attrID = r.SafeGetString("attrID", ""),
        }).ToList();
        TopRewards = Rows("toprewards").Select(r => new QuorvTableTopRewardsItem
        {
            id = r.SafeGetValue("id", 0), topID = r.SafeGetString("topID", ""), placeMin = r.SafeGetValue("placeMin", 0),
            placeMax = r.SafeGetValue("placeMax", 0), chestID = r.SafeGetString("chestID", ""),
        }).ToList();
    }

    /// <summary>One request the screens sent, with the handler its answer goes to.</summary>
    public sealed record Request(string BoardId, int MinPlace, bool GetSelf, Action<string, QuorvObject?> Handler);

    public bool Available { get; set; } = true;
    public IReadOnlyList<QuorvTableTopParamsItem> TopParams { get; set; }
    public IReadOnlyList<QuorvTableTopRewardsItem>? TopRewards { get; set; }
    public int LeagueId { get; set; } = 1;
    public List<Request> Requests { get; } = new();
    public List<string> Claims { get; } = new();

    public void RequestRating(string boardId, int minPlace, bool getSelf, Action<string, QuorvObject?> handler) =>
        Requests.Add(new Request(boardId, minPlace, getSelf, handler));

    public void ClaimReward(string boardId) => Claims.Add(boardId);

    public ChestItem? GetChest(int chestId) => mGallery.GetChest(chestId);

    public ChestItem? GetChestByStringIdPrefix(string prefix) =>
        prefix.Length == 0 ? null : mGallery.Chests.Values.OrderBy(c => c.Id).FirstOrDefault(c => c.StringID.StartsWith(prefix, StringComparison.Ordinal));

    public CarItem? GetCar(int carId) => mGallery.GetCarByID(carId);

    /// <summary>The last request for a board.</summary>
    public Request Last(string boardId) => Requests.Last(r => r.BoardId == boardId);

    /// <summary>
    /// Answers a request with players at the places from its minPlace on: player n is named "Racer n" and
    /// scores <paramref name="score"/>(place); <paramref name="self"/> is the player's own place (0: not on the board).
    /// </summary>
    public static QuorvObject Page(string boardId, int minPlace, int count, Func<int, object> score, int self = 0, float? timeLeft = 90000, int carId = 0)
    {
        var list = new List<object?>();
        for (var i = 0; i < count; i++)
            list.Add(Entry(minPlace + i, "Racer " + (minPlace + i).ToString(CultureInfo.InvariantCulture), score(minPlace + i), carId));
        var answer = new QuorvObject { ["boardID"] = boardId, ["minPlace"] = minPlace, ["list"] = list };
        if (timeLeft is { } t) answer["timeLeft"] = t;
        if (self > 0) answer["self"] = Entry(self, "Me", score(self), carId);
        return answer;
    }

    public static QuorvObject Entry(int place, string name, object score, int carId = 0) => new()
    {
        ["id"] = 1000 + place,
        ["place"] = place,
        ["score"] = score,
        ["info"] = new QuorvObject { ["id"] = 1000 + place, ["name"] = name, ["level"] = 5 }.ToJSONString(),
        ["customInfo"] = carId > 0 ? new QuorvObject { ["carID"] = carId }.ToJSONString() : "",
    };

    private static IEnumerable<QuorvObject> Rows(string table)
    {
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_" + table + ".jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped table " + table, GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        var map = QuorvObject.FromJSONString(TableFile.ReadGZipText(stream));
        if (map?["list"] is not System.Collections.IList list) yield break;
        foreach (var row in list)
            if (row is QuorvObject o) yield return o;
    }
}
