/*
 * Starts test servers on a controllable clock and turns protocol messages into plain values for
 * the logic tests. StartAsync returns the server together with its clock, so a test moves time by
 * advancing that clock. The other helpers are mostly extension methods on the client or on a
 * message: the former send a request or wait for a push, the latter pick fields out of the reply.
 * Numbers pass through Int, which spares callers the exact boxed type.
 */
using System.Globalization;
using Dravo.Server.Attributes;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Logic;

/// <summary>Servers on a fake clock and the small reads the logic tests share.</summary>
internal static class LogicKit
{
    /// <summary>
    /// A fixed instant keeps timer arithmetic repeatable; LogicRestartTests builds its own clock
    /// from it to share between servers.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Pass a clock to let several servers share one time line; without one, each call gets a new
    /// clock set to Start.
    /// </summary>
    public static async Task<(LocalServer Server, FakeTimeProvider Clock)> StartAsync(FakeTimeProvider? clock = null, Action<LocalServerOptions>? configure = null)
    {
        clock ??= new FakeTimeProvider(Start);
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.TimeProvider = clock;
            // Runs after the clock is set, so a caller's options have the last word.
            configure?.Invoke(o);
        });
        return (server, clock);
    }

    /// <summary>
    /// Accepts any boxed numeric type; null becomes 0, and a value outside the int range throws
    /// OverflowException.
    /// </summary>
    public static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static string Type(this QuorvObject message) => (string)message["t"]!;

    /// <summary>The player's visible nodes by tree id, from "logic.get".</summary>
    public static async Task<Dictionary<int, QuorvObject>> NodesAsync(this ITestClient client)
    {
        var answer = await client.RequestAsync("logic.get", new QuorvObject { ["noDump"] = false });
        Assert.Equal("ok", answer.Code());
        // A tree id listed twice would make ToDictionary throw, so duplicates fail the test
        // instead of hiding one another.
        return ((List<object?>)answer.Data()["logic"]!).Cast<QuorvObject>()
            .ToDictionary(e => Int(e["id"]), e => (QuorvObject)e["node"]!);
    }

    public static int NodeId(this QuorvObject node) => Int(node["id"]);

    /// <summary>The node's variable of that name (or, for timers, of that type).</summary>
    public static QuorvObject Var(this QuorvObject node, string nameOrType) =>
        ((List<object?>)node["vars"]!).Cast<QuorvObject>()
        .Single(v => (string)v["name"]! == nameOrType || ((string)v["name"]! == "" && (string)v["type"]! == nameOrType));

    /// <summary>
    /// Zero means "leave the field out" for both numbers, so this helper cannot send an explicit 0.
    /// For example, ("tap", 3, 2) sends tree 3 and amount 2, while ("tap") sends the name alone.
    /// </summary>
    public static Task<QuorvObject> IncVarAsync(this ITestClient client, string name, int treeId = 0, int amount = 0)
    {
        var data = new QuorvObject { ["name"] = name };
        if (treeId != 0)
            data["treeID"] = treeId;
        if (amount != 0)
            data["amount"] = amount;
        return client.RequestAsync("logic.incVar", data);
    }

    /// <summary>
    /// Demands message id 0 as well as the type, which passes over messages carrying a request id;
    /// the node id inside the data is compared last.
    /// </summary>
    public static Task<QuorvObject> PushAsync(this ITestClient client, string type, int nodeId) =>
        client.WaitForAsync(m => m.Type() == type && Int(m["id"]) == 0 && Int(m.Data()["id"]) == nodeId);

    public static async Task<Dictionary<string, object?>> AttributesAsync(this ITestClient client)
    {
        var answer = await client.RequestAsync("attr.getAll", new QuorvObject());
        return ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToDictionary(r => (string)r["key"]!, r => TestServers.Plain(r["val"]));
    }

    /// <summary>Sets an attribute no client may write (the level), as the server's own race code would.</summary>
    public static async Task SetAttributeAsync(this LocalServer server, int userId, string key, int value)
    {
        // Writes through the server core, bypassing the client protocol; the key must exist in the
        // catalog.
        var (results, _) = await server.Core.Attributes.ApplyAsync(userId, [new AttributeWrite(AttributeCatalog.Find(key)!, AttributeOperation.Set, value)]);
        Assert.NotNull(results);
    }

    public static List<QuorvObject> Results(this QuorvObject push) => ((List<object?>)push.Data()["results"]!).Cast<QuorvObject>().ToList();
}
