using Dravo.Server.Attributes;
using Korvel;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The campaign's windows in the running game, played with taps and the back key as a player would: each window
/// opened from another is the one a tap at its middle reaches, and the back key leads back the way it came.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class CampaignWindowsTests : GameFlowTest
{
    public CampaignWindowsTests()
        : base("campaignwindows")
    {
    }

    [Fact]
    public void Map_campaign_missions_race_each_on_top_of_the_last_and_back_leads_out_to_the_map()
    {
        // A player past the lessons, which keep the campaign locked.
        using var s = ClientSession.Start(kcp: false, configure: o => o.TutorialDone = true);
        MapHubTests.BootToMap(s, lessons: true);
        // A player's first race is against a bot whatever he chose; this one has raced before.
        var model = Server.Instance!;
        s.Await(s.Server.Core.Attributes.ApplyAsync(model.Pers.PlayerData!.Id, [new AttributeWrite(AttributeCatalog.Find("raceCount")!, AttributeOperation.Set, 1)]), "a race behind him");
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.RaceCount == 1, "the race count on the client");
        var map = MapWindow.Instance!;
        s.Until(() => Server.Instance!.Pers.PlayerData?.CampaignMission != null && map.ButtonCampaign is { IsLocked: false }, "the campaign open to the player");
        s.Until(() => OnTop(s, map.ButtonCampaign!.Node), "the campaign button within reach", () => Hit(s, map.ButtonCampaign!.Node));
        s.Host.Step(300);

        Tap(s, map.ButtonCampaign!.Node);
        var chapters = CampaignChaptersWindow.Instance!;
        s.Until(() => chapters.Node.ActiveInHierarchy && OnTop(s, chapters.ShowMissionsButton!.Node), "the chapters", () => $"chapters {chapters.Node.ActiveInHierarchy} mission {CampaignChaptersWindow.Instance?.Context.Current?.mission} " + Hit(s, chapters.ShowMissionsButton!.Node) + " map button " + Hit(s, map.ButtonCampaign!.Node));
        Tap(s, chapters.ShowMissionsButton!.Node);
        var missions = CampaignMissionsWindow.Instance!;
        var race = missions.Node.Find("Panel/ButtonRace")!;
        s.Until(() => missions.Node.ActiveInHierarchy && OnTop(s, race), "the missions over the chapters");
        Tap(s, race);
        var choice = ChooseRaceWindow.Instance!;
        s.Until(() => choice.Node.ActiveInHierarchy && OnTop(s, choice.ButtonRace!.Node), "the race choice over the missions");
        Assert.True(missions.Node.ActiveInHierarchy);
        s.Until(() => StackingChecks.DrawnAbove(choice.Node, missions.Node), "the race choice drawn over the missions, once shown");

        // Back, one window at a time; none of them comes back on its own.
        Back(s);
        s.Until(() => !choice.Node.ActiveSelf && OnTop(s, race), "the missions again");
        Assert.Null(Server.Instance!.Race.CampaignMission);
        Back(s);
        s.Until(() => !missions.Node.ActiveSelf && OnTop(s, chapters.ShowMissionsButton!.Node), "the chapters again");
        Back(s);
        s.Until(() => !chapters.Node.ActiveSelf && map.Node.ActiveSelf && OnTop(s, map.ButtonCampaign!.Node), "the map again");
        s.Host.Step(60);
        Assert.False(chapters.Node.ActiveSelf);
        Assert.False(missions.Node.ActiveSelf);

        // The race itself, from the missions window: the race choice's button is the one the tap reaches.
        Tap(s, map.ButtonCampaign!.Node);
        s.Until(() => chapters.Node.ActiveInHierarchy && OnTop(s, chapters.ShowMissionsButton!.Node), "the chapters once more");
        Tap(s, chapters.ShowMissionsButton!.Node);
        s.Until(() => OnTop(s, race), "the missions once more");
        Tap(s, race);
        s.Until(() => choice.Node.ActiveInHierarchy && OnTop(s, choice.ButtonRace!.Node), "the race choice once more");
        var from = s.ServerLog.Count;
        Tap(s, choice.ButtonRace!.Node);
        s.Until(() => Main.Instance!.InRace, "the campaign race");
        s.Until(() => s.ServerLog.Skip(from).Any(l => l.Contains("\"actionID\":\"raceBot.start\"", StringComparison.Ordinal) && l.Contains("\"isCampaign\":true", StringComparison.Ordinal)), "the campaign race asked of the server", () => string.Join("\n", s.ServerLog.Skip(from).Where(l => l.Contains(" <- ", StringComparison.Ordinal)).Select(l => l[..Math.Min(200, l.Length)])));
    }

    private static Platform.Engine.Rect Screen(Node node) => node.GetComponent<RectTransform>()!.ScreenRect;

    private static void Tap(ClientSession s, Node node)
    {
        var r = Screen(node);
        s.Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Host.Step(2);
    }

    private static void Back(ClientSession s)
    {
        s.Host.Input.TapKey(Key.Escape);
        s.Host.Step(2);
    }

    private static string Hit(ClientSession s, Node node)
    {
        var r = Screen(node);
        var hit = UiSystem.Of(s.Host.World).Raycast(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node;
        var path = "";
        for (var n = hit; n != null; n = n.Parent) path = n.Name + "/" + path;
        return $"{node.Name} active {node.ActiveInHierarchy} at {r.X},{r.Y} {r.Width}x{r.Height}: hit {path}";
    }

    private static bool OnTop(ClientSession s, Node node) => StackingChecks.IsOnTop(node);
}
