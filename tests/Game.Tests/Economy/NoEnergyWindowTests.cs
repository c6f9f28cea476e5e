/*
 * Checks that the no-energy offer closes itself when the energy countdown is over and reports 0 to
 * the dialog queue. ShowOffer logs in, builds the dialogs, sets the countdown and queues the
 * offer, returning the window with a list of the results it reports. The tests then change the
 * countdown or step frames.
 */
using Game.Tests.Model;
using Korvel;
using Platform.Engine;

namespace Game.Tests.Economy;

public sealed class NoEnergyWindowTests : ModelTest
{
    private (NoEnergyWindow window, List<int> results) ShowOffer(int secondsLeft)
    {
        StartLoggedIn();
        GameSetup.Prepare(Host.World);
        var scene = Host.World.Scenes.Current;
        scene.Add(ShellTemplates.BuildDialogs(Host.World));
        scene.Add(EconomyTemplates.BuildNoEnergyWindow(Host.World));
        Host.Step();
        var window = (NoEnergyWindow)DialogWindows.Instance!.NoEnergyWindow!;
        // The countdown is set before the offer is shown, so its first frame already sees this
        // value.
        Pers.PlayerData!.EnergyRestoreTimeLeft = secondsLeft;
        var results = new List<int>();
        DialogWindows.ShowNoEnergyWindow(results.Add);
        return (window, results);
    }

    [Fact]
    public void The_offer_closes_itself_when_the_countdown_reaches_zero_and_the_queue_hears_0_once()
    {
        var (window, results) = ShowOffer(3);
        Host.Step();
        Assert.True(window.Node.ActiveSelf);
        Assert.Equal("00:00:03", window.LabelTimer!.Text);
        Assert.Empty(results);

        Pers.PlayerData!.EnergyRestoreTimeLeft = 0;
        Host.Step(3);
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal([0], results);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_countdown_already_over_closes_the_offer_in_its_first_frame(int secondsLeft)
    {
        var (window, results) = ShowOffer(secondsLeft);
        // Showing alone does not close it, even at zero or below; the check happens in a frame.
        Assert.True(window.Node.ActiveSelf);
        Host.Step();
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal([0], results);
    }

    [Fact]
    public void After_the_self_close_the_queue_shows_its_next_dialog()
    {
        var (window, results) = ShowOffer(0);
        var messages = new List<int>();
        DialogWindows.ShowMessageWindow("title", "text", messages.Add);
        // These frames cover both the offer's own closing and the queue moving on to the message
        // that waited behind it.
        Host.Step(2);
        Assert.Equal([0], results);
        Assert.True(DialogWindows.Instance!.MessageWindow!.Node.ActiveSelf);
        Assert.False(window.Node.ActiveSelf);
    }
}
