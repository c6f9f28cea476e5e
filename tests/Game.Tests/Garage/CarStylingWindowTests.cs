/*
 * Drives the garage's paint shop window from its opening to the server's answer. Open builds the
 * window into the garage and opens it, so a test puts the tutorial into its state first: the
 * opening reads it to choose between a free and a paid repaint. SetColor then picks a colour and
 * OnBuyClick, if the money suffices, changes the car at once and sends the request. Model.Answer
 * plays the server, which confirms that early change or has it undone.
 */
using Korvel;
using Platform.Engine;

namespace Game.Tests.Garage;

public sealed class CarStylingWindowTests : UpgradeWindowsTest
{
    /// <summary>
    /// The static Instance is read only after the template is in the scene, since the built window
    /// is what fills it. Four frames run before a test looks at the window.
    /// </summary>
    private CarStylingWindow Open()
    {
        Scene.Find("Garage")!.Add(StylingTemplates.Build(Host.World));
        var window = CarStylingWindow.Instance!;
        Assert.Same(window, MainScreens.FeatureWindow(MapFeature.Painting));
        window.Open();
        Host.Step(4);
        return window;
    }

    /// <summary>
    /// The car takes colour 3 and the back button returns as soon as the request is out, but the
    /// tutorial step stays 0 until the answer. The same answer ends the free mode.
    /// </summary>
    [Fact]
    public void The_first_repaint_in_the_tutorial_is_free_and_moves_the_painting_line_on_ok_only()
    {
        Tutorial.TutorialFinished = false;
        var window = Open();
        Assert.True(CarStylingWindow.IsActive);
        Assert.False(window.PaidMode);
        Assert.False(window.CarPriceLabel!.Node.ActiveSelf);
        Assert.False(window.ButtonBack!.ActiveSelf);
        Assert.False(window.ButtonChangeCar!.ActiveSelf);
        Assert.True(window.BuyButtonTutorialPointer!.ActiveSelf);
        // While the lesson's repaint is still to be done, the back key's handler must leave the
        // window open, even ten frames later.
        Main.EscapePressedHandler!();
        Host.Step(10);
        Assert.True(window.Node.ActiveSelf);

        window.SetColor(3);
        window.OnBuyClick();
        Assert.Equal(["car.setColorID"], Model.Sent);
        Assert.Equal(20000, Model.Soft);
        Assert.Equal(3, Model.CurrentCar!.ColorID);
        Assert.Equal(0, Tutorial.GetStep(TutorialLine.Painting));
        Assert.True(window.ButtonBack.ActiveSelf);

        Assert.True(Model.Answer("car.setColorID", "ok"));
        Assert.Equal(1, Tutorial.GetStep(TutorialLine.Painting));
        Assert.Equal(20000, Model.Soft);
        Assert.True(window.PaidMode);
        Assert.False(window.BuyButton!.ActiveSelf);
        // Colour ids start at 1 and the buttons at index 0, so colour 3 belongs to button 2.
        Assert.True(window.ColorButtons[2].AppliedMark!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_past_the_tutorial_who_never_painted_gets_the_lesson_and_a_free_repaint_with_nothing_taken_anywhere(bool barShown)
    {
        // The tutorial's path passes the paint shop by: the whole tutorial done, its painting line not.
        Assert.True(Tutorial.TutorialFinished);
        // The window has to work with and without a top bar, so the bar is added in one case only
        // and starts at the model's 20000.
        var bar = barShown ? Scene.Find("Garage")!.Add(EconomyTemplates.BuildTopPanel(Host.World)).GetComponent<TopPanel>() : null;
        bar?.LabelMoneySoft!.SetValue(20000, false);
        var window = Open();
        Assert.False(window.PaidMode);
        Assert.True(window.BuyButtonTutorialPointer!.ActiveSelf);
        Assert.False(window.CarPriceLabel!.Node.ActiveSelf);

        window.SetColor(3);
        window.OnBuyClick();
        Assert.True(Model.Answer("car.setColorID", "ok"));
        Host.Step(20);

        Assert.Equal(20000, Model.Soft);
        // With a bar its label is compared; without one the fallback supplies the same figure.
        Assert.Equal(20000, bar?.LabelMoneySoft!.Value ?? 20000);
        Assert.True(Tutorial.IsLineSelfFinished(TutorialLine.Painting));
        Assert.Equal([TutorialManager.EVENT_PAINTING_SHOWN], Tutorial.Events);
        Assert.True(window.PaidMode);
        Assert.True(window.CarPriceLabel.Node.ActiveSelf);
    }

    /// <summary>
    /// The same click is made twice: ignored while the repaint is due, and opening the profile once
    /// the answer has come, so the block ends with the lesson.
    /// </summary>
    [Fact]
    public void The_top_bar_switches_no_window_while_the_paint_shop_waits_for_its_lessons_repaint()
    {
        var bar = Scene.Find("Garage")!.Add(EconomyTemplates.BuildTopPanel(Host.World)).GetComponent<TopPanel>()!;
        var profile = Scene.Add(new Node("Profile"));
        profile.SetActive(false);
        bar.ProfileWindow = profile;
        var window = Open();

        bar.OnPlayerProfileButtonClick();
        Assert.False(profile.ActiveSelf);

        window.SetColor(2);
        window.OnBuyClick();
        Assert.True(Model.Answer("car.setColorID", "ok"));
        bar.OnPlayerProfileButtonClick();
        Assert.True(profile.ActiveSelf);
    }

    /// <summary>
    /// The price is 500. With 400 nothing is sent, the money stays and the car keeps colour 1;
    /// exactly 500 is enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(500, true)]
    public void A_paid_repaint_takes_the_colour_price_or_raises_not_enough_money_with_nothing_sent(int soft, bool sent)
    {
        // Step 1 puts the free repaint behind the player, so the window opens in paid mode.
        Tutorial.At(TutorialLine.Painting, 1);
        Model.Soft = soft;
        var window = Open();
        Assert.True(window.PaidMode);
        Assert.Equal("500", window.CarPriceLabel!.SoftLabel!.Text);

        window.SetColor(2);
        Assert.True(window.BuyButton!.ActiveSelf);
        window.OnBuyClick();

        Assert.Equal(sent ? ["car.setColorID"] : [], Model.Sent);
        Assert.Equal(sent ? [] : [500], Model.NotEnoughMoney.Select(p => p.SoftValue));
        Assert.Equal(sent ? 0 : 400, Model.Soft);
        Assert.Equal(sent ? 2 : 1, Model.CurrentCar!.ColorID);
    }

    /// <summary>
    /// Money and colour change before the server answers: 20000 less 500 gives 19500. A refusal
    /// must restore both, and the buy button stays for another try.
    /// </summary>
    [Fact]
    public void A_refused_repaint_puts_the_colour_and_the_money_back_and_keeps_the_buy_button()
    {
        Tutorial.At(TutorialLine.Painting, 1);
        var window = Open();
        window.SetColor(4);
        window.OnBuyClick();
        Assert.Equal(19500, Model.Soft);
        Assert.True(Model.Answer("car.setColorID", "notEnoughSoftMoney"));

        Assert.Equal(1, Model.CurrentCar!.ColorID);
        Assert.Equal(20000, Model.Soft);
        Assert.True(window.BuyButton!.ActiveSelf);
        Assert.True(window.ColorButtons[0].AppliedMark!.ActiveSelf);
    }

    /// <summary>
    /// The car wears colour 1, so picking button 0 leaves nothing to buy. The applied mark stays
    /// with the car's colour while the selected mark follows the pick and sits on one button at a
    /// time.
    /// </summary>
    [Fact]
    public void Picking_the_cars_own_colour_hides_the_buy_button_and_the_marks_follow()
    {
        var window = Open();
        Host.Step(10);
        Assert.NotNull(window.LoadedCarInstance);

        window.SetColor(5);
        Assert.True(window.BuyButton!.ActiveSelf);
        Assert.True(window.ColorButtons[4].SelectedMark!.ActiveSelf);
        Assert.True(window.ColorButtons[0].AppliedMark!.ActiveSelf);
        window.ColorButtons[0].OnClick();
        Assert.False(window.BuyButton.ActiveSelf);
        Assert.Equal(1, window.ColorButtons.Count(b => b.SelectedMark!.ActiveSelf));
    }

    /// <summary>
    /// Colour 6 is picked but not bought, so the second opening must start from the car's own
    /// colour 1. Hiding also has to release the back key handler, or the key would still reach a
    /// closed window.
    /// </summary>
    [Fact]
    public void Back_goes_to_the_map_and_the_next_opening_sets_up_again()
    {
        var window = Open();
        Host.Step(10);
        window.SetColor(6);

        window.Hide();
        Host.Step(10);
        Assert.False(window.Node.ActiveSelf);
        Assert.False(CarStylingWindow.IsActive);
        Assert.Null(Main.EscapePressedHandler);

        window.Open();
        Host.Step(10);
        Assert.Equal(1, window.ColorID);
        Assert.False(window.BuyButton!.ActiveSelf);
    }
}
