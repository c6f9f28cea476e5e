using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The tutorial's screens: its canvas with the input lock, the highlight holes and the characters' speech dialogs.</summary>
public static class TutorialTemplates
{
    /// <summary>The canvas sits above the map, its overlay and the shared windows it points into, under the queued dialogs and the curtain.</summary>
    public const int CanvasSortOrder = GameAssets.WindowsSortOrder + 100;

    /// <summary>The locale key of a character's name.</summary>
    public static string CharacterNameKey(TutorialManager.DialogueCharacter c) => "TUTORIAL_CHARACTER_" + (char)('A' + (int)c);

    /// <summary>The manager on its own canvas, with every hole hidden and one speech dialog per character.</summary>
    public static Node BuildManager(World world)
    {
        var manager = new TutorialManager();
        var canvas = new Node("TutorialCanvas") { new Canvas { SortOrder = CanvasSortOrder }, RectTransform.Stretch() };
        // The lock takes every tap and shows nothing: the player reads while the tutorial moves the map.
        var screenLock = new Node("ScreenLock") { RectTransform.Stretch(), new Image { Color = Style.Tutorial.Veil } };
        screenLock.SetActive(false);
        canvas.Add(screenLock);
        TutorialHole Hole(string name)
        {
            var node = BuildHole(name);
            node.SetActive(false);
            canvas.Add(node);
            return node.GetComponent<TutorialHole>()!;
        }
        manager.TutorialCanvas = canvas;
        manager.ScreenLock = screenLock;
        manager.MapHole = Hole("MapHole");
        manager.ShopHole = Hole("ShopHole");
        manager.PartHole = Hole("PartHole");
        manager.MaterialHole = Hole("MaterialHole");
        foreach (var c in Enum.GetValues<TutorialManager.DialogueCharacter>())
        {
            var dialog = BuildSpeechDialog(world, "Dialogue" + c, CharacterNameKey(c));
            dialog.SetActive(false);
            canvas.Add(dialog);
            manager.DialogueCharacterWindows.Add(new TutorialManager.DialogueCharacterWindow { Character = c, Window = dialog.GetComponent<SimpleTextTutorialDialog>() });
        }
        return new Node("TutorialManager") { RectTransform.Stretch(), manager, canvas };
    }

    /// <summary>A highlight hole: four dim panels around the gap and a ring round it.</summary>
    public static Node BuildHole(string name, bool blocksInput = true)
    {
        Node Dim(string n) => new(n) { new RectTransform(), new Image { Color = Style.Tutorial.HoleDim, RaycastTarget = blocksInput } };
        var left = Dim("Left");
        var right = Dim("Right");
        var top = Dim("Top");
        var bottom = Dim("Bottom");
        Node Bar(string n) => new(n) { new RectTransform(), new Image { Color = Style.Tutorial.HoleRing, RaycastTarget = false } };
        var ring = new Node("Ring") { RectTransform.Stretch(), Bar("RingLeft"), Bar("RingRight"), Bar("RingTop"), Bar("RingBottom") };
        var hole = new TutorialHole
        {
            Left = left.GetComponent<RectTransform>(), Right = right.GetComponent<RectTransform>(), Top = top.GetComponent<RectTransform>(),
            Bottom = bottom.GetComponent<RectTransform>(),
            Ring = ring.Children.Select(c => c.GetComponent<RectTransform>()).ToArray(),
        };
        var node = new Node(name) { RectTransform.Stretch(), hole, left, right, top, bottom, ring };
        hole.Place(-150, -150, 150, 150);
        return node;
    }

    /// <summary>
    /// A character's speech dialog: a full-screen tap area, the speech panel at the bottom with the speaker's name
    /// and the typed line, and a hint to tap. <paramref name="nameKey"/> is the speaker's name.
    /// </summary>
    public static Node BuildSpeechDialog(World world, string name, string nameKey)
    {
        var text = new Label { FontSize = Style.Tutorial.SpeechFont, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.Tutorial.SpeechFontMin, Alignment = TextAnchor.MiddleLeft };
        var typer = new TextTyper { PlayOnAwake = false };
        var dialog = new SimpleTextTutorialDialog { typer = typer };
        var background = new Button();
        background.OnClick.Add(() => dialog.OnBackgroundClick());
        var nameLabel = new Label { FontSize = Style.Tutorial.NameFont, Bold = true, Color = Style.Colors.TextOnDark, Alignment = TextAnchor.MiddleCenter, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Small };
        var hint = new Label { FontSize = Style.Tutorial.TapHintFont, Color = Style.Colors.TextDim, Alignment = TextAnchor.MiddleRight, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Tiny };
        // Opaque, and at the top of the screen: the race's controls and the map's buttons below stay readable.
        // The panel lets taps through to the tap area behind it: the player taps the words to read on.
        var panelImage = new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tutorial.SpeechPanel, RaycastTarget = false };
        var node = new Node(name)
        {
            RectTransform.Stretch(),
            new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Tutorial.Veil }, background },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Top, 0, -Style.Tutorial.SpeechTop, Style.Tutorial.SpeechWidth, Style.Tutorial.SpeechHeight, new Vector2(0.5f, 1)),
                panelImage,
                new Node("Name")
                {
                    RectTransform.At(Anchor.TopLeft, 40, -20, 420, 70, new Vector2(0, 1)),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tutorial.NamePlate, RaycastTarget = false },
                    new Node("Label") { RectTransform.Stretch(16, 4, 16, 4), nameLabel, new LocalizedLabel(nameKey, nameLabel) },
                },
                new Node("Text") { RectTransform.Stretch(50, 56, 50, 100), text, typer },
                new Node("TapHint") { RectTransform.At(Anchor.BottomRight, -40, 14, 600, 40, new Vector2(1, 0)), hint, new LocalizedLabel("TUTORIAL_TAP_TO_CONTINUE", hint) },
            },
            dialog,
            new SpeechPanelPlacement(),
        };
        node.GetComponent<SpeechPanelPlacement>()!.Panel = node.Find("Panel")!.GetComponent<RectTransform>();
        Platform.Animation.WindowAnimations.AddTo(node, "Panel");
        return node;
    }
}
