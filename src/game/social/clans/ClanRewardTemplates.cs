/*
 * Builds the clan season reward pop-up as a node tree and supplies the label helpers it uses. The
 * build method creates the window component first, so the claim button can call it, then hands it
 * the note label and the animator before attaching it to the root node. A claim runs from the
 * button to the window, which plays the hide animation; an event in that animation calls back to
 * hide the window. Fixed texts are bound to locale keys, while the note is filled when the window
 * is shown.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The clan season reward pop-up, as the map and its test scene build it.</summary>
public static class ClanRewardTemplates
{
    /// <summary>The pop-up: a title, the clan chest, the season's note and the claim button.</summary>
    public static Node BuildClanRewardWindow(World world)
    {
        var window = new ClanRewardWindow();
        var header = ClanLabels.Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        // Made directly because the shared label helper turns wrapping off, and this text may run
        // over several lines; it shrinks no further than the small size before an ellipsis cuts
        // it.
        var note = new Label
        {
            FontSize = Style.FontSize.Large, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text, AutoSize = true,
            MinFontSize = Style.FontSize.Small, Wrap = true, Overflow = TextOverflow.Ellipsis,
        };
        // Built with an empty caption; the locale key bound just below supplies the text.
        var claim = ShellTemplates.ArtButton(world, "Claim", RectTransform.At(Anchor.Bottom, 0, 50, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.ClaimReward);
        ClanLabels.Caption(claim, "LEVEL_UP_WINDOW_BTN_CLAIM");
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, 0, 960, 800),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -24, 900, 120, new Vector2(0.5f, 1)),
                ShellTemplates.HeaderImage(world, Style.Colors.HeaderChoice),
                new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), header, new LocalizedLabel("CLAN_REWARD_WINDOW_TITLE", header) },
            },
            new Node("Chest") { RectTransform.At(Anchor.Top, 0, -160, 260, 260, new Vector2(0.5f, 1)), ShellTemplates.IconImage(world, ArtCatalogue.ChestClosed("Clan")) },
            new Node("Note") { RectTransform.At(Anchor.Top, 0, -440, 860, 150, new Vector2(0.5f, 1)), note },
            claim,
        };
        var node = new Node(nameof(ClanRewardWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            panel,
        };
        node.Add(new AlphaGroup());
        var controller = new AnimatorController();
        controller.AddState(WindowAnimations.Show, WindowAnimations.ShowClip("Panel"));
        // The window's hide animation only plays this state, so the event 0.2 into the clip is
        // what finally hides the window. Without it, a claimed pop-up would stay active. The clip
        // is given the panel's node name, so rename both together.
        controller.AddState(WindowAnimations.Hide, WindowAnimations.HideClip("Panel").Event(0.2f, ClanRewardWindow.HiddenEvent));
        var animator = node.Add(new Animator { Controller = controller });
        animator.On(ClanRewardWindow.HiddenEvent, _ => window.Hide());
        window.MessageLabel = note;
        window.WindowAnimator = animator;
        node.Add(window);
        return node;
    }
}

/// <summary>The labels the clan point screens share.</summary>
internal static class ClanLabels
{
    /// <summary>
    /// One line that shrinks to 60% of its size, but not below the tiny size, before an ellipsis
    /// cuts it: size 40 may go down to 24 if the tiny size is no larger.
    /// </summary>
    public static Label Text(float size, Color color, TextAnchor alignment, bool bold = false) => new()
    {
        FontSize = size, Color = color, Alignment = alignment, Bold = bold, AutoSize = true,
        MinFontSize = Math.Max(Style.FontSize.Tiny, size * 0.6f), Overflow = TextOverflow.Ellipsis, Wrap = false,
    };

    /// <summary>A label that shows a locale key's text.</summary>
    public static Node Keyed(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = Text(size, color, alignment, bold);
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    /// <summary>A label filled by code.</summary>
    public static Node Plain(string name, RectTransform rect, float size, Color color, TextAnchor alignment, out Label label, bool bold = false)
    {
        label = Text(size, color, alignment, bold);
        return new Node(name) { rect, label };
    }

    /// <summary>Binds an art button's caption to a locale key.</summary>
    public static void Caption(Node button, string key)
    {
        // The button must hold a node named "Label" with a label component; otherwise this fails
        // with a null reference.
        var caption = button.Find("Label")!;
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel(key, label));
    }
}
