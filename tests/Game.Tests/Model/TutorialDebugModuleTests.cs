/*
 * Covers the tutorial and developer actions: which requests they send and what an answer does to
 * the player. Start logs in, gives the inventory one material, clears the recorded requests so
 * that later counts begin at zero, and collects announced items in _bought. A test then runs an
 * action, answers it through Link and looks at Pers, _bought and the requests sent.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class TutorialDebugModuleTests : ModelTest
{
    private readonly List<string> _bought = new();

    private void Start()
    {
        StartLoggedIn();
        AnswerFullChain(inventory: "{'materials':[{'id':1,'itemID':1,'amount':1}]}");
        Link.Requests.Clear();
        // A null message or one without a stringID is still recorded, as an empty text, so an
        // unwanted announcement cannot go unnoticed.
        Facade.ShopItemBought += m => _bought.Add(m?.SafeGetString("stringID", "") ?? "");
    }

    [Fact]
    public void TheModulesComeAfterTheRatingAndBeforeTheChat()
    {
        StartServer();
        var order = Facade.Modules!.Select(m => m.GetType().Name);
        Assert.Equal(["PersModule", "StaticModule", "ShopModule", "RaceModule", "LogicModule", "RatingModule", "TutorialModule", "DebugModule", "ChatModule"], order);
    }

    /// <summary>
    /// The amount goes from 1 to 4 in all three cases. The announcement needs both the giveMaterial
    /// action and an item that the table knows, which 999 is not.
    /// </summary>
    [Theory]
    [InlineData("tutorial.giveMaterial", 1, "material_bolts_1")]
    [InlineData("tutorial.giveOther", 1, null)]
    [InlineData("tutorial.giveMaterial", 999, null)]
    public void AGrantUpdatesTheInventoryAndAnnouncesAKnownItem(string action, int itemId, string? stringId)
    {
        Start();
        Link.RequestActionRun(action, null);
        Link.Answer(action, "ok", Q("{'materials':[{'id':1,'itemID':1,'amount':4}],'item':{'itemID':" + itemId + ",'amount':3}}"));
        Assert.Equal(4, Pers.Inventory.GetMaterial(1)!.Amount);
        Assert.Equal(stringId == null ? [] : [stringId], _bought);
    }

    [Fact]
    public void TheGrantsAreSentAsActions()
    {
        Start();
        Facade.Tutorial.GiveBlueprints();
        Facade.Tutorial.GiveMaterial();
        Assert.Equal(["tutorial.giveBlueprints", "tutorial.giveMaterial"], Link.SentNames);
    }

    [Fact]
    public void AFailedDeveloperActionStillRefreshesTheWholePlayer()
    {
        Start();
        Facade.Race.TrackID = 3;
        Facade.Debug.WinRace();
        Assert.Equal(3, Link.Pending("debug.winRace")[0].Data.SafeGetValue("trackID", 0));
        // The refusal carries no data, yet attr.getAll still goes out, so the refresh does not
        // depend on the code of the answer.
        Link.Answer("debug.winRace", "accessDenied", new QuorvObject());
        Assert.Equal(1, Link.CountSent("attr.getAll"));
        Assert.True(Pers.FullInfoUpdatePending);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("accessDenied")]
    public void AResetAlwaysGrantsTheFirstCar(string code)
    {
        Start();
        Facade.Debug.ResetUser();
        // Both codes must lead to the same follow-up, a debug.giveCar for car 1 at grade 1, along
        // with a pending first update.
        Link.Answer("debug.resetUser", code, new QuorvObject());
        var grant = Assert.Single(Link.Pending("debug.giveCar"));
        Assert.Equal((1, 1), (grant.Data.SafeGetValue("carID", 0), grant.Data.SafeGetValue("grade", 0)));
        Assert.True(Pers.FirstUpdatePending);
    }
}
