/*
 * Plays a clan's season on the progress panel by answering its requests with chosen point totals:
 * 3 200, 30 000, 0 and 1 700. Build first installs the fixtures as the static data sources, then
 * creates the window and queues the steps. AnswerClan serves the first opening, which begins with
 * a login; Answer serves the later totals by asking for the clan data again. Each assertion
 * compares the ladder, chest level, slider and invest button with the total last given.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clan home of a member over the shipped thresholds (100 to 25 000): a clan of 3 200 points has reached
/// level 4; the chest shows its contents, the chat button opens the clan chat, and a clan past the last
/// threshold has nothing left to invest for. A new season then starts the clan at 0 points, as the game shows a
/// clan just founded, and it earns its first 1 700.
/// </summary>
public sealed class ClanProgressPanelScene : TestScene
{
    public override string Name => nameof(ClanProgressPanel);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var gallery = GalleryData.FromShippedTables();
        // GarageData, ClanServer and ClanPointsData are static sources, so they are all replaced
        // before the window is built and can read them.
        GarageData.Source = gallery;
        var clans = new ClanFixture { Level = 10 };
        ClanServer.Source = clans;
        var points = new ClanPointsFixture(gallery);
        ClanPointsData.Source = points;
        ClansWindow.ResetState();
        var chats = 0;
        // The chat itself is not part of this scene; the static hook is pointed at a counter so
        // that a later step can tell that one press called it exactly once.
        ClanProgressPanel.OpenClanChat = () => chats++;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Lookups") { GarageTemplates.BuildLookups(world) });
        var node = ClansTemplates.BuildClansWindow(world);
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var window = node.GetComponent<ClansWindow>()!;
        // Looks the panel up at each use, so the steps can be queued before the window has been
        // shown.
        ClanProgressPanel Panel() => window.ProgressPanel!;
        List<ClanProgressItem>? first = null;
        // Sends a fresh request and then answers it: the player's points first, the clan's record
        // after them. Without RequestClanData there would be no new handlers, and Last would pick
        // ones already answered.
        void Answer(int clanPoints, int own)
        {
            window.RequestClanData();
            clans.Last<Action<string, int, int, int>>("action clan.get")("ok", own, own, 0);
            clans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 4, points: clanPoints), []);
        }
        // For the first opening only: the login is answered before the points and the record. The
        // window has already sent its login from Show, so nothing is requested here.
        void AnswerClan(int clanPoints, int own)
        {
            clans.Last<Action<string>>("clan.login")("ok");
            clans.Last<Action<string, int, int, int>>("action clan.get")("ok", own, own, 0);
            clans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 4, points: clanPoints), []);
        }

        AddStep("open the clans window", () => window.Show());
        AddStep("server answers: a clan of 3 200 points, the player's own 40", () => AnswerClan(3200, 40));
        // Items run from the top of the ladder downwards: index 0 is level 8 at 25 000 points and
        // the last index is level 1 at 100.
        AddAssert("the home shows a ladder of 8, level 8 on top", () =>
            Panel().Node.ActiveSelf && Panel().Items is { Count: 8 } items && items[0].Points == 25000 && items[^1].Points == 100);
        // A reached row has alpha 1 and an unreached one 0.5, so counting full alphas must agree
        // with the chest level: 3 200 points give 4 for both.
        AddAssert("chest level 4 and the levels reached stand out", () =>
            Panel().ChestPanel!.ChestLevel == 4 && Panel().Items!.Count(i => i.Alpha == 1f) == 4 && Panel().InvestButton!.Interactable);
        AddLabelReads("the points read 3 200", () => Panel().PointsValueLabel, () => NumberFormatter.FormatLargeInt(3200));
        AddLabelReads("the player is 40 of 100 from the chest", () => Panel().ChestPanel!.MinPointsForRewardLabel,
            () => string.Format(LocaleManager.GetString("CLAN_CHEST_MIN_INVEST"), 40, 100));
        // Answers every time request recorded so far with 3665 seconds, which is 3600 + 60 + 5,
        // shown as 01:01:05.
        AddStep("server answers the season's time: 1 h 1 min 5 s", () => points.TimeLeftRequests.ForEach(a => a("ok", 3665)));
        // Excluding 01:01:05 itself proves that the label ticks: the step passes on 01:01:04 down
        // to 01:01:00 and would wait in vain on a frozen countdown.
        AddUntilStep("the countdown runs from 01:01:05", () => Panel().ChestPanel!.TimeLeftLabel!.Text is { } t && t.StartsWith("01:01:0", StringComparison.Ordinal) && t != "01:01:05");
        AddStep("press the chest", () => Panel().ChestPanel!.Node.Find("Chest")!.GetComponent<Button>()!.Click());
        AddAssert("its contents show: the clan chest", () => points.ChestInfos.Count == 1 && points.ChestInfos[0].StringID.StartsWith("chest_clan", StringComparison.Ordinal));
        AddStep("press Clan chat", () => Panel().Node.Find("Chat")!.GetComponent<Button>()!.Click());
        AddAssert("the clan chat opens", () => chats == 1);
        AddStep("the clan reaches 30 000 points", () =>
        {
            // Copies the rows before the new answer arrives; comparing with the panel's live list
            // afterwards would prove nothing if that list were refilled in place.
            first = Panel().Items!.ToList();
            Answer(30000, 400);
        });
        AddAssert("the same ladder, every level reached, nothing left to invest for", () =>
            Panel().Items!.SequenceEqual(first!) && Panel().ChestPanel!.ChestLevel == 8 && Panel().Items!.All(i => i.Alpha == 1f) && !Panel().InvestButton!.Interactable);
        // The slider has one unit per level, 8 in all. At 30 000 points, beyond the 25 000 of
        // level 8, its value must lie between 7.5 and 8 without touching the end.
        AddAssert("the slider is past the last item, short of its end", () =>
            Panel().PointsSlider!.Value > 7.5f && Panel().PointsSlider!.Value < Panel().PointsSlider!.MaxValue && Panel().PointsSlider!.MaxValue == 8f);
        // A new season starts every clan from nothing, as a newly founded clan does.
        AddStep("a new season: the clan stands at 0 points", () => Answer(0, 0));
        // Zero points is a case of its own: the value label is empty instead of reading 0 and its
        // caption is hidden, while investing becomes possible again after the full ladder had
        // disabled it.
        AddAssert("no level reached, no points shown and no caption without them", () =>
            Panel().ChestPanel!.ChestLevel == 0 && Panel().Items!.All(i => i.Alpha == 0.5f) && Panel().PointsValueLabel!.Text.Length == 0
            && !Panel().PointsCaption!.ActiveSelf && Panel().InvestButton!.Interactable);
        // Waits because the scroll may take several frames; a normalized position of 0 is the
        // bottom, where level 1 lies.
        AddUntilStep("the ladder shows its foot: level 1", () => Panel().ContentScrollRect!.VerticalNormalizedPosition < 0.01f);
        AddStep("the clan earns 1 700 points", () => Answer(1700, 1700));
        AddLabelReads("the points read 1 700 after their caption", () => Panel().PointsValueLabel, () => NumberFormatter.FormatLargeInt(1700));
        // 1 700 points reach three levels where 3 200 reached four, and the caption hidden at zero
        // must return with the value.
        AddAssert("three levels reached, the caption back", () =>
            Panel().ChestPanel!.ChestLevel == 3 && Panel().Items!.Count(i => i.Alpha == 1f) == 3 && Panel().PointsCaption!.ActiveSelf);
    }
}
