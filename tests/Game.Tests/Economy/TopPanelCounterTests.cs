using Game.Tests.Model;
using Korvel;

namespace Game.Tests.Economy;

/// <summary>
/// The top bar's money against the player model: the paths that spend or win money move it, a player update
/// does not reset it, <see cref="TopPanel.UpdateValues"/> does, and a bar built before the player's data fills
/// once when the data arrives.
/// </summary>
public sealed class TopPanelCounterTests : ModelTest
{
    private const string Attributes = "[{'key':'softMoney','val':1968},{'key':'hardMoney','val':28},{'key':'level','val':7}]";

    private TopPanel AddBar()
    {
        GameSetup.Prepare(Host.World);
        Host.World.Scenes.Current.Add(EconomyTemplates.BuildTopPanel(Host.World));
        Host.Step();
        return TopPanel.Instance!;
    }

    private void FirstRefresh() => AnswerFullChain(attributes: Attributes);

    // The server's settled values after a reward of 20 000 coins, 500 gems and a level.
    private void PlayerUpdate()
    {
        Pers.Update(false);
        AnswerAttributes("[{'key':'softMoney','val':21968},{'key':'hardMoney','val':528},{'key':'level','val':8}]");
    }

    private static (int soft, int hard) Shown(TopPanel bar) => (bar.LabelMoneySoft!.Value, bar.LabelMoneyHard!.Value);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_update_after_a_shown_reward_counts_it_once_and_UpdateValues_resets_to_the_model(bool builtBeforeTheData)
    {
        StartLoggedIn();
        var bar = builtBeforeTheData ? AddBar() : null;
        if (bar != null)
            Assert.Equal((0, 0), Shown(bar));
        FirstRefresh();
        bar ??= AddBar();
        Assert.Equal((1968, 28), Shown(bar));

        // The reward pop-ups raise the bar as they show; the server's update then settles the model.
        bar.IncreaseMoney(20000, 0);
        bar.IncreaseMoney(0, 500);
        PlayerUpdate();
        Assert.Equal((21968, 528), Shown(bar));
        Assert.Equal("8", bar.UserLevelLabel!.Text);

        // A purchase the bar was not told of stays off it until the next reset.
        Pers.PlayerData!.MoneySoft -= 968;
        Pers.DispatchInfoUpdated();
        Assert.Equal((21968, 528), Shown(bar));
        bar.UpdateValues();
        Assert.Equal((21000, 528), Shown(bar));
    }

    [Fact]
    public void A_bar_rebuilt_over_the_same_model_shows_the_money_at_once_instead_of_counting_it_up_again()
    {
        StartLoggedIn();
        FirstRefresh();
        var first = AddBar();
        // The first bar counts the money up, over two seconds.
        Host.Step(3);
        Assert.InRange(first.LabelMoneySoft!.DisplayValue, 0, 1967);

        // A language change restarts the scenes over the same model: the new bar starts where the old one was.
        first.Node.Destroy();
        Host.Step();
        var rebuilt = AddBar();
        Host.Step();
        Assert.Equal((1968, 28), (rebuilt.LabelMoneySoft!.DisplayValue, rebuilt.LabelMoneyHard!.DisplayValue));
        Assert.Equal((1968, 28), Shown(rebuilt));
    }

    [Fact]
    public void The_maps_attribute_request_resets_the_bar_whatever_its_answer()
    {
        StartLoggedIn();
        FirstRefresh();
        var bar = AddBar();
        bar.DecreaseMoney(1000, 20);
        Host.World.Scenes.Current.Add(MapTemplates.Build(Host.World));
        Host.Step();
        Assert.Equal((968, 8), Shown(bar));

        Link.Answer("attr.getAll", "serviceOffline", null);
        Assert.Equal((1968, 28), Shown(bar));
    }
}
