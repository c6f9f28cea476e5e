/*
 * Builds the paint shop's node tree and wires it to one CarStylingWindow. Build creates that
 * window first, because the swatches and the action buttons are given it or its methods as their
 * click targets. Each widget the window works with later is stored in one of its properties, and
 * PanelWindow finally joins the window, the panels and the buttons under the root that is
 * returned. A swatch tap goes from the Button to ColorButton.OnClick and on to the window's
 * SetColor.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;
using static GarageWidgets;

/// <summary>The paint shop, built in one place for the game and its test scene.</summary>
public static class StylingTemplates
{
    /// <summary>The paint shop with a swatch per paint of <see cref="CarColors.DefaultPaints"/>; hidden until opened.</summary>
    public static Node Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var w = new CarStylingWindow();
        var title = Text(Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        var carName = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var carRp = Text(Style.FontSize.Title, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var grade = Bar("Grade", RectTransform.At(Anchor.Top, 0, -90, 360, 24, new Vector2(0.5f, 1)), Style.Colors.Accent, out var gradeSlider);
        gradeSlider.MaxValue = 5;
        // The panel is created with its labels and slider already set. It joins the tree further
        // down, as a component of the CarInfo node that also holds those widgets.
        w.CarInfoPanel = new CarInfoPanel { CarNameLabel = carName, CarRPLabel = carRp, CarStarsSlider = gradeSlider };
        // Nothing is put inside this frame here; the window receives it through CarImageContainer.
        var container = new Node("CarImage") { RectTransform.At(Anchor.Top, -260, -300, 960, 440, new Vector2(0.5f, 1)) };
        w.CarImageContainer = container;

        // The width is fixed and does not grow with the number of paints. The swatches take 20 + n
        // * (size + 20), so with a size of 100 nine of them need 1100 of the 1120.
        var swatches = new Node("Swatches") { RectTransform.At(Anchor.Bottom, -260, 50, 1120, Style.PartDetails.SwatchSize + 40, new Vector2(0.5f, 0)) };
        var paints = CarColors.DefaultPaints();
        // The index counts from 0 and colour ids from 1: paints[1] becomes ColorId 2 on the node
        // "Color2". Reordering the paints therefore changes which id a colour stands for.
        for (var i = 0; i < paints.Length; i++)
        {
            var button = new ColorButton { ColorId = i + 1, Window = w };
            var size = Style.PartDetails.SwatchSize;
            var selected = new Node("Selected")
            {
                RectTransform.Stretch(-10, -10, -10, -10),
                new Image { Sprite = BuiltinSprites.Circle, Color = Style.PartDetails.SelectedSwatch, RaycastTarget = false },
            };
            var applied = new Node("Applied")
            {
                RectTransform.At(Anchor.TopRight, 14, 14, 56, 56, new Vector2(1, 1)),
                ShellTemplates.IconImage(world, ArtCatalogue.IconPaint),
            };
            // Both marks start hidden, and the window reaches them later through the button's two
            // mark properties.
            selected.Active = false;
            applied.Active = false;
            button.SelectedMark = selected;
            button.AppliedMark = applied;
            var c = paints[i];
            // Later children are drawn over earlier ones. The selected mark comes first and
            // reaches 10 units past the swatch on each side, so it shows as a ring around the
            // paint, while the applied icon lies on top. The x is the swatch's middle: with a size
            // of 100 the swatches sit at 70, 190 and 310, leaving gaps of 20.
            swatches.Add(new Node("Color" + (i + 1))
            {
                RectTransform.At(Anchor.Left, 20 + size / 2 + i * (size + 20), 0, size, size),
                selected,
                new Node("Paint") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Circle, Color = Color.FromHsv(c.GarageHue, c.GarageSaturation, c.GarageBrightness) } },
                applied,
                new HitArea(),
                new Button { OnClick = { button.OnClick } },
                button,
            });
            // Added in paint order, so ColorButtons[i] carries ColorId i + 1; the test scene picks
            // its colours by this index.
            w.ColorButtons.Add(button);
        }

        var buy = ShellTemplates.ArtButton(world, "Buy", RectTransform.At(Anchor.Top, 0, -400, 420, 130, new Vector2(0.5f, 1)), ArtCatalogue.ButtonGreen, "", w.OnBuyClick);
        Localize(buy, "CAR_STYLING_BUY");
        // The plate is the label's own, so it goes with the price in the lesson's free repaint.
        var price = EconomyTemplates.BuildPriceLabel(world, "Price", RectTransform.At(Anchor.Top, 0, -306, 260, 68, new Vector2(0.5f, 1)), out var priceLabel);
        var plate = new Node("Plate") { RectTransform.Stretch(-24, -6, -16, -6), DarkPlate() };
        price.Add(plate);
        // Add puts the plate last, where it would cover the price; as first child it is drawn
        // behind it.
        plate.SetSiblingIndex(0);
        // A picture only: a tap on it reaches the button it points at.
        var pointerImage = ShellTemplates.IconImage(world, ArtCatalogue.IconBack);
        pointerImage.RaycastTarget = false;
        // The pivot sits at -390, 10 units above the top edge of the Buy button at -400. The two
        // positions are separate numbers, so moving the button means moving the pointer as well.
        var pointer = new Node("TutorialPointer")
        {
            new RectTransform { AnchorMin = Anchor.Top, AnchorMax = Anchor.Top, Pivot = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, -390), SizeDelta = new Vector2(110, 110), Rotation = 90 },
            pointerImage,
        };
        var changeCar = ShellTemplates.ArtButton(world, "ChangeCar", RectTransform.At(Anchor.Top, 0, -580, 420, 120, new Vector2(0.5f, 1)), ArtCatalogue.ButtonBlue, "", w.ShowChooseCarWindow);
        Localize(changeCar, "CAR_STYLING_CHANGE_CAR");
        var back = BackButton(world, w.Hide);
        // The window shows and hides these through its own properties, so each must be set before
        // the tree is handed out.
        w.BuyButton = buy;
        w.CarPriceLabel = priceLabel;
        w.BuyButtonTutorialPointer = pointer;
        w.ButtonChangeCar = changeCar;
        w.ButtonBack = back;

        // The window goes in as a component, which is how the test scene finds it on the returned
        // root. That scene also presses Buy by the path "Panel/Actions/Buy", so renaming the
        // Actions or Buy node breaks it.
        return PanelWindow(world, nameof(CarStylingWindow), Style.Colors.HeaderChoice, Title(title, "CAR_STYLING_TITLE"), back, WindowAnimations.Controller("Panel"), w,
            new Node("CarInfo")
            {
                RectTransform.At(Anchor.Top, -260, -160, 900, 130, new Vector2(0.5f, 1)),
                new Node("Name") { RectTransform.At(Anchor.TopLeft, 0, 0, 620, 80, new Vector2(0, 1)), carName },
                new Node("RP") { RectTransform.At(Anchor.TopRight, 0, 0, 260, 80, new Vector2(1, 1)), carRp },
                grade,
                w.CarInfoPanel,
            },
            container,
            swatches,
            new Node("Actions")
            {
                RectTransform.At(Anchor.TopRight, -60, -160, 480, 800, new Vector2(1, 1)),
                price,
                buy,
                pointer,
                changeCar,
            });
    }
}
