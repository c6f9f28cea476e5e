using System.Globalization;

namespace EndToEnd;

/// <summary>
/// Clans put straight into the local server's store, each founded by an account of its own and credited with
/// points so the season rating has a known order: clan n (from 1) is named "Seeded clan 000n" and stands at
/// place n, with <see cref="PointsAt"/>(n) points.
/// </summary>
internal static class SeededClans
{
    public sealed record Clan(int Place, int ClanId, int LeaderId, string Name, int Points);

    public static string NameAt(int place) => "Seeded clan " + place.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Far above anything a real player's clan earns in a test, and falling by ten a place.</summary>
    public static int PointsAt(int place) => 1_000_000 - place * 10;

    public static List<Clan> Seed(ClientSession s, int count)
    {
        var clans = new List<Clan>(count);
        var core = s.Server.Core;
        for (var place = 1; place <= count; place++)
        {
            var leader = s.Result(core.Accounts.CreateUserAsync(), "a clan's leader").Id;
            var name = NameAt(place);
            var created = s.Result(core.Clans.CreateAsync(leader, name, "seeded", place % 8, place % 5, 3, 0, 0), "the clan " + name);
            Assert.Equal("ok", created.Code);
            Assert.True(s.Result(core.Clans.AddPointsAsync(leader, PointsAt(place), 0, 0), "its points"));
            clans.Add(new Clan(place, created.ClanId, leader, name, PointsAt(place)));
        }
        return clans;
    }
}
