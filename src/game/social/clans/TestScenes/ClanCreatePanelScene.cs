/*
 * Build takes the clans window and two fixtures from ClanSectionsSceneKit, then queues steps that
 * must keep their order, because each starts from the state the last one left. The window's
 * start-up requests are answered through server, while the rating and clan.create go through
 * sections, which also holds the player's hard money. That balance is the running check: 50 at
 * first, 40 while the request is open, 50 again after the refusal.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// Clan creation by a player without a clan: the minimum level raised, a four-letter name refused before anything
/// is paid, a taken name refused by the server with the price given back, and the form left ready to try again.
/// </summary>
public sealed class ClanCreatePanelScene : TestScene
{
    public override string Name => nameof(ClanCreatePanel);

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        // Looked up on each call, so a step reads the panel the window holds when the step runs.
        ClanCreatePanel Panel() => window.CreatePanel!;
        var message = set.Dialogs.MessageWindow!;

        AddStep("open the window: not in a clan", () =>
        {
            window.Open();
            // A null clan makes the fixture answer notInClan to both the points and the clan
            // request, the state in which the rating offers Create clan.
            server.AnswerStartUp(null);
            sections.AnswerRating(12);
        });
        AddStep("press Create clan", () => window.RatingPanel!.CreateClanButton!.GetComponent<Button>()!.Click());
        AddAssert("the creation shows in place of the rating", () => Panel().Node.ActiveSelf && !window.RatingPanel!.Node.ActiveSelf);
        AddLabelReads("the minimum level reads 3", () => Panel().MinLevelLabel, () => "3");
        AddStep("press + twice", () =>
        {
            Panel().Node.Find("MinLevel/IncMinLevel")!.GetComponent<Button>()!.Click();
            Panel().Node.Find("MinLevel/IncMinLevel")!.GetComponent<Button>()!.Click();
        });
        AddLabelReads("it reads 5", () => Panel().MinLevelLabel, () => "5");
        AddLabelReads("the price reads 10", () => Panel().CreateClanPriceLabel!.HardLabel, () => "10");
        AddStep("type \"Owls\" and press Create", () =>
        {
            Panel().ClanNameLabel!.Text = "Owls";
            Panel().CreateClanButton!.Click();
        });
        // Polled, since the message need not be active at once. The untouched 50 and the empty
        // request list show that the length check comes before payment and sending.
        AddUntilStep("the name is refused, nothing paid or sent", () =>
            message.Node.ActiveInHierarchy && sections.MoneyHard == 50 && !sections.Of("action clan.create").Any());
        AddLabelReads("the message explains the length", () => message.MessageLabel, () => LocaleManager.GetString("CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE"));
        AddStep("close the message", () => message.OnClosePressed());
        AddStep("type \" Night Owls \" and a note, press Create", () =>
        {
            Panel().ClanNameLabel!.Text = " Night Owls ";
            Panel().ClanNoteLabel!.Text = "We race at dawn";
            Panel().CreateClanButton!.Click();
        });
        // 50 less the price of 10 leaves 40. The spaces around the name reach the server
        // untrimmed. The default of -1 makes a missing emblem field fail the check, which a
        // default of 0 would hide.
        AddAssert("the price is taken and the clan is asked for as typed, with emblem 0 and 0", () =>
        {
            var sent = sections.Of("action clan.create").SingleOrDefault()?.Fields;
            return sections.MoneyHard == 40 && sent != null && sent.SafeGetString("name", "") == " Night Owls " && sent.SafeGetValue("iconID", -1) == 0
                && sent.SafeGetValue("frameID", -1) == 0 && sent.SafeGetValue("minLevel", 0) == 5 && !Panel().CreateClanButton!.Interactable;
        });
        AddStep("server answers nameTaken", () => sections.Last<Action<string, int>>("action clan.create")("nameTaken", 0));
        AddUntilStep("the money is back and the taken name explained", () =>
            sections.MoneyHard == 50 && Panel().CreateClanButton!.Interactable && message.Node.ActiveInHierarchy
            && message.MessageLabel!.Text == LocaleManager.GetString("CLAN_CREATE_CLAN_NAME_TAKEN_ERROR_MESSAGE"));
        AddStep("close the message", () => message.OnClosePressed());
        AddUntilStep("the form waits for another name", () => !message.Node.ActiveInHierarchy && Panel().Node.ActiveInHierarchy);
    }
}
