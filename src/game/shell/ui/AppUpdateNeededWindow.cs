/*
 * Builds the update window in code and returns its canvas node, which the caller still has to add
 * to a scene. Build makes the labels and the NewVersionWindow component first, then the button
 * that calls into that component, then the node tree that holds them. The component and the tree
 * share the same label objects, so text set through the component appears in the panel. The canvas
 * is active but the window under it is not, so showing it means activating that child.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The boot scene's update-needed window: the remote kill switch is on and no update took place, so the
/// player is told to update and given a button to the store page. It sits above the closed curtain.
/// </summary>
public static class AppUpdateNeededWindow
{
    /// <summary>Above the curtain, which stays closed under the window.</summary>
    public const int SortOrder = ShellTemplates.CurtainSortOrder + 100;

    public const string CanvasName = "AppUpdateNeededCanvas";
    public const string WindowName = "AppUpdateNeededWindow";

    /// <summary>The window's canvas; the window (child <see cref="WindowName"/>) starts hidden.</summary>
    public static Node Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var title = new Label { FontSize = Style.FontSize.DialogTitle, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = false, Overflow = TextOverflow.Ellipsis };
        var text = new Label { FontSize = Style.FontSize.DialogText, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin };
        // Made before the node tree because the button below takes its OpenUpdatePage method as
        // the click handler; it joins the window node only at the end.
        var window = new NewVersionWindow { TitleLabel = title, MessageLabel = text };
        var button = ShellTemplates.ArtButton(world, "Update", RectTransform.At(Anchor.Bottom, 0, Style.Dialog.ButtonBottom, Style.Dialog.WideButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", window.OpenUpdatePage);
        // The button is created with an empty caption, so the component is handed its label.
        // ArtButton has to give the button a child named Label; without that child this line
        // throws.
        window.ButtonLabel = button.Find("Label")!.GetComponent<Label>();

        var node = new Node(WindowName)
        {
            Active = false,
            Components = [RectTransform.Stretch()],
            Children =
            [
                new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Dim } },
                new Node("Panel")
                {
                    RectTransform.At(Anchor.Center, 0, 0, Style.Dialog.Width, Style.Dialog.Height),
                    ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                    new Node("Header")
                    {
                        RectTransform.At(Anchor.Top, 0, -Style.Dialog.HeaderInset, Style.Dialog.HeaderWidth, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                        ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                        new Node("Title") { RectTransform.Stretch(30, 8, 30, 8), title },
                    },
                    new Node("Icon") { RectTransform.At(Anchor.Top, 0, -Style.Dialog.IconTop, Style.Dialog.IconSize, Style.Dialog.IconSize, new Vector2(0.5f, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconInfo) },
                    new Node("Text") { RectTransform.Stretch(Style.Dialog.TextSide, 190, Style.Dialog.TextSide, 300), text },
                    button,
                },
            ],
        };
        node.Add(window);
        // Panel is the name of the child node built above, so the two strings have to change
        // together.
        WindowAnimations.AddTo(node, "Panel");
        return new Node(CanvasName) { new Canvas { SortOrder = SortOrder }, node };
    }
}
