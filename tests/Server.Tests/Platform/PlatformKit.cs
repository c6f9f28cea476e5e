using System.Collections;
using Dravo.Server.Attributes;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.PlatformMessages;

/// <summary>Helpers of the platform tests: actions, server-side attribute writes and answer shapes.</summary>
internal static class PlatformKit
{
    public static Task<QuorvObject> ActionAsync(this ITestClient client, string actionId, QuorvObject? data = null)
    {
        var map = new QuorvObject { ["actionID"] = actionId };
        foreach (var (k, v) in data ?? new QuorvObject())
            map[k] = v;
        return client.RequestAsync("action.run", map);
    }

    public static Task<QuorvObject> PushAsync(this ITestClient client, string type) =>
        client.WaitForAsync(m => (string?)m["t"] == type && Convert.ToInt32(m["id"], System.Globalization.CultureInfo.InvariantCulture) == 0);

    /// <summary>Writes attributes the way the game's own rules do (money, level), bypassing the client rights.</summary>
    public static async Task SetAttributesAsync(this LocalServer server, int userId, params (string Key, object Value)[] values)
    {
        var writes = values.Select(v => new AttributeWrite(AttributeCatalog.Find(v.Key)!, AttributeOperation.Set, v.Value)).ToList();
        var (results, _) = await server.Core.Attributes.ApplyAsync(userId, writes);
        Assert.NotNull(results);
    }

    public static int Int(this QuorvObject map, string key) => Convert.ToInt32(map[key], System.Globalization.CultureInfo.InvariantCulture);

    public static List<QuorvObject> Maps(this QuorvObject map, string key) => ((IList)map[key]!).Cast<QuorvObject>().ToList();

    /// <summary>
    /// Checks that the map holds exactly these keys, in this order, each of its kind: "int" (any integer width),
    /// "float", "bool", "text", "list", "map".
    /// </summary>
    public static void AssertShape(QuorvObject map, params string[] shape)
    {
        var expected = shape.Select(s => s.Split(':')).ToList();
        Assert.Equal(expected.Select(e => e[0]), map.Keys);
        foreach (var e in expected)
        {
            var value = map[e[0]];
            var ok = e[1] switch
            {
                "int" => value is sbyte or byte or short or ushort or int or uint or long or ulong,
                "float" => value is float or double,
                "bool" => value is bool,
                "text" => value is string,
                "list" => value is IList and not byte[],
                "map" => value is QuorvObject,
                _ => throw new ArgumentException(e[1]),
            };
            Assert.True(ok, $"\"{e[0]}\" should be {e[1]} but is {value?.GetType().Name ?? "nil"}");
        }
    }

    public static string UserInfoShape => "id:int,name:text,level:int,avatarID:int,frameID:int,rating:int,nameplateID:int,facebook:text,isVip:bool";

    /// <summary>Parses JSON text the client reads (profiles, clan summaries) and checks its keys.</summary>
    public static QuorvObject Json(object? text, string shape)
    {
        var map = QuorvObject.FromJSONString(Assert.IsType<string>(text))!;
        Assert.Equal(shape.Split(',').Select(s => s.Split(':')[0]), map.Keys);
        return map;
    }
}
