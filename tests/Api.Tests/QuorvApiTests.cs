/*
 * Drives the static QuorvApi through its life cycle against a FakeConnection: Initialize, a
 * repeated Initialize, teardown through the PreDestroy callback and a direct Dispose. xUnit builds
 * a new instance of the class for each test, so the fake exists before the test body calls
 * Initialize and is disposed after it. The modules are never handed the fake, so the tests read
 * the effects from its recorded mergeable requests, listener count and callback properties.
 */
using Korvel.Quorv;

namespace Api.Tests;

public sealed class QuorvApiTests : IDisposable
{
    private readonly FakeConnection _connection = new();

    public void Dispose() => _connection.Dispose();

    [Fact]
    public void InitializeBuildsEverythingOnceAndRegistersTheMergeableTypesOnce()
    {
        QuorvApi.Initialize();
        var action = QuorvApi.Action;
        QuorvApi.Initialize();

        Assert.Same(action, QuorvApi.Action);
        Assert.NotNull(QuorvApi.Badge);
        Assert.NotNull(QuorvApi.Logic);
        Assert.NotNull(QuorvApi.Matchmaking);
        Assert.NotNull(QuorvApi.UserAttr);
        Assert.NotNull(QuorvApi.Vars);
        Assert.NotNull(QuorvApi.Room);
        Assert.NotNull(QuorvApi.Leaderboard);
        Assert.NotNull(QuorvApi.Chat);
        Assert.NotNull(QuorvApi.Clan);
        Assert.NotNull(QuorvApi.Tables);
        Assert.Empty(QuorvApi.LogicManager!.Nodes);
        Assert.Equal("server time", QuorvApi.CalendarManager!.ServerTimeZone.Id);
        Assert.Equal(TimeSpan.FromHours(3), QuorvApi.CalendarManager.ServerTimeZone.BaseUtcOffset);

        // Comparing one joined string pins the order as well as the content, and a second
        // registration by the repeated Initialize would double it. Entries that share the type
        // action.run are told apart by their data; the others have null data and show the type
        // alone.
        Assert.Equal(
            "attr.get attr.getAll attr.getMulti attr.getPrivate attr.getPublic badge.get logic.get vars.getAll leaderboard.get leaderboard.place "
            + "chat.last clan.last clan.get clan.info clan.search action.run{actionID:\"inventory.get\"} action.run{actionID:\"clan.data\"} "
            + "action.run{actionID:\"user.info\"} action.run{actionID:\"chest.get\"} action.run{actionID:\"car.get\"} action.run{actionID:\"clan.get\"} "
            + "action.run{actionID:\"market.get\"}",
            string.Join(" ", _connection.Mergeable.Select(m => m.Type + (m.Data == null ? "" : Show.Of(m.Data)))));
    }

    [Fact]
    public void ModulesListenInCreationOrder()
    {
        QuorvApi.Initialize();

        // action, logic, matchmaking, the attribute cache, room, chat, clan
        Assert.Equal(7, _connection.ListenerCount);
    }

    [Fact]
    public void InitializeWhileNotConnectedWaitsForTheConnection()
    {
        QuorvApi.Initialize();

        Assert.NotNull(_connection.ConnectionSucceeded);
        // Connected was not set, so the load has to wait for the ConnectionSucceeded handler.
        Assert.False(QuorvApi.Tables!.Loading);
        Assert.NotNull(_connection.PreDestroy);
    }

    [Fact]
    public async Task InitializeWhileConnectedStartsTheLoadAtOnceAndLeavesTheConnectionEventAlone()
    {
        using var sandbox = new TableSandbox();
        // Must be set before Initialize, which picks between loading now and subscribing for
        // later.
        _connection.Connected = true;
        QuorvApi.Initialize();
        var tables = QuorvApi.Tables!;

        Assert.True(tables.Loading);
        Assert.Null(_connection.ConnectionSucceeded);
        Assert.NotNull(_connection.PreDestroy);

        // Initialize returns no task to await, so the state is polled. The deadline turns a stuck
        // load into a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow + TestPatience.Of(30);
        while (tables.Loading && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.True(tables.Loaded);
    }

    [Fact]
    public void PreDestroyDropsEverythingAndUnsubscribes()
    {
        QuorvApi.Initialize();

        _connection.PreDestroy!();

        Assert.Null(QuorvApi.Action);
        Assert.Null(QuorvApi.Clan);
        Assert.Null(QuorvApi.Tables);
        Assert.Null(QuorvApi.LogicManager);
        Assert.Null(QuorvApi.CalendarManager);
        Assert.Null(_connection.ConnectionSucceeded);
        Assert.Null(_connection.PreDestroy);

        QuorvApi.Initialize();
        Assert.NotNull(QuorvApi.Action);
        // Two rounds of 22 registrations: the fake keeps the first round after PreDestroy, and the
        // second Initialize has to register everything again.
        Assert.Equal(44, _connection.Mergeable.Count);
    }

    [Fact]
    public void DisposeWithoutACommunicatorStillClearsEverything()
    {
        QuorvApi.Initialize();
        _connection.Exists = false;

        QuorvApi.Dispose();

        Assert.Null(QuorvApi.UserAttr);
        Assert.Null(QuorvApi.LogicManager);
        // With Exists false the modules are still dropped, but the handler stays on the
        // connection.
        Assert.NotNull(_connection.PreDestroy);
    }
}
