using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

/// <summary>Sends game actions and reads their answers and the attribute pushes that follow them.</summary>
public static class ActionClient
{
    public static async Task<QuorvObject> RunAsync(this ITestClient client, string actionId, QuorvObject? data = null)
    {
        var request = data ?? new QuorvObject();
        request["actionID"] = actionId;
        var answer = await client.RequestAsync("action.run", request);
        Assert.Equal(actionId, answer.Data()["actionID"]);
        return answer;
    }

    /// <summary>Runs the action and asserts it was answered "ok"; gives the answer's data.</summary>
    public static async Task<QuorvObject> OkAsync(this ITestClient client, string actionId, QuorvObject? data = null)
    {
        var answer = await client.RunAsync(actionId, data);
        Assert.Equal("ok", answer.Code());
        return answer.Data();
    }

    public static int Int(this QuorvObject map, string key) => Convert.ToInt32(map[key], System.Globalization.CultureInfo.InvariantCulture);

    public static List<QuorvObject> Maps(this QuorvObject map, string key) => ((List<object?>)map[key]!).Cast<QuorvObject>().ToList();

    /// <summary>The next "attr.changed" push as key to value.</summary>
    public static async Task<Dictionary<string, object?>> ChangedAsync(this ITestClient client)
    {
        var push = await client.WaitForAsync(m => (string?)m["t"] == "attr.changed");
        return push.Data().Maps("list").ToDictionary(r => (string)r["key"]!, r => TestServers.Plain(r["val"]));
    }

    public static async Task<int> AttributeAsync(this ITestClient client, string key)
    {
        var answer = await client.RequestAsync("attr.get", new QuorvObject { ["key"] = key });
        return answer.Data().Int("val");
    }

    public static async Task<QuorvObject> CarAsync(this ITestClient client) => Assert.Single((await client.OkAsync("car.get")).Maps("list"));

    public static QuorvObject PartIn(this QuorvObject car, int slot) => car.Maps("parts").Single(p => p.Int("slotID") == slot);

    /// <summary>Amount held of a stock list of "inventory.get" ("materials", "inventory", ...) for an item id.</summary>
    public static async Task<int> StockAsync(this ITestClient client, string list, int itemId) =>
        (await client.OkAsync("inventory.get")).Maps(list).Where(s => s.Int("itemID") == itemId).Sum(s => s.Int("amount"));
}
