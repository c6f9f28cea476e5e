/*
 * Drives the facade's logic module with hand-made node lists and exit-node rewards, and checks
 * what it picks, requests and reports. Start logs in, answers the login's refresh and then swaps
 * the module's two send delegates for recorders, so outgoing logic calls land in _sent and facade
 * events in _events, both in order. Attribute and chest requests still go to the fake link and are
 * counted there. Nodes are built from the loaded Logic table, so Start, or another login that
 * loads the tables, has to run before Node is called.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class LogicModuleTests : ModelTest
{
    private readonly List<string> _sent = new();
    private readonly List<string> _events = new();

    private LogicModule Logic => Facade.Logic;

    private void Start()
    {
        StartHub();
        StartLoggedIn();
        AnswerFullChain();
        // Drops what the login itself sent, so that later counts of "attr.getAll" or "chest.get"
        // start at zero.
        Link.Requests.Clear();
        // An exclamation mark in the log stands for a forced request.
        Logic.SendLogicGet = force => _sent.Add(force ? "get!" : "get");
        Logic.SendIncVar = (name, tree) => _sent.Add("inc " + name + " " + tree);
        Facade.LogicUpdated += () => _events.Add("updated");
        Facade.MoneyAdded += m => _events.Add("money " + m?.SafeGetValue("value", 0));
        Facade.ShopItemBought += m => _events.Add("bought " + m?.SafeGetString("stringID", ""));
        Facade.ChestOpen += m => _events.Add("chest " + m?.SafeGetValue("softMoney", 0));
        Facade.DailyQuestFinished += n => _events.Add("quest " + n.id);
    }

    /// <summary>
    /// Needs the Logic table to be loaded. The default timeLeft of -1 means no countdown and does
    /// not hold a list back, while 0 counts as a spent timer.
    /// </summary>
    private static LogicNode Node(int id, int timeLeft = -1, string vars = "[]")
    {
        var node = new LogicNode(Q("{'id':" + id + ",'vars':" + vars + "}"), QuorvApi.Tables!.Logic);
        node.timeleft = timeLeft;
        return node;
    }

    private static Dictionary<int, LogicNode> List(params LogicNode[] nodes) => nodes.ToDictionary(n => n.id);

    [Fact]
    public void TheFirstListPicksTheTaggedNodesAndAsksForAFullRefresh()
    {
        Start();
        Logic.OnLogicUpdated(List(Node(101), Node(201), Node(301), Node(701, 0 + 60), Node(801, -1), Node(1001), Node(1101)));

        Assert.Equal((101, 201, 701, 801, 1001, 1101), (Logic.DailyBonusNode!.Id, Logic.DailyBonusAdNode!.Id, Logic.FreeHardNode!.Id,
            Logic.FreeChestNode!.Id, Logic.StarterPackNode!.Id, Logic.FacebookBonusNode!.Id));
        Assert.Equal(301, Logic.DailyTasksNodes[0]!.id);
        Assert.Null(Logic.DailyTasksNodes[1]);
        Assert.Equal(["updated"], _events);
        // The login's refresh was answered in Start, so this request comes from the list alone.
        Assert.Equal(1, Link.CountSent("attr.getAll"));
        Assert.True(Logic.ShopFreeStuffAvailable);
        Assert.True(Logic.CheckHasNewTasks());
        // Node 301 is the only quest in the list, so marking it as shown leaves no new task.
        Logic.AddShownTask(301);
        Assert.False(Logic.CheckHasNewTasks());
        Assert.True(Logic.CheckHasDailyBonus());
        Assert.Same(Logic.FindNodeById(701), Logic.FindNodeByTag("free_hard"));
        Assert.Same(Logic.FindNodeById(101), Logic.FindNodeByName("daily_bonus_day1"));
    }

    [Theory]
    // The login's refresh still waits for its chests: the list joins it.
    [InlineData(false, 0)]
    // The login's refresh is done before the list comes: the list asks for its own.
    [InlineData(true, 1)]
    public void TheFirstListAfterALoginJoinsTheLoginsFullRefreshWhileThatIsUnderWay(bool refreshDone, int refreshes)
    {
        StartHub();
        StartLoggedIn();
        Assert.Equal(1, Link.CountSent("attr.getAll"));
        Facade.LogicUpdated += () => _events.Add("updated");
        AnswerAttributes();
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Link.Answer("car.get", "ok", Q("{'list':[]}"));
        if (refreshDone)
        {
            // The chest answer is what ends a full refresh; "badge.get" stays unanswered here and
            // does not keep it open.
            Link.Answer("inventory.get", "ok", Q("{}"));
            Link.Answer("chest.get", "ok", Q("{'unlockPrice':10,'list':[]}"));
        }
        // Removes the login's own "attr.getAll" from the count, so the expected number holds only
        // what the lists ask for.
        Link.Requests.Clear();

        Logic.OnLogicUpdated(List(Node(101), Node(301)));
        Assert.Equal(["updated"], _events);
        Assert.Equal(refreshes, Link.CountSent("attr.getAll"));

        // Later lists that change something ask for a refresh as always.
        Logic.OnLogicUpdated(List(Node(101), Node(302)));
        Assert.Equal(refreshes + 1, Link.CountSent("attr.getAll"));
    }

    [Fact]
    public void AnUnchangedListKeepsTheRunningCountdownsAndAQuestSlotOutlivesItsTree()
    {
        Start();
        Logic.OnLogicUpdated(List(Node(301), Node(702, 100)));
        Tick(3);
        // The new node says 100 again, but the running count, 100 - 3 = 97, must win, or each
        // repeated list would wind the timer back. Node 301 is gone from this list, yet its quest
        // slot stays filled and its absence alone asks for no refresh.
        Logic.OnLogicUpdated(List(Node(702, 100)));

        Assert.Equal(97, Logic.FindNodeById(702)!.TimeLeft);
        Assert.Equal(301, Logic.DailyTasksNodes[0]!.id);
        Assert.Equal(["updated", "updated"], _events);
        Assert.Equal(1, Link.CountSent("attr.getAll"));
    }

    [Fact]
    public void AValueTakenIntoTheSameNodeInPlaceIsStillAChange()
    {
        // The logic manager updates a node whose entries come back the same in place, so the game's view holds
        // that very node: a counter that moved must still count as a change.
        Start();
        var node = Node(301);
        node.vars = [new QuorvLogicNodeVar { value = 1, maxValue = 3 }];
        Logic.OnLogicUpdated(List(node));
        Logic.OnLogicUpdated(List(node));
        Assert.Equal(1, Link.CountSent("attr.getAll"));

        // List and node are the same objects as before, so comparing references, or the node with
        // itself, would find nothing. The change from 1 to 2 shows only against values remembered
        // from the last list.
        node.vars[0].value = 2;
        Logic.OnLogicUpdated(List(node));
        Assert.Equal(2, Link.CountSent("attr.getAll"));
        Logic.OnLogicUpdated(List(node));
        Assert.Equal(2, Link.CountSent("attr.getAll"));
    }

    [Fact]
    public void ACountdownReachingZeroAsksOnceForced()
    {
        Start();
        // Both countdowns end in the same second, and together they may cause one request only.
        Logic.OnLogicUpdated(List(Node(702, 2), Node(802, 2)));
        Tick(2);
        Assert.Equal(["get!"], _sent);
    }

    [Fact]
    public void AListWithASpentTimerIsNotPublishedAndItsReRequestsAreSpaced()
    {
        // A server that keeps answering with a spent timer must not be asked again at once, again and again.
        Start();
        Logic.OnLogicUpdated(List(Node(702, 0)));
        Logic.OnLogicUpdated(List(Node(702, 0)));
        Logic.OnLogicUpdated(List(Node(702, 0)));
        Assert.Equal(["get!"], _sent);
        Assert.Empty(_events);
        Assert.Equal(0, Link.CountSent("attr.getAll"));

        // Of the three lists only the first asked at once. The next request goes out in the fifth
        // second, 4 + 1, and stands for the lists held back; with no new list after it, ten more
        // seconds add nothing.
        Tick(4);
        Assert.Single(_sent);
        Tick(1);
        Assert.Equal(["get!", "get!"], _sent);
        Tick(10);
        Assert.Equal(2, _sent.Count);
    }

    [Fact]
    public void ATreeTaggedAsBonusAndQuestIsOnlyTheBonus()
    {
        Start();
        var node = Node(101);
        // Replaces the table's tree with one carrying both tags, to show that the bonus tag wins
        // and the node does not fill quest slot 0 as well.
        node.tree = new QuorvTableLogicItem { id = 1, tags = ["daily_bonus", "daily_quest_1"] };
        Logic.OnLogicUpdated(List(node));
        Assert.Same(node, Logic.DailyBonusNode!.RawNode);
        Assert.Null(Logic.DailyTasksNodes[0]);
    }

    [Fact]
    public void TheAdvertBonusIsTakenOncePerList()
    {
        Start();
        Logic.OnLogicUpdated(List(Node(101), Node(201)));
        Logic.TakeDailyBonus();
        Logic.TakeDailyBonusAd();
        // The second call for the same list sends nothing, so the log has a single
        // "daily_bonus_ad" entry.
        Logic.TakeDailyBonusAd();
        Assert.Equal(["inc login 1", "inc daily_bonus_ad 2"], _sent);
    }

    [Fact]
    public void MoneyNextToChestContentsGoesThroughTheChestOnly()
    {
        Start();
        Pers.PlayerData!.MoneySoft = 100;
        // The loose 50 is added to the chest's 10, so the chest event shows 60 and no money event
        // follows. The player gets each amount once: 100 + 50 + 10 = 160.
        Logic.OnExitNode(Node(601), [Q("{'type':'attr','name':'softMoney','value':50}"), Q("{'type':'chestContents','softMoney':10,'rewards':[]}")]);
        Assert.Equal(["chest 60"], _events);
        Assert.Equal(160, Pers.PlayerData.MoneySoft);
        Assert.Single(EventsNamed("logic.exitNode"));
    }

    [Theory]
    [InlineData(601, "money 50")]
    [InlineData(301, "quest 301")]
    [InlineData(302, "money 50")]
    public void MoneyWithoutAChestIsReportedExceptForDailyQuests(int nodeId, string expected)
    {
        Start();
        Pers.PlayerData!.MoneySoft = 100;
        // The money is credited in all three cases, 100 + 50 = 150; only the event differs, since
        // a finished quest is reported as the quest and not as money.
        Logic.OnExitNode(Node(nodeId), [Q("{'type':'attr','name':'softMoney','value':50}")]);
        Assert.Equal(150, Pers.PlayerData.MoneySoft);
        // A finished "_wait" node of a quest tree (302) is no finished quest, so its money is reported.
        Assert.Equal([expected], _events);
    }

    [Fact]
    public void GrantedItemsAreNamedFromTheirTablesAndBrokenOnesSkipped()
    {
        Start();
        // Blueprint 999 has no table row and the first item has amount 0, so neither raises an
        // event. The chest entry raises none either, but asks for the chests. With a null node the
        // rewards are still handled, only "logic.exitNode" is not reported.
        Logic.OnExitNode(null,
        [
            Q("{'type':'vipDays','amount':1}"),
            Q("{'type':'material','id':1,'amount':2}"),
            Q("{'type':'blueprint','id':999,'amount':2}"),
            Q("{'type':'item','itemID':1,'amount':0}"),
            Q("{'type':'item','itemID':2,'amount':1}"),
            Q("{'type':'chest'}"),
        ]);
        Assert.Equal(["bought vipDays", "bought material_bolts_1", "bought fuel"], _events);
        Assert.Equal(1, Link.CountSent("chest.get"));
        Assert.Empty(EventsNamed("logic.exitNode"));
    }

    [Fact]
    public void AnExitNodeMessageAsksForcedAndALoginWaitsForTheTables()
    {
        Start();
        Link.Raise("logic.exitNode", "ok", new QuorvObject());
        Assert.Equal(["get!"], _sent);
        // The tables are still filled from Start, so one engine step after the new login is enough
        // for its forced request.
        Link.Login(7);
        Host.Step();
        Assert.Equal(["get!", "get!"], _sent);
    }
}
