/*
 * Checks what a store purchase grants and how a repeated purchase id is handled. PurchaseAsync
 * sends a product id with a purchase id, and the tests compare balances before and after. Fixed
 * products pay out money directly, while the starter pack is sold through a logic tree node and
 * needs the account to stand at that node. A repeat by the same account for the same product is
 * answered "ok" but grants nothing more.
 */
using Dravo.Server.Tests.Logic;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

public sealed class StorePurchaseTests
{
    /// <summary>
    /// Sold only while its logic node is open, and left out of the "store.products" list.
    /// </summary>
    private const string StarterPack = "com.korvel.dravo.starterpack";

    /// <summary>
    /// Returns the whole answer without checking its code, because many tests here expect a
    /// refusal.
    /// </summary>
    private static Task<QuorvObject> PurchaseAsync(ITestClient client, string productId, string purchaseId) =>
        client.RequestAsync("store.purchase", new QuorvObject { ["productID"] = productId, ["purchaseID"] = purchaseId });

    [Theory]
    [InlineData("com.korvel.dravo.hard_small", 0, 100)]
    [InlineData("com.korvel.dravo.soft_medium", 60000, 0)]
    public async Task A_fixed_product_grants_its_money_once_per_purchase_id(string productId, int soft, int hard)
    {
        var (server, client, _, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var soft0 = await client.AttributeAsync("softMoney");
        var hard0 = await client.AttributeAsync("hardMoney");

        var first = await PurchaseAsync(client, productId, "order-1");
        Assert.Equal("ok", first.Code());
        Assert.Equal((soft, hard, false), (first.Data().Int("softMoney"), first.Data().Int("hardMoney"), (bool)first.Data()["repeated"]!));
        var again = await PurchaseAsync(client, productId, "order-1");
        Assert.Equal("ok", again.Code());
        // A client that sends its purchase again still gets "ok", with zero amounts and the
        // repeated flag to tell it that nothing was added.
        Assert.Equal((0, 0, true), (again.Data().Int("softMoney"), again.Data().Int("hardMoney"), (bool)again.Data()["repeated"]!));
        Assert.Equal(soft0 + soft, await client.AttributeAsync("softMoney"));
        Assert.Equal(hard0 + hard, await client.AttributeAsync("hardMoney"));

        Assert.Equal("ok", (await PurchaseAsync(client, productId, "order-2")).Code());
        // A new purchase id pays out again: hard_small has now given 2 x 100. For the soft money
        // product this only shows that hard money stayed put.
        Assert.Equal(hard0 + 2 * hard, await client.AttributeAsync("hardMoney"));
        // Three requests were sent, but the repeat does not count as a payment.
        Assert.Equal(2, await client.AttributeAsync("numPayments"));
    }

    [Theory]
    [InlineData("com.korvel.dravo.nothing", "order-1")]
    [InlineData("", "order-1")]
    [InlineData("com.korvel.dravo.hard_small", "")]
    public async Task An_unknown_product_or_a_missing_purchase_id_is_refused_and_grants_nothing(string productId, string purchaseId)
    {
        var (server, client, _, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var hard0 = await client.AttributeAsync("hardMoney");
        // The rows cover an unknown product, an empty product id and an empty purchase id; each
        // gets the same code.
        Assert.Equal("invalidData", (await PurchaseAsync(client, productId, purchaseId)).Code());
        Assert.Equal(hard0, await client.AttributeAsync("hardMoney"));
    }

    [Fact]
    public async Task A_purchase_id_is_bound_to_its_product_and_its_account()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var (other, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _o = other;
        Assert.Equal("ok", (await PurchaseAsync(client, "com.korvel.dravo.hard_small", "order-1")).Code());
        var hard = await client.AttributeAsync("hardMoney");
        var otherHard = await other.AttributeAsync("hardMoney");

        // The id was used for hard_small, so asking for another product under it is an error and
        // not a repeat.
        Assert.Equal("invalidData", (await PurchaseAsync(client, "com.korvel.dravo.hard_large", "order-1")).Code());
        // Nor can a second account use the id, even for the same product.
        Assert.Equal("invalidData", (await PurchaseAsync(other, "com.korvel.dravo.hard_small", "order-1")).Code());
        Assert.Equal(hard, await client.AttributeAsync("hardMoney"));
        Assert.Equal(otherHard, await other.AttributeAsync("hardMoney"));
    }

    [Fact]
    public async Task A_bought_pack_finishes_its_node_once_and_a_repeat_of_the_purchase_changes_nothing()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // The pack's node is not open to a new account, so the purchase is refused by state, not
        // as an unknown product.
        Assert.Equal("wrongState", (await PurchaseAsync(client, StarterPack, "early")).Code());

        // Reaching level 3 brings tree 10 to node 1001, where the pack can be bought. Balances are
        // read only after this.
        await server.SetAttributeAsync(userId, "level", 3);
        Assert.Equal(1001, (await client.NodesAsync())[10].NodeId());
        var before = await client.AttributesAsync();
        Assert.Equal("ok", (await PurchaseAsync(client, StarterPack, "pack-1")).Code());
        // Finishing the node pushes its results. The chest's money is read from there because the
        // totals below must include it; Single fails if the chest was handed out twice.
        var chest = (await client.PushAsync("logic.exitNode", 1001)).Results().Single(r => (string)r["type"]! == "chestContents");
        var repeat = await PurchaseAsync(client, StarterPack, "pack-1");
        Assert.Equal(("ok", true), (repeat.Code(), (bool)repeat.Data()["repeated"]!));
        // A repeat of "pack-1" is "ok", but a new id is a new purchase, and the finished node no
        // longer sells.
        Assert.Equal("wrongState", (await PurchaseAsync(client, StarterPack, "pack-2")).Code());

        var after = await client.AttributesAsync();
        // The pack's money and its gold chest's, each once.
        Assert.Equal((int)before["hardMoney"]! + 500 + chest.Int("hardMoney"), after["hardMoney"]);
        Assert.Equal((int)before["softMoney"]! + 20000 + chest.Int("softMoney"), after["softMoney"]);
        // With its only sale made, tree 10 drops out of the account's active nodes.
        Assert.DoesNotContain(10, (await client.NodesAsync()).Keys);
    }

    [Fact]
    public async Task The_descriptions_list_each_fixed_product_with_its_money()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var answer = await client.RequestAsync("store.products", new QuorvObject());
        // Keyed by product id, so a product listed twice would throw here.
        var products = answer.Data().Maps("products").ToDictionary(p => (string)p["productID"]!, p => p.Maps("entries"));
        var hard = Assert.Single(products["com.korvel.dravo.hard_medium"]);
        Assert.Equal(("attr", "hardMoney", 550), ((string)hard["type"]!, (string)hard["name"]!, hard.Int("amount")));
        Assert.DoesNotContain(StarterPack, products.Keys);
    }
}
