/*
 * Drives Pers through logged-in sessions and checks what it sends over Link against what it keeps
 * locally: money, the selected track, car colour, cosmetics, chests and rewards. StartWithMoney
 * logs in, answers the data requests, sets both balances and clears the recorded requests, so a
 * later assertion on Link.Requests sees only what the tested call sent. Where a server reply
 * matters, the test answers the pending request itself and then compares the local state. Tests
 * that read EventsNamed call StartHub before logging in.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class PersSpendingTests : ModelTest
{
    private const string OneCar = "[{'id':10,'itemID':1,'colorID':2}]";

    /// <summary>
    /// The balances are written after the chain is answered, because the answers load the player
    /// data and would otherwise replace them. Clearing the requests has to stay last, or the login
    /// and loading traffic would be counted.
    /// </summary>
    private void StartWithMoney(int soft, int hard, string cars = "[]", string inventory = "{}")
    {
        StartLoggedIn();
        AnswerFullChain(cars: cars, inventory: inventory);
        Pers.PlayerData!.MoneySoft = soft;
        Pers.PlayerData!.MoneyHard = hard;
        Link.Requests.Clear();
    }

    /// <summary>
    /// Against a balance of 1000 soft and 9 hard, (0, 10) is one hard short and (1001, 0) is one
    /// soft short, while (1000, 9) is the exact balance and leaves (0, 0). A zero price counts as
    /// paid.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, false)]
    [InlineData(0, 10, false, false)]
    [InlineData(1001, 0, true, false)]
    [InlineData(1000, 9, true, true)]
    [InlineData(0, 0, true, true)]
    public void PayPriceTakesBothAmountsOrNothing(int soft, int hard, bool notify, bool paid)
    {
        StartHub();
        StartWithMoney(1000, 9);
        var refusals = new List<(string, Price?)>();
        Facade.NotEnoughMoney += (code, price) => refusals.Add((code, price));
        // Counted beforehand so that events raised while loading do not disturb the zero price
        // check below.
        var eventsBefore = EventsNamed("Money Changed").Count;

        var price = new Price(soft, hard);
        Assert.Equal(paid, Pers.PayPrice(price, notify));

        var player = Pers.PlayerData!;
        Assert.Equal(paid ? (1000 - soft, 9 - hard) : (1000, 9), (player.MoneySoft, player.MoneyHard));
        // A refusal made locally carries an empty code and the price itself, and is raised once.
        // With notify false the same refusal shows only in the return value.
        if (!paid && notify)
            Assert.Equal((string.Empty, (Price?)price), Assert.Single(refusals));
        else
            Assert.Empty(refusals);
        // A zero price returns true yet must not report a money change, since neither balance
        // moved.
        if (soft == 0 && hard == 0)
            Assert.Equal(eventsBefore, EventsNamed("Money Changed").Count);
    }

    [Fact]
    public void SelectTrackSendsOnlyAChange()
    {
        StartWithMoney(0, 0);
        // Reading the current ID instead of writing a number keeps this step valid whatever track
        // the loaded data selects.
        Pers.SelectTrack(Pers.PlayerData!.SelectedTrackID);
        Assert.Empty(Link.Requests);
        // The ID 3 must differ from the loaded selection, or no request would be sent and
        // Assert.Single would fail.
        Pers.SelectTrack(3);
        var sent = Assert.Single(Link.Requests);
        Assert.Equal(("attr.set", "selectedTrackID", 3), (sent.Type, sent.Data.SafeGetString("key", ""), sent.Data.SafeGetValue("val", 0)));
        // No answer was given to the request, so the new track is stored without waiting for the
        // server.
        Assert.Equal(3, Pers.PlayerData!.SelectedTrackID);
    }

    /// <summary>
    /// The car starts with colour 2. An accepted change to 5 stays, and a refused one goes back to
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("ok", 5)]
    [InlineData("notEnoughSoftMoney", 2)]
    public void ACarColourIsShownAtOnceAndPutBackWhenRefused(string code, int finalColour)
    {
        StartHub();
        StartWithMoney(1000, 0, cars: OneCar);
        var answers = new List<string>();
        // Colour 2 is already on the car, so nothing is sent and the callback is not called
        // either: the final list of answers holds only the code of the second call.
        Pers.SelectCarColor(2, answers.Add);
        Assert.Empty(Link.Requests);

        Pers.SelectCarColor(5, answers.Add);
        // Checked before the answer, which is what proves that the colour shows at once.
        Assert.Equal(5, Pers.CurrentCar!.ColorID);
        var sent = Assert.Single(Link.Pending("car.setColorID"));
        Assert.Equal((10, 5), (sent.Data.SafeGetValue("carID", 0), sent.Data.SafeGetValue("colorID", 0)));
        Link.Answer(sent, code, new QuorvObject());

        Assert.Equal(finalColour, Pers.CurrentCar!.ColorID);
        Assert.Equal([code], answers);
        Assert.Equal(code == "ok" ? 1 : 0, EventsNamed("car.setColorID").Count);
    }

    [Fact]
    public void CosmeticsAreSentOnlyWhenTheCachedAttributeDiffersButAlwaysStored()
    {
        StartLoggedIn();
        AnswerAttributes("[{'key':'avatarID','val':4},{'key':'frameID','val':1}]");
        Link.Requests.Clear();

        Pers.SetAvatar(4);
        Assert.Empty(Link.Requests);
        // The local value is changed while the cached attribute stays 4. SetAvatar(4) then writes
        // 4 back but sends nothing, so the decision to send rests on the cached attribute and not
        // on AvatarID.
        Pers.PlayerData!.AvatarID = 0;
        Pers.SetAvatar(4);
        Assert.Equal(4, Pers.PlayerData.AvatarID);
        Assert.Empty(Link.Requests);

        // Frame 2 differs from the cached 1, and the nameplate has no cached attribute at all;
        // both cases count as a difference and are sent.
        Pers.SetFrame(2);
        Pers.SetNameplate(3);
        Assert.Equal(["attr.set", "attr.set"], Link.SentNames);
        Assert.Equal((2, 3), (Pers.PlayerData.FrameID, Pers.PlayerData.NameplateID));
    }

    [Fact]
    public void SetNameSendsTheNameThenTheFlag()
    {
        StartWithMoney(0, 0);
        Pers.SetName("Speedy", true);
        Assert.Equal(["user.setName", "attr.set"], Link.SentNames);
        Assert.Equal("Speedy", Link.Requests[0].Data.SafeGetString("name", ""));
        // The flag true travels as the number 1. The default of -1 makes a missing key fail
        // instead of passing for a value.
        Assert.Equal(1, Link.Requests[1].Data.SafeGetValue("val", -1));
    }

    /// <summary>
    /// One car and one material are loaded, so carsLeft serves as the expected count for both
    /// lists.
    /// </summary>
    [Theory]
    [InlineData("ok", 0)]
    [InlineData("error", 1)]
    public void ResetTutorialEmptiesCarsAndInventoryOnlyWhenAccepted(string code, int carsLeft)
    {
        StartWithMoney(0, 0, cars: OneCar, inventory: "{'materials':[{'id':1,'itemID':1,'amount':3}]}");
        var answers = new List<string>();
        Pers.ResetTutorial(answers.Add);
        Link.Answer("tutorial.reset", code, new QuorvObject());
        Assert.Equal([code], answers);
        Assert.Equal(carsLeft, Pers.Cars.Count);
        Assert.Equal(carsLeft, Pers.Inventory.Materials.Count);
    }

    /// <summary>
    /// Only the login has happened and no player data is loaded. The callback is dropped, not
    /// called with an error, so a caller cannot count on hearing back here.
    /// </summary>
    [Fact]
    public void ResetTutorialBeforeTheFirstRefreshDoesNothing()
    {
        StartLoggedIn();
        Link.Requests.Clear();
        var called = false;
        Pers.ResetTutorial(_ => called = true);
        Assert.Empty(Link.Requests);
        Assert.False(called);
    }

    [Fact]
    public void ChestOperationsSendTheirActionsWithTheChestId()
    {
        StartWithMoney(0, 0);
        Pers.UpdateChests();
        Pers.StartChestUnlock(4);
        // The chest's id and itemID differ on purpose: 5 must be sent, not 11.
        Pers.SkipChestUnlockTimer(new Chest(Q("{'id':5,'itemID':11}")));
        Pers.OpenChest(6);
        Assert.Equal(["chest.get", "chest.unlock", "chest.unlockHard", "chest.open"], Link.SentNames);
        // The first request, chest.get, concerns no single chest and is skipped before the IDs are
        // compared.
        Assert.Equal([4, 5, 6], Link.Requests.Skip(1).Select(r => r.Data.SafeGetValue("chestID", 0)));
    }

    [Fact]
    public void SingleRewardsAddMaterialsAndBlueprintsOnly()
    {
        StartWithMoney(0, 0, inventory: "{'materials':[{'id':1,'itemID':1,'amount':1}]}");
        Pers.ProcessSingleReward(Q("{'type':'material','id':1,'amount':2}"));
        Pers.ProcessSingleReward(Q("{'type':'blueprint','id':2,'amount':3}"));
        // Money in a reward is passed over here: 300 soft leaves the balance at 0. The material
        // above goes from 1 to 3, and the blueprint, absent before, starts at 3.
        Pers.ProcessSingleReward(Q("{'type':'softMoney','id':0,'amount':300}"));
        Assert.Equal(3, Pers.Inventory.GetMaterial(1)!.Amount);
        Assert.Equal(3, Pers.Inventory.GetBlueprintsCount(2));
        Assert.Equal(0, Pers.PlayerData!.MoneySoft);
    }

    /// <summary>
    /// Cosmetic 1 counts as collected with an empty inventory, cosmetic 2 only once its parts are
    /// there, for which 4 are enough. ID 999 gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData(1, "{}", true)]
    [InlineData(2, "{}", false)]
    [InlineData(2, "{'cosmetics':[{'id':1,'itemID':2,'amount':4}]}", true)]
    [InlineData(999, "{}", false)]
    public void CosmeticsAreCollectedByTheirPartsCount(int id, string inventory, bool collected)
    {
        StartWithMoney(0, 0, inventory: inventory);
        Assert.Equal(collected, Pers.CheckCosmeticsCollected(id));
    }

    [Fact]
    public void TheCarActionWalkStopsAtTheFirstOwnedStaticCar()
    {
        // Car 2 could be assembled from the blueprints, but car 1 comes first and is owned.
        StartWithMoney(0, 0, cars: "[{'id':10,'itemID':1}]", inventory: "{'blueprints':[{'id':1,'itemID':2,'amount':99}]}");
        // Proves the blueprints were loaded, so the false result below comes from the owned car
        // and not from an empty inventory.
        Assert.Equal(99, Pers.Inventory.GetBlueprintsCount(2));
        Assert.False(Pers.CheckCarActionAvailable());
    }

    /// <summary>
    /// No car is owned, so the walk does not stop at car 1, and 15 blueprints are enough to make it
    /// an action.
    /// </summary>
    [Fact]
    public void AStaticCarAssemblableFromBlueprintsIsAnAction()
    {
        StartWithMoney(0, 0, inventory: "{'blueprints':[{'id':1,'itemID':1,'amount':15}]}");
        Assert.True(Pers.CheckCarActionAvailable());
    }

    /// <summary>
    /// Half a unit of time left already gives the fourth slot, so the remaining time must not be
    /// cut to a whole number before the comparison.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.5f, 4)]
    public void VipAddsAChestSlot(float vip, int slots)
    {
        StartWithMoney(0, 0);
        Pers.PlayerData!.VipTimeLeft = vip;
        Assert.Equal(slots, Pers.GetChestSlotsCount());
    }
}
