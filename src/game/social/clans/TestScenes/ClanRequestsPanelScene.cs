/*
 * Walks the leader's way from the clan home through his card to the request list, and checks that
 * the list is empty and that opening it sends nothing. The scene kit supplies the window and two
 * recording servers, whose request counts are compared before and after the press.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The request list opened by the clan's leader from his card: empty, and nothing asked of the server.</summary>
public sealed class ClanRequestsPanelScene : TestScene
{
    public override string Name => nameof(ClanRequestsPanel);

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        // Set before the window opens, so that start-up finds the player in a clan.
        server.ClanId = 55;
        var before = 0;

        // The record names 7001 as leader, the same id as the kit's player profile, and this makes
        // the card a leader's card.
        AddStep("open the window as the clan's leader", () =>
        {
            window.Open();
            server.AnswerStartUp(ClanSectionsSceneKit.Record(7001), ClanSectionsSceneKit.Members());
        });
        AddStep("press Clan card", () => window.ProgressPanel!.Node.Find("ClanCard")!.GetComponent<Button>()!.Click());
        AddAssert("the leader's card offers the requests", () => ClanInfoPanel.Instance!.Node.Find("Buttons/Requests")!.ActiveSelf);
        AddStep("press Requests", () =>
        {
            // Opening the window has already sent requests, so the count is taken right before the
            // press, over both servers, since either could receive a new one.
            before = server.Requests.Count + sections.Requests.Count;
            ClanInfoPanel.Instance!.Node.Find("Buttons/Requests")!.GetComponent<Button>()!.Click();
        });
        AddAssert("the request section shows an empty list", () =>
            window.RequestsPanel!.Node.ActiveSelf && window.RequestsPanel.ListController!.Data.Count == 0);
        AddAssert("nothing is asked of the server", () => server.Requests.Count + sections.Requests.Count == before);
    }
}
