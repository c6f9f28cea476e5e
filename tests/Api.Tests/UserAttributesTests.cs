/*
 * Exercises the user attribute cache over a fake connection on which the test itself plays the
 * server. Load sends a full request and answers it, Push raises an unrequested change message, and
 * setters send requests that a test answers or leaves open. Five change events are written as text
 * to _events, which shows what was raised, in which order and with which values. Exceptions thrown
 * while a message is handled are collected in the connection's Failures, so tests look there
 * instead of catching them. xUnit builds a new instance per test, so no values or events carry
 * over.
 */
using Korvel.Quorv;

namespace Api.Tests;

public sealed class UserAttributesTests : IDisposable
{
    private readonly FakeConnection _connection = new();
    private readonly QuorvApiModuleUserAttr _module;
    private readonly List<string> _events = new();

    public UserAttributesTests()
    {
        // The fake connection comes from a field initializer, so it already exists when the module
        // is built.
        _module = new QuorvApiModuleUserAttr();
        var cache = _module.UserAttributes;
        cache.softMoneyChanged += (old, value) => _events.Add("softMoney " + old + " " + value);
        cache.energyChanged += (old, value) => _events.Add("energy " + old + " " + value);
        cache.clanIDChanged += (old, value) => _events.Add("clanID " + old + " " + value);
        cache.tutorialChanged += (old, value) => _events.Add("tutorial " + Show.Of(old) + " " + Show.Of(value));
        cache.levelChanged += (old, value) => _events.Add("level " + old + " " + value);
    }

    public void Dispose() => _connection.Dispose();

    private UserAttributes Cache => _module.UserAttributes;

    private static QuorvObject Q(string json) => QuorvObject.FromJSONString(json)!;

    /// <summary>
    /// GetAll has to go first, because Answer needs an open request to reply to. The attributes of
    /// a full load travel under "data", while those of a push travel under "list".
    /// </summary>
    private void Load(string list, string errorCode = "ok")
    {
        Assert.True(_module.GetAll(null));
        _connection.Answer(errorCode, Q("{\"data\":" + list + "}"));
    }

    private void Push(string list, string errorCode = "ok") => _connection.Raise("attr.changed", errorCode, Q("{\"list\":" + list + "}"));

    [Fact]
    public void BeforeAnyLoadEverythingIsAtItsInitialValue()
    {
        Assert.False(Cache.Initialized);
        Assert.Equal(0, Cache.level);
        Assert.Equal(0f, Cache.maxSpeed);
        Assert.Null(Cache.facebook);
        Assert.Null(Cache.tutorial);
        Assert.Null(Cache.advertisingID);
    }

    [Fact]
    public void TheFirstLoadRaisesNothingAndLaterLoadsRaiseEveryKnownKeyInListOrder()
    {
        // The key SoftMoney differs in case and is not taken for softMoney, which would otherwise
        // end at 1 instead of 100. No handler is recorded for vipTime, so it leaves no event text
        // in either load.
        const string list = "[{\"key\":\"softMoney\",\"val\":100},{\"key\":\"SoftMoney\",\"val\":1},{\"key\":\"energy\",\"val\":5},{\"key\":\"vipTime\",\"val\":3}]";
        Load(list);
        Assert.True(Cache.Initialized);
        Assert.True(_module.Initialized);
        Assert.Empty(_events);
        Assert.Equal(100, Cache.softMoney);

        // A repeated full load raises events even for equal values, hence "softMoney 100 100"; a
        // push, by contrast, compares first.
        Load(list);

        Assert.Equal(["softMoney 100 100", "energy 5 5"], _events);
    }

    [Fact]
    public void PushesRaiseOnlyChangedValuesAndNothingBeforeTheFirstLoad()
    {
        Push("[{\"key\":\"softMoney\",\"val\":120}]");
        Assert.Equal(120, Cache.softMoney);
        // This first load sets softMoney back from the pushed 120 to 100, so the pushes below have
        // a change to report. Together they yield a single event.
        Load("[{\"key\":\"softMoney\",\"val\":100}]");

        Push("[{\"key\":\"softMoney\",\"val\":120}]", errorCode: "someError");
        Push("[{\"key\":\"softMoney\",\"val\":120}]");

        Assert.Equal(["softMoney 100 120"], _events);
    }

