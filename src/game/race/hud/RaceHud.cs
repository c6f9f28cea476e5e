/*
 * Builds the race HUD as a tree of nodes and turns keys and pointer presses into throttle, nitro
 * and gear callbacks. Build makes the controls component first, because the buttons' handlers
 * point at it, then wires the gauge and the markers to nodes that already exist and hands all
 * three out beside the root. Held input comes in two ways, keys polled in Update and pointer
 * events sent through Hold to Press, and both meet in the same held flags, so a callback fires
 * only when the combined state changes. Panel stands apart from Build and hangs a driver's plate
 * on a car's node.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race's controls as a desktop player expects them: hold the throttle button, the mouse on it or Space to
/// rev in the warm-up; hold the nitro button or N to burn nitro; the gear buttons, Up (or Enter) and Down to shift.
/// </summary>
public sealed class RaceHudControls : Component
{
    /// <summary>
    /// Key and pointer are kept apart so that letting go of one does not end a hold the other still
    /// keeps. With Space and the throttle button both down, releasing Space leaves ThrottleHeld
    /// true and no callback fires.
    /// </summary>
    private bool mKeyThrottle, mKeyNitro, mPointerThrottle, mPointerNitro;

    /// <summary>The throttle held or let go.</summary>
    public Action<bool>? Throttle { get; set; }
    /// <summary>Nitro held or let go.</summary>
    public Action<bool>? Nitro { get; set; }
    /// <summary>A gear up.</summary>
    public Action? GearUp { get; set; }
    /// <summary>A gear down.</summary>
    public Action? GearDown { get; set; }
    /// <summary>The throttle button's object.</summary>
    public Node? ThrottleButton { get; set; }
    /// <summary>The nitro button's object.</summary>
    public Node? NitroButton { get; set; }

    /// <summary>The throttle is held by either hand.</summary>
    public bool ThrottleHeld => mKeyThrottle || mPointerThrottle;
    /// <summary>Nitro is held by either hand.</summary>
    public bool NitroHeld => mKeyNitro || mPointerNitro;

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = World.Input;
        // Taken before any flag changes, so the comparison below reports edges only. Pressing
        // Space goes from false to true and calls Throttle(true); the frames that follow compare
        // true with true and stay silent.
        bool wasThrottle = ThrottleHeld, wasNitro = NitroHeld;
        mKeyThrottle = input.IsKeyHeld(Key.Space);
        mKeyNitro = input.IsKeyHeld(Key.N);
        // Pointer flags are set only by Press; here they can only be cleared. This ends a hold
        // whose release never reached the button's own handler, which would otherwise stay on.
        if (mPointerThrottle && !input.PointerHeld) mPointerThrottle = false;
        if (mPointerNitro && !input.PointerHeld) mPointerNitro = false;
        if (ThrottleHeld != wasThrottle) Throttle?.Invoke(ThrottleHeld);
        if (NitroHeld != wasNitro) Nitro?.Invoke(NitroHeld);
        // Shifts act on the press, not on the hold, so each shift needs a new key press. Up and
        // Enter in the same frame give one shift, as they share one test; Up and Down together
        // call both, up first.
        if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.Enter)) GearUp?.Invoke();
        if (input.WasKeyPressed(Key.Down)) GearDown?.Invoke();
    }

    /// <summary>A button of the HUD pressed (the handlers sit on the buttons' objects).</summary>
    public void Press(Node button, bool down)
    {
        // The same before-and-after test as in Update, run at once when the event comes. The next
        // Update takes its snapshot with this change already in it, so the change is not reported
        // twice.
        bool wasThrottle = ThrottleHeld, wasNitro = NitroHeld;
        // The node is matched against the two assigned buttons; any other node changes no flag and
        // so calls nothing.
        if (button == ThrottleButton) mPointerThrottle = down;
        if (button == NitroButton) mPointerNitro = down;
        if (ThrottleHeld != wasThrottle) Throttle?.Invoke(ThrottleHeld);
        if (NitroHeld != wasNitro) Nitro?.Invoke(NitroHeld);
    }
}

/// <summary>Builds the HUD: tachometer, shift markers, the controls and the cars' panels.</summary>
public static class RaceHud
{
    /// <summary>
    /// Passes on the node it sits on, so one class serves both held buttons and Press tells them
    /// apart. Each button needs an instance of its own.
    /// </summary>
    private sealed class Hold(RaceHudControls controls) : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEvent e) => controls.Press(Node, true);
        public void OnPointerUp(PointerEvent e) => controls.Press(Node, false);
    }

    /// <summary>
    /// The label gets no text here; it is shared with the LocalizedLabel, which has the key. A
    /// translation too long for the rectangle stays on one line and ends in an ellipsis.
    /// </summary>
    private static Node Text(string name, RectTransform rect, string key, float size, Color colour)
    {
        var label = new Label { FontSize = size, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = colour, Wrap = false, Overflow = TextOverflow.Ellipsis };
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    /// <summary>
    /// The markers all take the same rectangle, so sibling order decides which one is seen when two
    /// are shown. A one-shot marker hides itself through its clip; the others stay until
    /// RaceShiftMarkers hides them.
    /// </summary>
    private static Node Marker(string name, string key, Color colour, bool oneShot)
    {
        var node = new Node(name)
        {
            RectTransform.At(Anchor.Top, 0, -190, 900, 90),
            // An opaque plate: a verdict over an older one still fading must not show through it.
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            Text("Label", RectTransform.Stretch(12, 4, 12, 4), key, Style.Race.MarkerFont, colour),
        };
        if (oneShot)
        {
            var c = new AnimatorController();
            // Grows from 0.6 to 1.1 by 0.15 s, settles at 1 by 0.3 s and holds there until the
            // Active track switches the marker off at 1.2 s. If the clip's length changes, the
            // last scale key and the hiding key must move with it.
            c.AddState("Pop", new AnimationClip("Pop", 1.2f).Animate("", AnimatedProperty.Scale, (0, 0.6f), (0.15f, 1.1f), (0.3f, 1f), (1.2f, 1f))
                .Active("", (0, true), (1.2f, false)));
            node.Add(new Animator { Controller = c });
        }
        return node;
    }

    /// <summary>The HUD's object, with its parts handed out.</summary>
    public static Node Build(World world, bool withRival, out Tachometer tachometer, out RaceShiftMarkers markers, out RaceHudControls controls)
    {
        // These are assigned inside the node initialisers below, which run in order, so they are
        // all set by the time the tachometer and the controls are given them.
        Label speed, gear;
        Image green, red, redZone, optMin, optMax;
        RectTransform arrow;
        Node up, down, throttle, nitro, correct, correctButton, incorrect;
        controls = new RaceHudControls();
        // Raycasts are off so that the gauge's discs do not take the pointer. The two optimal
        // marks are built with alpha 0 and so start out invisible.
        Image Fill(Color c, float alpha = 1f) => new() { Sprite = BuiltinSprites.Circle, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, Color = c, Alpha = alpha, RaycastTarget = false };
        // Both clips find the gauge's disc by the child name "Face", so renaming that node breaks
        // them. They end on TachoFace, the colour the disc is built with, so the gauge is left as
        // it was after 0.4 s.
        var shiftFeedback = new AnimatorController();
        shiftFeedback.AddState("Correct", new AnimationClip("Correct", 0.4f).Color("Face", (0, Style.Race.MarkerGood), (0.4f, Style.Race.TachoFace)));
        shiftFeedback.AddState("Incorrect", new AnimationClip("Incorrect", 0.4f).Color("Face", (0, Style.Race.MarkerBad), (0.4f, Style.Race.TachoFace)));
        Animator feedback;

        // Later children are drawn over earlier ones, and the order matters. The hub covers the
        // middle of the filled discs and leaves rings: red and green are 360 - 32 = 328 across,
        // the hub 360 - 140 = 220, so a band 54 wide shows. The needle comes after the hub, and
        // its tip covers 100 to 150 from the pivot.
        var tacho = new Node("Tachometer")
        {
            RectTransform.At(Anchor.BottomRight, -40, 40, 360, 360, new Vector2(1, 0)),
            new Node("Face") { RectTransform.Stretch(), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Race.TachoFace, RaycastTarget = false } },
            new Node("Red") { RectTransform.Stretch(16, 16, 16, 16), (red = Fill(Style.Race.TachoRed, 0.5f)) },
            new Node("Green") { RectTransform.Stretch(16, 16, 16, 16), (green = Fill(Style.Race.TachoGreen)) },
            new Node("RedZone") { RectTransform.Stretch(8, 8, 8, 8), (redZone = Fill(Style.Race.TachoRed, 0.35f)) },
            new Node("OptimalMin") { RectTransform.Stretch(4, 4, 4, 4), (optMin = Fill(Style.Race.TachoOptimal, 0.0f)) },
            new Node("OptimalMax") { RectTransform.Stretch(4, 4, 4, 4), (optMax = Fill(Style.Race.TachoOptimal, 0.0f)) },
            new Node("Hub") { RectTransform.Stretch(70, 70, 70, 70), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Race.TachoFace, RaycastTarget = false } },
            // Only the needle's outer part is drawn, so it never sweeps behind the speed and gear in the middle.
            new Node("Arrow")
            {
                (arrow = new RectTransform { Pivot = new(0.5f, 0f), SizeDelta = new(10, 150) }),
                new Node("Tip") { new RectTransform { AnchorMin = new(0, 0), AnchorMax = new(1, 1), OffsetMin = new(0, 100), OffsetMax = Vector2.Zero }, new Image { Color = Style.Race.Needle, RaycastTarget = false } },
            },
            new Node("Speed") { RectTransform.At(Anchor.Center, 0, -40, 220, 70), (speed = new Label { Text = "0", FontSize = Style.Race.SpeedFont, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Text, PlainText = true }) },
            new Node("Gear") { RectTransform.At(Anchor.Center, 0, 50, 120, 60), (gear = new Label { Text = "N", FontSize = Style.FontSize.Title, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.Accent, PlainText = true }) },
            (correct = new Node("CorrectShift") { RectTransform.At(Anchor.Top, 0, 10, 60, 20), new Image { Sprite = BuiltinSprites.Rounded, Color = Style.Race.MarkerGood, RaycastTarget = false } }),
            (correctButton = new Node("CorrectShiftButton") { RectTransform.At(Anchor.Top, 0, 34, 40, 14), new Image { Sprite = BuiltinSprites.Rounded, Color = Style.Race.TachoOptimal, RaycastTarget = false } }),
            (incorrect = new Node("IncorrectShift") { RectTransform.At(Anchor.Top, 0, 10, 60, 20), new Image { Sprite = BuiltinSprites.Rounded, Color = Style.Race.MarkerBad, RaycastTarget = false } }),
        };
        // Must sit on the parent of "Face" for the clips to reach it. The markers' animators run
        // as soon as their node is active; this one starts disabled, so the feedback does not play
        // when the HUD is built.
        feedback = tacho.Add(new Animator { Controller = shiftFeedback, Enabled = false });

        // A null click is for the held buttons, which get a Hold component instead, since a click
        // cannot tell how long a button stays down.
        Node Button(string name, RectTransform rect, string key, string art, Action? click)
        {
            var b = new Button();
            if (click != null) b.OnClick.Add(click);
            return new Node(name)
            {
                rect,
                new Image { Sprite = ArtAtlases.Get(world, art) ?? BuiltinSprites.Rounded, Type = ImageType.Sliced },
                b,
                // The glossy buttons are light; dark text reads on every one of them.
                Text("Label", RectTransform.Stretch(12, 4, 12, 4), key, Style.FontSize.Large, Style.Colors.TextDark),
            };
        }
        // A lambda cannot capture an out parameter, so the handlers use this copy of the
        // reference. They read GearUp and GearDown when clicked, so callbacks assigned after Build
        // still work.
        var ctl = controls;
        // The gear buttons end 420 from the right edge, 20 clear of the gauge, which spans 40 to
        // 400. Moving or widening one means checking the other.
        up = Button("GearUp", RectTransform.At(Anchor.BottomRight, -420, 200, 260, 130, new Vector2(1, 0)), "RACE_GEAR_UP", ArtCatalogue.ButtonGreen, () => ctl.GearUp?.Invoke());
        down = Button("GearDown", RectTransform.At(Anchor.BottomRight, -420, 50, 260, 120, new Vector2(1, 0)), "RACE_GEAR_DOWN", ArtCatalogue.ButtonOrange, () => ctl.GearDown?.Invoke());
        nitro = Button("Nitro", RectTransform.At(Anchor.BottomLeft, 40, 50, 280, 150, Vector2.Zero), "RACE_NITRO", ArtCatalogue.ButtonBlue, null);
        throttle = Button("Throttle", RectTransform.At(Anchor.BottomLeft, 360, 50, 320, 150, Vector2.Zero), "RACE_THROTTLE", ArtCatalogue.ButtonGreen, null);
        nitro.Add(new Hold(controls));
        throttle.Add(new Hold(controls));
        // These must be the very nodes that carry the Hold components, or Press matches neither
        // and the pointer does nothing.
        controls.NitroButton = nitro;
        controls.ThrottleButton = throttle;

        // The needle's pair runs from 120 at 0 to -120 at 8000, and the fill pairs from 0 to 1
        // over the same 0 to 8000. Change the upper end in all of them together, or needle and
        // zones disagree.
        tachometer = new Tachometer
        {
            LabelSpeed = speed, LabelGear = gear, Arrow = arrow,
            ArrowAngles = new(new(0, 120), new(8000, -120)),
            RedZoneFill = new(new(0, 0), new(8000, 1)),
            RedZoneCutoffFill = new(new(0, 0), new(8000, 1)),
            RedZoneFiller = redZone, RedZoneCutoff = redZone, GreenFiller = green, RedFiller = red, OptimalMinFiller = optMin, OptimalMaxFiller = optMax,
            ButtonGearUp = up, ButtonGearDown = down, ButtonWarmingThrottle = throttle, ButtonNitro = nitro.GetComponent<Button>(),
            CorrectShiftIndicator = correct, CorrectShiftButtonIndicator = correctButton, IncorrectShiftIndicator = incorrect, ShiftAnimator = feedback,
        };
        tacho.Add(tachometer);

        // The last argument must be false for the two lasting markers: with the clip they would
        // vanish after 1.2 s while still called for.
        markers = new RaceShiftMarkers
        {
            MarkerGetReady = Marker("GetReady", "RACE_GET_READY", Style.Colors.Accent, false),
            MarkerShiftNow = Marker("ShiftNow", "RACE_SHIFT_NOW", Style.Race.MarkerGood, false),
            MarkerPerfectStart = Marker("PerfectStart", "RACE_PERFECT_START", Style.Race.MarkerGood, true),
            MarkerBadStart = Marker("BadStart", "RACE_BAD_START", Style.Race.MarkerBad, true),
            MarkerVeryEarlyShift = Marker("VeryEarlyShift", "RACE_VERY_EARLY_SHIFT", Style.Race.MarkerBad, true),
            MarkerEarlyShift = Marker("EarlyShift", "RACE_EARLY_SHIFT", Style.Colors.Accent, true),
            MarkerPerfectShift = Marker("PerfectShift", "RACE_PERFECT_SHIFT", Style.Race.MarkerGood, true),
            MarkerLateShift = Marker("LateShift", "RACE_LATE_SHIFT", Style.Race.MarkerBad, true),
        };
        var markerNode = new Node("ShiftMarkers") { RectTransform.Stretch(), markers };
        // A marker missing from this list gets no parent and is never drawn. The shared parent is
        // also what lets Restart bring the newest verdict to the front.
        foreach (var m in new[] { markers.MarkerGetReady, markers.MarkerShiftNow, markers.MarkerPerfectStart, markers.MarkerBadStart, markers.MarkerVeryEarlyShift, markers.MarkerEarlyShift, markers.MarkerPerfectShift, markers.MarkerLateShift })
        {
            // Hidden before it is attached, so no verdict pops up as the HUD appears.
            m!.Active = false;
            markerNode.Add(m);
        }
        // The markers come first and so lie under the gauge and buttons. The controls sit on the
        // root, so key polling does not depend on any one button being shown.
        return new Node("Hud")
        {
            Components = [RectTransform.Stretch(), new AlphaGroup(), controls],
            Children = [markerNode, tacho, up, down, nitro, throttle],
        };
    }

    /// <summary>
    /// The panel over a car: the driver's avatar in its frame at the left, his name on his nameplate with his level,
    /// and the car's name, on a plate. The pictures show only once they are known.
    /// </summary>
    public static RaceUserInfoPanel Panel(World world, Node car, string name)
    {
        Label user, level, carName;
        Image avatar, frame, nameplate;
        // Made before the tree because it is itself a component of the node built below.
        var panel = new RaceUserInfoPanel();
        // As a child of the car the panel is measured in the car's units. RacePanelsLayout later
        // overwrites its position, counting on the top-centre anchor and bottom-centre pivot set
        // here, and its default Offset repeats the 0, 90. Across the 460 width the avatar takes 8
        // to 88, the nameplate 100 to 362 and the level 370 to 450, so widening one part means
        // moving the next.
        car.Add(new Node(name)
        {
            // Above the roof: the model, loaded after, is drawn over anything of its own rectangle.
            RectTransform.At(Anchor.Top, 0, 90, 460, 96, new Vector2(0.5f, 0)),
            // Opaque: the panel hangs over the sky, the buildings or the other car, whichever is behind it.
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            new Node("Avatar") { RectTransform.TopLeft(8, 8, 80, 80), (avatar = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false }) },
            new Node("Frame") { RectTransform.TopLeft(2, 2, 92, 92), (frame = new Image { PreserveAspect = true, Color = Style.Colors.NoTint, RaycastTarget = false }) },
            // Behind the name alone; the level keeps the plate's dark ground.
            new Node("Nameplate") { RectTransform.TopLeft(100, 4, 262, 46), (nameplate = new Image { Type = ImageType.Sliced, Color = Style.Race.PanelNameplate, RaycastTarget = false }) },
            new Node("Name") { RectTransform.TopLeft(112, 4, 250, 46), (user = new Label { FontSize = Style.FontSize.Body, Bold = true, Color = Style.Colors.Text, PlainText = true, Wrap = false, Overflow = TextOverflow.Ellipsis }) },
            new Node("Level") { RectTransform.TopLeft(370, 4, 80, 46), (level = new Label { FontSize = Style.FontSize.Body, Bold = true, Alignment = TextAnchor.MiddleRight, Color = Style.Colors.Accent, PlainText = true, Wrap = false }) },
            new Node("Car") { RectTransform.TopLeft(112, 50, 336, 40), (carName = new Label { FontSize = Style.FontSize.Small, Color = Style.Colors.Text, PlainText = true, Wrap = false, Overflow = TextOverflow.Ellipsis }) },
            panel,
        });
        panel.UserNameLabel = user;
        panel.UserLevelLabel = level;
        panel.CarNameLabel = carName;
        panel.UserAvatar = avatar;
        panel.UserFrame = frame;
        panel.UserNameplate = nameplate;
        // The same colour the nameplate image is built with; keep the two in step.
        panel.NameplateTint = Style.Race.PanelNameplate;
        // Comes last, once every label, picture and the tint are set, so that it works on a fully
        // wired panel.
        panel.Reset();
        return panel;
    }
}
