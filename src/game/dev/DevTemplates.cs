/*
 * Builds the debug panel's node tree in code and returns its root for the caller to place in a
 * scene. One CheatWindow component is shared by the panel shell, the dim behind it, the buttons
 * and the key, so a click or key press ends in one of its methods. The parts are assembled from
 * the inside out: panel, buttons, hidden window, then the canvas root.
 */
using System.Globalization;
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The developers' panel, built once for the game and for its test scene; debug builds only.</summary>
public static class DevTemplates
{
    private const float PanelWidth = 900;
    private const float PanelHeight = 780;
    private const float ButtonWidth = 380;
    private const float ButtonHeight = 100;

    /// <summary>The panel (hidden) on a canvas over every window, with the key that opens it.</summary>
    public static Node BuildCheatWindow(World world)
    {
        // Created before any node holds it, because the delegates below bind to this instance. It
        // must end up on the window node, since Toggle shows and hides the node it sits on.
        var cheat = new CheatWindow();
        var title = new Label
        {
            FontSize = Style.FontSize.DialogTitle, Bold = true, Color = Style.Colors.TextOnDark, Alignment = TextAnchor.MiddleCenter,
            AutoSize = true, MinFontSize = Style.FontSize.Body, Overflow = TextOverflow.Ellipsis,
        };
        var carLabel = new Label
        {
            FontSize = Style.FontSize.Large, Bold = true, Color = Style.Colors.Text, Alignment = TextAnchor.MiddleLeft,
            AutoSize = true, MinFontSize = Style.FontSize.Small, Overflow = TextOverflow.Ellipsis,
        };
        var panel = ShellTemplates.WindowPanel(world, new PanelShell(PanelWidth, PanelHeight) { HeaderHeight = 110, HeaderColor = Style.Colors.HeaderAlert, TitleMargin = 110 },
            null, title, "CHEAT_TITLE", cheat.Toggle,
            new Node("GiveCarLabel") { RectTransform.At(Anchor.Top, 0, -160, PanelWidth - 120, 60, new Vector2(0.5f, 1)), carLabel, new LocalizedLabel("CHEAT_GIVE_CAR", carLabel) });
        // One button per car grade: the grade is what the server builds the car's parts at.
        for (var grade = 1; grade <= 5; grade++)
        {
            // A for loop has one variable for its whole run, so a lambda capturing grade itself
            // would send 6 from any of these buttons.
            var g = grade;
            // Grade 3 sits in the centre: x runs -300, -150, 0, 150, 300, which leaves 20 between
            // buttons 130 wide.
            var x = (grade - 3) * 150f;
            panel.Add(ShellTemplates.ArtButton(world, "GiveCar" + grade, RectTransform.At(Anchor.Top, x, -230, 130, ButtonHeight, new Vector2(0.5f, 1)),
                ArtCatalogue.ButtonGreen, grade.ToString(CultureInfo.InvariantCulture), () => cheat.GiveCar(g)));
        }
        var actions = new (string Name, string Key, Action Act)[]
        {
            ("WinRace", "CHEAT_WIN_RACE", cheat.WinRace),
            ("GiveMoneySoft", "CHEAT_SOFT", cheat.GiveMoneySoft),
            ("GiveMoneyHard", "CHEAT_HARD", cheat.GiveMoneyHard),
            ("IncLevel", "CHEAT_LEVEL", cheat.IncLevel),
            ("GiveStuff", "CHEAT_STUFF", cheat.GiveStuff),
            ("ResetUser", "CHEAT_RESET", cheat.ResetUser),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, key, act) = actions[i];
            var x = i % 2 == 0 ? -ButtonWidth / 2 - 20 : ButtonWidth / 2 + 20;
            // Integer division puts two actions in a row: i = 0 and 1 give -370, 2 and 3 give
            // -500, 4 and 5 give -630. A seventh action would start at -760 and, being 100 high,
            // overrun the panel's 780.
            var y = -370 - i / 2 * (ButtonHeight + 30);
            var sprite = name == "ResetUser" ? ArtCatalogue.ButtonOrange : ArtCatalogue.ButtonBlue;
            var button = ShellTemplates.ArtButton(world, name, RectTransform.At(Anchor.Top, x, y, ButtonWidth, ButtonHeight, new Vector2(0.5f, 1)), sprite, string.Empty, act);
            var caption = button.Find("Label")!;
            var label = caption.GetComponent<Label>()!;
            label.FontSize = Style.FontSize.Large;
            label.AutoSize = true;
            label.MinFontSize = Style.FontSize.Small;
            caption.Add(new LocalizedLabel(key, label));
            panel.Add(button);
        }
        var window = new Node(nameof(CheatWindow))
        {
            RectTransform.Stretch(),
            ShellTemplates.WindowDim(cheat.Toggle),
            panel,
            cheat,
        };
        window.Active = false;
        // The key component sits on this outer node, which Toggle leaves active, so it can open
        // the window while that is hidden.
        return new Node("DeveloperTools")
        {
            new Canvas { SortOrder = GameAssets.WindowsSortOrder + 500 },
            RectTransform.Stretch(),
            window,
            new CheatWindowKey { Window = cheat },
        };
    }
}
