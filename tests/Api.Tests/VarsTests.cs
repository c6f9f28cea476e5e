/*
 * Feeds lists of key and value pairs to the game variables module over a fake connection, and
 * checks the typed properties where they land. Answer sends GetAll and replies "ok" at once; the
 * last test performs both steps itself in order to use an error code. Entries are stored one by
 * one in list order, so the position of a bad entry decides which values survive.
 */
using Korvel.Quorv;

namespace Api.Tests;

public sealed class VarsTests : IDisposable
{
    private readonly FakeConnection _connection = new();
    private readonly QuorvApiModuleVars _vars = new();

    public void Dispose() => _connection.Dispose();

    private void Answer(string list, QuorvApiModuleVars.GetAllCallback? callback = null)
    {
        Assert.True(_vars.GetAll(callback));
        _connection.Answer("ok", QuorvObject.FromJSONString("{\"data\":" + list + "}"));
    }

    [Fact]
    public void BeforeAnyAnswerEveryVariableIsZeroOrNone()
    {
        Assert.Equal(0, _vars.vipPrice);
        Assert.Equal(0f, _vars.raceExpCoefWin);
        Assert.Null(_vars.blackMarketBuyPrice);
        Assert.Null(_vars.cardsUnlockPrice);
    }

    /// <summary>
    /// Halves round to the even neighbour: 7.5 gives 8 but 6.5 gives 6. Spaces around numeric text
    /// are ignored.
    /// </summary>
    [Theory]
    [InlineData("7.5", 8)]
    [InlineData("6.5", 6)]
    [InlineData("null", 0)]
    [InlineData("\" 12 \"", 12)]
    [InlineData("false", 0)]
    public void IntegerVariablesConvert(string value, int stored)
    {
        Answer("[{\"key\":\"vip.price\",\"val\":" + value + "}]");
        Assert.Equal(stored, _vars.vipPrice);
    }

    [Fact]
    public void EveryKindIsStoredAndTheCallbackGetsEveryEntry()
    {
        var got = "";
        // Keys match by exact case, so "VIP.price" leaves vipPrice at 0, and of the two
        // clan.maxUsers entries the later one wins. The callback still gets all six entries with
        // their values unconverted, the null one as an entry with empty fields.
        Answer("[{\"key\":\"race.expCoefWin\",\"val\":\"1.5\"},{\"key\":\"blackMarketBuyPrice\",\"val\":[10,20,30]},{\"key\":\"VIP.price\",\"val\":4},"
               + "{\"key\":\"clan.maxUsers\",\"val\":2},{\"key\":\"clan.maxUsers\",\"val\":3},null]",
            (e, list) => got = e + " " + Show.Of(list));

        Assert.Equal(1.5f, _vars.raceExpCoefWin);
        Assert.Equal("[10,20,30]", Show.Of(_vars.blackMarketBuyPrice));
        Assert.Equal(0, _vars.vipPrice);
        Assert.Equal(3, _vars.clanMaxUsers);
        Assert.Equal("ok [GameVariable{key:\"race.expCoefWin\",val:\"1.5\"},GameVariable{key:\"blackMarketBuyPrice\",val:[10,20,30]},"
                     + "GameVariable{key:\"VIP.price\",val:4},GameVariable{key:\"clan.maxUsers\",val:2},GameVariable{key:\"clan.maxUsers\",val:3},GameVariable{key:nil,val:nil}]", got);
    }

    [Fact]
    public void AMissingKeyKeepsItsEarlierValue()
    {
        Answer("[{\"key\":\"race.expCoefWin\",\"val\":2}]");
        // The second answer does not name race.expCoefWin, and its 2 remains: answers are merged
        // into the stored values and do not reset them.
        Answer("[{\"key\":\"vip.price\",\"val\":150}]");

        Assert.Equal(2f, _vars.raceExpCoefWin);
        Assert.Equal(150, _vars.vipPrice);
    }

    /// <summary>
    /// The middle entry fails in three ways: text that is no number, an entry that is no object,
    /// and an object as the value. vip.days before it is kept, vip.energy after it is never
    /// reached, and the callback is skipped.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\":\"vip.days\",\"val\":1},{\"key\":\"clan.maxUsers\",\"val\":\"many\"},{\"key\":\"vip.energy\",\"val\":5}]")]
    [InlineData("[{\"key\":\"vip.days\",\"val\":1},7,{\"key\":\"vip.energy\",\"val\":5}]")]
    [InlineData("[{\"key\":\"vip.days\",\"val\":1},{\"key\":\"vip.price\",\"val\":{}},{\"key\":\"vip.energy\",\"val\":5}]")]
    public void AFailureStopsTheAnswerAfterTheEarlierValues(string list)
    {
        var called = false;
        Answer(list, (e, d) => called = true);

        Assert.False(called);
        Assert.Single(_connection.Failures);
        Assert.Equal(1, _vars.vipDays);
        Assert.Equal(0, _vars.vipEnergy);
    }

    [Theory]
    [InlineData("{\"data\":5}")]
    [InlineData(null)]
    public void AnAnswerWithoutAListGivesTheCallbackAnEmptyList(string? data)
    {
        var got = "";
        // A missing or malformed list is not a failure: the callback still runs with the server's
        // error code, and its list is empty, not null.
        _vars.GetAll((e, list) => got = e + " " + Show.Of(list));
        _connection.Answer("serverError", data == null ? null : QuorvObject.FromJSONString(data));

        Assert.Equal("serverError []", got);
    }
}