    [Fact]
    public void AMissingValueIsZeroOrNoTextInAPushButTheEmptyTextInALoad()
    {
        // Storing a text first, without sending it, makes the null after the push a visible change
        // and not just the initial value.
        Cache.SetTutorial("t", false, null);
        Push("[{\"key\":\"energy\"},{\"key\":\"tutorial\"}]");
        Assert.Equal(0, Cache.energy);
        Assert.Null(Cache.tutorial);

        Load("[{\"key\":\"tutorial\"}]");
        Assert.Equal("", Cache.tutorial);
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. Numeric text is
    /// parsed, true counts as 1 and null as 0.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 12)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("true", 1)]
    [InlineData("null", 0)]
    public void ALoadConvertsStrictly(string value, int level)
    {
        Load("[{\"key\":\"level\",\"val\":" + value + "}]");
        Assert.Equal(level, Cache.level);
    }

    /// <summary>
    /// The last case is 2 to the power of 32, a valid number that does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("4294967296")]
    public void ALoadStopsAtAValueThatDoesNotConvert(string value)
    {
        Load("[{\"key\":\"energy\",\"val\":3}]");
        var calls = 0;
        _module.GetAll((e, cache) => calls++);
        // Entries are applied one at a time: softMoney becomes 7, level fails, and energy is never
        // reached, so it keeps 3 instead of 9. The failure also skips the callback and the events,
        // even the one for the softMoney already stored.
        _connection.Answer("ok", Q("{\"data\":[{\"key\":\"softMoney\",\"val\":7},{\"key\":\"level\",\"val\":" + value + "},{\"key\":\"energy\",\"val\":9}]}"));

        Assert.Single(_connection.Failures);
        Assert.Equal(0, calls);
        Assert.Equal(7, Cache.softMoney);
        Assert.Equal(3, Cache.energy);
        Assert.Empty(_events);
    }

    [Fact]
    public void APushUsesTheSafeReaders()
    {
        // Where a load would stop, a push falls back and goes on: "abc" gives 0 for a number and
        // an object gives null for a text. Values that can be converted still are, so 7 becomes 7f
        // and 5 becomes "5".
        Push("[{\"key\":\"level\",\"val\":\"abc\"},{\"key\":\"maxSpeed\",\"val\":7},{\"key\":\"facebook\",\"val\":{\"a\":1}},{\"key\":\"advertisingID\",\"val\":5}]");

        Assert.Equal(0, Cache.level);
        Assert.Equal(7f, Cache.maxSpeed);
        Assert.Null(Cache.facebook);
        Assert.Equal("5", Cache.advertisingID);
    }

    [Fact]
    public void OneListNamingAnAttributeTwiceRaisesBothEventsWithTheLastValue()
    {
        Load("[{\"key\":\"clanID\",\"val\":1}]");

        // Events wait until the whole list is stored, so both report 9 as the new value. Each
        // keeps the old value from its own step: 1 before the first entry, 5 before the second.
        Push("[{\"key\":\"clanID\",\"val\":5},{\"key\":\"clanID\",\"val\":9}]");

        Assert.Equal(["clanID 1 9", "clanID 5 9"], _events);
    }

    [Fact]
    public void ABadPushElementKeepsTheEarlierValuesAndRaisesNothing()
    {
        Load("[]");

        // The null element stops the list after energy is stored and before softMoney is reached.
        // Since events come only after the whole list, energy raises none either.
        Push("[{\"key\":\"energy\",\"val\":4},null,{\"key\":\"softMoney\",\"val\":1}]");
        _connection.Raise("attr.changed", "ok", null);
        _connection.Raise("attr.changed", "ok", Q("{\"list\":3}"));

        // Of the three malformed messages, two end as recorded failures.
        Assert.Equal(2, _connection.Failures.Count);
        Assert.Equal(4, Cache.energy);
        Assert.Equal(0, Cache.softMoney);
        Assert.Empty(_events);
    }

    [Fact]
    public void AFailingHandlerEndsTheRaisingButKeepsTheValues()
    {
        Load("[]");
        // This handler is added after the recording one from the constructor, so "energy 0 4" is
        // logged before the exception. The exception then prevents the softMoney event, but both
        // values were stored before any event was raised.
        Cache.energyChanged += (_, _) => throw new InvalidOperationException();

        Push("[{\"key\":\"energy\",\"val\":4},{\"key\":\"softMoney\",\"val\":1}]");

        Assert.Single(_connection.Failures);
        Assert.Equal(["energy 0 4"], _events);
        Assert.Equal(1, Cache.softMoney);
    }

    [Fact]
    public void ASendingSetterStoresSendsOrShortCutsAConfirmedValue()
    {
        // A value that came from the server counts as confirmed, which is what lets the first
        // setter call below answer by itself.
        Load("[{\"key\":\"avatarID\",\"val\":5}]");
        var answers = new List<string>();
        QuorvApiModuleUserAttr.SetCallback callback = (e, key, val) => answers.Add(Show.Args(e, key, val));

        Cache.SetAvatarID(5, true, callback);
        Assert.Equal(["\"ok\" \"avatarID\" 5"], answers);
        // The one request is the full load; setting the confirmed 5 again sent nothing.
        Assert.Single(_connection.Requests);

        Cache.SetAvatarID(6, true, callback);
        // The new value is readable at once, before the server has answered.
        Assert.Equal(6, Cache.avatarID);
        Assert.Equal("attr.set {key:\"avatarID\",val:6}", _connection.Last.Type + " " + Show.Of(_connection.Last.Data));
        _connection.Answer("ok", Q("{\"key\":\"avatarID\",\"val\":6}"));
        Assert.Equal("\"ok\" \"avatarID\" 6", answers[^1]);

        // With sending switched off the value is only stored: the callback is not called, and the
        // request count stays at two, the load and the one attr.set.
        Cache.SetAvatarID(7, false, callback);
        Assert.Equal(7, Cache.avatarID);
        Assert.Equal(2, _connection.Requests.Count);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void PropertiesOfSendingAttributesSendAndLocalOnesOnlyStore()
    {
        Cache.selectedCarID = 3;
        Cache.blackMarketAdCount = 2;
        Cache.SetSoftMoney(50);

        // Only selectedCarID produced a request. The empty event list below also shows that
        // setting softMoney locally raises no change event, although it has a recorded handler.
        Assert.Equal("{key:\"selectedCarID\",val:3}", Show.Of(Assert.Single(_connection.Requests).Data));
        Assert.Equal(2, Cache.blackMarketAdCount);
        Assert.Equal(50, Cache.softMoney);
        Assert.Empty(_events);
    }

    // A failed write leaves the value stored but unconfirmed, so setting the same value again sends again
    // instead of answering "ok" at once.
    [Theory]
    [InlineData("serverError")]
    [InlineData("notReady")]
    public void AFailedSetIsSentAgainWhenTheSameValueIsSetOnceMore(string errorCode)
    {
        var answers = new List<string>();
        Cache.SetTutorial("step1", true, (e, key, val) => answers.Add(e));
        _connection.Answer(errorCode, null);

        Cache.SetTutorial("step1", true, (e, key, val) => answers.Add(e));

        Assert.Equal(2, _connection.Requests.Count);
        // The second call is still waiting for its answer, so only the first has reported. A local
        // shortcut would already have added "ok".
        Assert.Equal([errorCode], answers);
        _connection.Answer("ok", null);
        Assert.Equal([errorCode, "ok"], answers);

        // Now the server has it: the same value again is answered at once.
        Cache.SetTutorial("step1", true, (e, key, val) => answers.Add("local " + e));
        Assert.Equal(2, _connection.Requests.Count);
        Assert.Equal("local ok", answers[^1]);
    }

    [Fact]
    public void ARefusedSetIsSentOnceRequestsCanBeMade()
    {
        // While refused, the setter still stores 4 but no request is recorded. The value stays
        // unconfirmed, so the second call sends it and waits, which leaves answers empty.
        _connection.Refuse = true;
        Cache.SetFrameID(4, true, null);
        Assert.Equal(4, Cache.frameID);

        _connection.Refuse = false;
        var answers = new List<string>();
        Cache.SetFrameID(4, true, (e, key, val) => answers.Add(e));

        Assert.Equal("{key:\"frameID\",val:4}", Show.Of(Assert.Single(_connection.Requests).Data));
        Assert.Empty(answers);
    }

    [Fact]
    public void AnAnswerForAnOlderValueDoesNotConfirmANewerOne()
    {
        Cache.SetNameplateID(1, true, null);
        var first = _connection.Last;
        Cache.SetNameplateID(2, true, null);
        // This confirms 1 while the cache already holds 2, whose own request is still open.
        // Setting 2 again must therefore send a third request.
        _connection.Answer(first, "ok", null);

        Cache.SetNameplateID(2, true, null);

        Assert.Equal(3, _connection.Requests.Count);
    }

    [Theory]
    [InlineData("serverError")]
    [InlineData("notReady")]
    public void AFailedFullLoadDoesNotMarkTheAttributesLoaded(string errorCode)
    {
        var calls = new List<string>();
        _module.GetAll((e, cache) => calls.Add(e + " " + Show.Of(cache)));

        // The two failures also differ in their data, an empty object or none at all; the callback
        // receives the cache in both cases.
        _connection.Answer(errorCode, errorCode == "notReady" ? new QuorvObject() : null);

        Assert.Equal([errorCode + " cache"], calls);
        Assert.False(Cache.Initialized);
        Assert.False(_module.Initialized);

        // The next successful load is then the first one: it raises nothing.
        Load("[{\"key\":\"softMoney\",\"val\":3}]");
        Assert.True(Cache.Initialized);
        Assert.Empty(_events);
    }

    [Fact]
    public void AFailedFullLoadLeavesTheValues()
    {
        Load("[{\"key\":\"softMoney\",\"val\":3}]");

        // The answer carries a well-formed list with 9, but the error code alone keeps it from
        // being applied.
        Load("[{\"key\":\"softMoney\",\"val\":9}]", errorCode: "serverError");

        Assert.Equal(3, Cache.softMoney);
        Assert.Empty(_events);
    }

    [Fact]
    public void GetAllWhileRequestsAreRefusedChangesNothing()
    {
        _connection.Refuse = true;

        // The callback throws, so calling it during the refused request would fail the test.
        Assert.False(_module.GetAll((e, cache) => throw new InvalidOperationException()));
        Assert.False(_module.Initialized);
    }
}
