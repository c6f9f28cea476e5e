/*
 * Stands in for the clan points model in scenes: questions about money, limits and chests are
 * answered at once, while investments, season-time requests and reward claims are only kept with
 * their handlers. A scene acts as the server by picking a kept handler and invoking it, so it
 * decides when and with what an answer arrives. Reward rows come from the shipped table when the
 * fixture is built, and chests come from the gallery passed in. Effects on the screen, such as an
 * opened chest, are recorded for assertions and not carried out.
 */
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The clan point screens' model for test scenes: the shipped ClanRewards and chests, a wallet, and a server
/// that records each request and answers only when a step tells it to.
/// </summary>
public sealed class ClanPointsFixture : IClanPointsData
{
    private readonly GalleryData mGallery;

    public ClanPointsFixture(GalleryData gallery)
    {
        mGallery = gallery;
        ClanRewards = ShippedRewards();
    }

    /// <summary>
    /// While this is false, BuyPoints, RequestSeasonTimeLeft and ClaimReward return false and
    /// record nothing, so the caller's handler is never invoked.
    /// </summary>
    public bool Available { get; set; } = true;
    public IReadOnlyList<QuorvTableClanRewardsItem>? ClanRewards { get; set; }
    public int RateSoft { get; set; } = 1;
    public int RateHard { get; set; } = 500;
    public int MaxSoft { get; set; } = 10000;
    public int MaxHard { get; set; } = 100;
    public int MinPointsForReward { get; set; } = 100;
    public int SoftMoney { get; set; } = 5000;
    public int HardMoney { get; set; } = 50;

    /// <summary>Investments sent, with the handler their answer goes to.</summary>
    public List<(int Soft, int Hard, Action<string> Answer)> Buys { get; } = new();
    public List<Action<string, float>> TimeLeftRequests { get; } = new();
    public List<Action<string, ChestContentsReward>> Claims { get; } = new();
    public List<int> PointsBought { get; } = new();
    public List<(int Soft, int Hard)> Decreases { get; } = new();
    public List<ChestItem> ChestInfos { get; } = new();
    public List<(ChestItem Chest, QuorvObject Prizes)> Opened { get; } = new();

    /// <summary>
    /// Both currencies are checked before either is taken, so a refused price leaves the wallet as
    /// it was. With 5000 soft and 50 hard, a price of 100 soft and 60 hard returns false and the
    /// 100 soft stays.
    /// </summary>
    public bool PayPrice(Price price)
    {
        if (SoftMoney < price.SoftValue || HardMoney < price.HardValue)
            return false;
        SoftMoney -= price.SoftValue;
        HardMoney -= price.HardValue;
        return true;
    }

    public void ReturnPrice(Price price)
    {
        SoftMoney += price.SoftValue;
        HardMoney += price.HardValue;
    }

    public bool BuyPoints(int soft, int hard, Action<string> answered)
    {
        if (!Available) return false;
        Buys.Add((soft, hard, answered));
        return true;
    }

    /// <summary>
    /// Records the amounts only; the wallet itself changes in PayPrice and ReturnPrice, so
    /// subtracting here as well would charge a purchase twice.
    /// </summary>
    public void DecreaseMoney(int soft, int hard) => Decreases.Add((soft, hard));

    public void ShowPointsBought(int amount) => PointsBought.Add(amount);

    public bool RequestSeasonTimeLeft(Action<string, float> answered)
    {
        if (!Available) return false;
        TimeLeftRequests.Add(answered);
        return true;
    }

    public ChestItem? GetChest(int chestId) => mGallery.GetChest(chestId);

    /// <summary>
    /// Several chests may share a prefix; ordering by id makes the lowest one win whatever order
    /// the gallery holds them in. No match gives null.
    /// </summary>
    public ChestItem? GetChestByStringIdPrefix(string prefix) =>
        mGallery.Chests.Values.Where(c => c.StringID.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(c => c.Id).FirstOrDefault();

    public void ShowChestInfo(ChestItem chest) => ChestInfos.Add(chest);

    public bool ClaimReward(Action<string, ChestContentsReward> answered)
    {
        if (!Available) return false;
        Claims.Add(answered);
        return true;
    }

    public void OpenChest(ChestItem chest, QuorvObject prizes) => Opened.Add((chest, prizes));

    /// <summary>The clan chest's id in the shipped chests.</summary>
    public int ClanChestId => mGallery.Chests.Values.Where(c => c.StringID.StartsWith("chest_clan", StringComparison.Ordinal)).Min(c => c.Id);

    /// <summary>Rows of the given thresholds, each rewarding soft money.</summary>
    public static List<QuorvTableClanRewardsItem> Rows(params int[] points) =>
        points.Select((p, i) => new QuorvTableClanRewardsItem { id = i + 1, points = p, rewardType = "softMoney", rewardCount = 100 * (i + 1) }).ToList();

    private static List<QuorvTableClanRewardsItem> ShippedRewards()
    {
        // When several files match, the one whose name sorts last by ordinal comparison is read;
        // when none matches, the constructor fails here with the folder in the exception.
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_clanrewards.jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped table ClanRewards", GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        var map = QuorvObject.FromJSONString(TableFile.ReadGZipText(stream));
        var rows = new List<QuorvTableClanRewardsItem>();
        // A table without a "list" array yields no rows instead of an exception.
        if (map?["list"] is not System.Collections.IList list) return rows;
        // Entries that are not objects are skipped, and a missing field becomes 0 or empty text.
        foreach (var row in list)
            if (row is QuorvObject o)
                rows.Add(new QuorvTableClanRewardsItem
                {
                    id = o.SafeGetValue("id", 0), points = o.SafeGetValue("points", 0),
                    rewardType = o.SafeGetString("rewardType", ""), rewardCount = o.SafeGetValue("rewardCount", 0),
                });
        return rows;
    }
}
