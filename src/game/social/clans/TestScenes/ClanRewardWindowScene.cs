/*
 * Runs the season reward pop-up through one claim, with ClanPointsFixture as its server. Show is
 * given a callback that collects its results, the claim is recorded, and the scene holds back the
 * answer until the pop-up has closed. Only then does it deliver a chest and check that the
 * ceremony was asked to open it with the right prizes.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clan season reward pop-up over the map: claimed, the pop-up gone before the answer, then the server's
/// chest opening the ceremony; shown again for the screenshot.
/// </summary>
public sealed class ClanRewardWindowScene : TestScene
{
    public override string Name => nameof(ClanRewardWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var gallery = GalleryData.FromShippedTables();
        GarageData.Source = gallery;
        var fixture = new ClanPointsFixture(gallery);
        scene.Add(TestBackdrop.Build());
        var node = ClanRewardTemplates.BuildClanRewardWindow(world);
        var window = node.GetComponent<ClanRewardWindow>()!;
        // Assigned before the first Show, so the claim lands in this fixture's Claims list.
        window.Data = fixture;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var closed = new List<int>();

        AddStep("the season's reward pops up", () => window.Show(closed.Add));
        AddLabelReads("the note is the season's", () => window.MessageLabel, () => Korvel.Utils.LocaleManager.GetString("CLAN_REWARD_WINDOW_NOTE"));
        AddStep("press Claim", window.ClaimReward);
        AddAssert("the claim went out", () => fixture.Claims.Count == 1);
        // The claim is still unanswered here, so closing cannot depend on the server. Comparing
        // the whole list with a single 0 also fails on a second callback or another value.
        AddUntilStep("the pop-up closes before the answer and calls back 0 once", () => !node.ActiveSelf && closed.SequenceEqual([0]));
        // Invokes the handler kept from the claim while the pop-up is already inactive; its answer
        // must still reach the ceremony. The id comes from ClanChestId, so it names a chest that
        // the gallery holds.
        AddStep("server answers ok with the clan chest", () => fixture.Claims[0]("ok", new ChestContentsReward(new QuorvObject
        {
            ["type"] = "chestContents", ["id"] = fixture.ClanChestId, ["rewards"] = new List<object?>(), ["softMoney"] = 1500, ["hardMoney"] = 10,
        })));
        AddAssert("the ceremony opens the clan chest with the reward", () =>
            fixture.Opened.Count == 1 && fixture.Opened[0].Chest.Id == fixture.ClanChestId && fixture.Opened[0].Prizes.SafeGetValue("softMoney", 0) == 1500);
        // Nobody waits for the result this time, so no callback is passed; the pop-up stays open
        // as the scene's last picture.
        AddStep("the pop-up again", () => window.Show(null));
    }
}
