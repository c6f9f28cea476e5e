/*
 * A leader's edits are followed from the card to the server fixture and back into the clan record.
 * Build points the static ClanServer.Source at a new ClanFixture, resets the window's static state
 * and only then builds the window, so nothing from an earlier scene is read. The steps show two
 * ways of saving: a note goes out when its editing ends, while a changed minimum level is held in
 * the card until it closes. The record object made here is the one the window works on, so its
 * fields show when an answer has been applied.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clan card of a leader with two members: the minimum level raised, the note edited, the disband refused
/// while others are in the clan, and the new minimum level sent when the card closes; it ends on the card.
/// </summary>
public sealed class ClanInfoPanelScene : TestScene
{
    public override string Name => nameof(ClanInfoPanel);

    /// <summary>
    /// Null until Build runs; each Build replaces it with a new fixture.
    /// </summary>
    public ClanFixture? Fixture { get; private set; }

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var fixture = Fixture = new ClanFixture { ClanId = 21 };
        ClanServer.Source = fixture;
        ClansWindow.ResetState();
        scene.Add(TestBackdrop.Build());
        var node = ClansTemplates.BuildClansWindow(world);
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(world));
        var window = node.GetComponent<ClansWindow>()!;
        var record = ClanFixture.Record("Torque Family", fixture.UserId, 2, minLevel: 4, points: 1250, note: "Weekly meet-ups.", icon: 1, frame: 2);
        ClanInfoPanel Card() => ClanInfoPanel.Instance!;
        Node Message() => dialogs.GetComponent<DialogWindows>()!.MessageWindow!.Node;
        // Throws when no edit has been sent, so call it only after a step that sends one.
        QuorvObject LastEdit() => fixture.Of("action clan.setInfo").Last().Fields;

        AddStep("open the window", window.Show);
        AddStep("server answers the player's clan", () => fixture.AnswerStartUp(record, points: 300));
        // The method group takes its receiver while Build runs, so ProgressPanel must exist as
        // soon as the window is built.
        AddStep("press Clan card", window.ProgressPanel!.OpenClanCard);
        AddAssert("the leader's card: the note is editable, the level buttons and Disband show", () =>
            Card().Mode == ClanInfoPanel.CardMode.Leader && Card().ClanNoteInputField!.Interactable && Card().ClanNoteEditableIcon!.ActiveSelf
            && Card().Node.Find("Buttons/Disband")!.ActiveSelf && !Card().Node.Find("Buttons/Leave")!.ActiveSelf);
        AddLabelReads("the minimum level reads 4", () => Card().OwnerClanUsersMinLevelLabel, () => "4");
        AddStep("press + twice", () => { Card().IncMinLevel(); Card().IncMinLevel(); });
        AddLabelReads("the minimum level reads 6", () => Card().OwnerClanUsersMinLevelLabel, () => "6");
        AddAssert("nothing is sent yet", () => !fixture.Of("action clan.setInfo").Any());
        // Card() is also called during Build here, unlike in the lambdas, so
        // ClanInfoPanel.Instance must be set before any step has run.
        AddStep("press Disband", Card().OnDestroyClanClick);
        AddUntilStep("the message says the clan must be empty", () => Message().ActiveInHierarchy);
        AddAssert("nothing is sent", () => !fixture.Of("action clan.destroy").Any());
        AddStep("close the message", () => dialogs.GetComponent<DialogWindows>()!.MessageWindow!.Node.SetActive(false));
        AddStep("type a new note and press Enter", () => Card().ClanNoteInputField!.OnEndEdit.Invoke("Meet-ups on Fridays."));
        // The card already shows 6, but the note goes out with the record's 4: the unsaved level
        // must not travel with a note edit.
        AddAssert("the note is sent with the stored minimum level", () =>
            LastEdit().SafeGetString("note", "") == "Meet-ups on Fridays." && LastEdit().SafeGetValue("minLevel", 0) == 4);
        // The record changes on the ok answer, not on sending, so a refused edit would leave the
        // old note in it.
        AddAssert("the record waits for the server", () => record.note == "Weekly meet-ups.");
        AddStep("server answers ok", () => fixture.Last<Action<string>>("action clan.setInfo")("ok"));
        AddAssert("the record takes the note", () => record.note == "Meet-ups on Fridays.");
        AddStep("press the back key", () => Main.EscapePressedHandler!());
        // Closing the card is what sends the held level: 4 plus two presses gives 6.
        AddAssert("the card closes to the clan home and sends minimum level 6", () =>
            window.ProgressPanel!.Node.ActiveSelf && !Card().Node.ActiveSelf && LastEdit().SafeGetValue("minLevel", 0) == 6);
        AddStep("server answers ok", () => fixture.Last<Action<string>>("action clan.setInfo")("ok"));
        AddStep("press Clan card", window.ProgressPanel!.OpenClanCard);
        AddLabelReads("the card reads minimum level 6", () => Card().OwnerClanUsersMinLevelLabel, () => "6");
        // The start-up answer carried an empty user list, so the 2 comes from the record's
        // members; 20 is the fixture's ClanMaxUsers.
        AddLabelReads("the members read 2 / 20", () => Card().ClanUsersCountLabel, () => "2 / 20");
    }
}
