/*
 * Builds one canvas page with three columns that demonstrate animator states, tweens and
 * particles, plus a button that loads the widget gallery. Build creates a single Driver component
 * first, because the animator and particle columns wire their buttons to its methods and store in
 * it the components it works on. From then on Driver.Update runs the page: it polls both animators
 * to write their state labels, deactivates the window once its hide clip ends, and launches coins
 * on a timer. The tween column needs no driver; its endless tweens are created by a TweenStarter
 * component and then run by themselves. The Driver's fields must be filled before its first
 * Update.
 */
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Engine;
using Platform.Particles;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Gallery;

/// <summary>
/// The motion page of the gallery (<c>--scene MotionGallery</c>): an animator-driven window show and
/// hide, a curtain that walks through automatic next states, tweens with several eases and a countdown,
/// a particle fountain, repeating sparkle bursts, and coins flying to a counter.
/// </summary>
public static class MotionGalleryScene
{
    /// <summary>
    /// The scene key that LinkButton passes to LoadAsync, so the scene has to be registered under
    /// this same text.
    /// </summary>
    public const string Name = "MotionGallery";

    /// <summary>
    /// Columns start at x = 40, 665 and 1290, so this width leaves gaps of 35 (40 + 590 + 35 = 665)
    /// and ends the last column at 1880. Changing it means moving those offsets too. Inner panels
    /// use ColumnWidth - 40 = 550, a margin of 20 on each side.
    /// </summary>
    private const float ColumnWidth = 590;

    public static void Build(Scene scene)
    {
        var canvas = scene.Add(Widgets.Canvas("Canvas"));
        var driver = new Driver();
        // The driver sits on the canvas and not on the dialog, because it deactivates the dialog
        // itself and must go on updating afterwards to report "hidden" and keep launching coins.
        canvas.Add(driver);
        canvas.Add(new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Colors.Background, RaycastTarget = false } });
        canvas.Add(Widgets.Text("Title", RectTransform.TopLeft(40, 20, 1400, 70),
            "<b>Motion gallery</b> — <color=#FFB020>анимации, твины, частицы</color>", Style.FontSize.Title));
        // The lambda reads driver.World when the button is clicked, not while the page is being
        // built.
        canvas.Add(Widgets.Button("Widgets", RectTransform.TopLeft(1640, 24, 240, 64), "‹ Widgets",
            () => driver.World.Scenes.LoadAsync(GalleryScene.Name), Style.Colors.PanelLight, Style.FontSize.Small));
        canvas.Add(AnimatorColumn(driver));
        canvas.Add(TweenColumn());
        canvas.Add(ParticleColumn(driver));
    }

    /// <summary>A button for the widget gallery's title row that opens this page.</summary>
    public static Node LinkButton(World? world = null) =>
        Widgets.Button("Motion", RectTransform.TopLeft(1640, 24, 240, 64), "Motion ›",
            () => (world ?? World.Current)?.Scenes.LoadAsync(Name), Style.Colors.PanelLight, Style.FontSize.Small);

    /// <summary>
    /// Makes the panel shared by the three columns and returns it for the caller to fill. The title
    /// takes y = 12 to 56, which is why the callers place their first content at y = 64.
    /// </summary>
    private static Node Column(string name, float x, string title)
    {
        var col = new Node(name)
        {
            RectTransform.TopLeft(x, 110, ColumnWidth, 950),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel, RaycastTarget = false },
        };
        col.Add(Widgets.Text("Title", RectTransform.TopLeft(20, 12, ColumnWidth - 40, 44), title, Style.FontSize.Body));
        return col;
    }

    /// <summary>
    /// Fills the driver's Window, WindowState, Curtain and CurtainState, which Driver.Update reads
    /// without null checks.
    /// </summary>
    private static Node AnimatorColumn(Driver driver)
    {
        var col = Column("Animator", 40, "Animator · Аниматор");
        var stage = col.Add(Widgets.Panel("Window Stage", RectTransform.TopLeft(20, 64, ColumnWidth - 40, 400), Style.Colors.PanelDark));
        stage.Add(new RectMask());
        var dialog = stage.Add(new Node("Dialog") { RectTransform.Stretch() });
        dialog.Add(new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay, RaycastTarget = false } });
        var panel = dialog.Add(Widgets.Panel("Panel", RectTransform.At(Anchor.Center, 0, 0, 400, 270), Style.Colors.PanelLight));
        panel.Add(Widgets.Text("Caption", RectTransform.TopLeft(20, 20, 360, 50), "<b>Награда!</b> Reward", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.Accent));
        panel.Add(Widgets.Text("Body", RectTransform.TopLeft(20, 80, 360, 90), "\"Show\" fades in and pops; \"Hide\" fades out and shrinks.", Style.FontSize.Small, TextAnchor.MiddleCenter));
        panel.Add(new Node("Coin") { RectTransform.At(Anchor.Bottom, 0, 24, 64, 64, new Vector2(0.5f, 0)), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Currency, RaycastTarget = false } });
        // "Panel" is the name given to the child node above; keep the two in step when renaming.
        driver.Window = WindowAnimations.AddTo(dialog, "Panel");

        col.Add(Widgets.Button("Show", RectTransform.TopLeft(20, 480, 170, 64), "Show", driver.ShowWindow));
        col.Add(Widgets.Button("Hide", RectTransform.TopLeft(205, 480, 170, 64), "Hide", driver.HideWindow, Style.Colors.PanelLight));
        // Starts empty because Driver.Update rewrites the text each frame.
        var state = col.Add(Widgets.Text("State", RectTransform.TopLeft(390, 480, 180, 64), "", Style.FontSize.Tiny, TextAnchor.MiddleLeft, Style.Colors.TextDim));
        driver.WindowState = state.GetComponent<Label>()!;

        // A curtain that runs through its states by itself: close, a closed loop, open, rest.
        col.Add(Widgets.Text("Curtain Title", RectTransform.TopLeft(20, 560, ColumnWidth - 40, 40), "Curtain: automatic next states", Style.FontSize.Small, color: Style.Colors.TextDim));
        var curtainStage = col.Add(Widgets.Panel("Curtain Stage", RectTransform.TopLeft(20, 604, ColumnWidth - 40, 220), Style.Colors.PanelDark));
        // Clips the shutter while it is parked above the stage; without the mask it would cover
        // the title and the controls higher up.
        curtainStage.Add(new RectMask());
        curtainStage.Add(Widgets.Text("Behind", RectTransform.Stretch(), "Scene", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.TextDim));
        // The pivot is the shutter's bottom edge and the anchor is the stage's top edge. At y = 0
        // it therefore sits just above the stage, and at y = -220, its own height, it covers the
        // stage exactly.
        var shutter = curtainStage.Add(Widgets.Panel("Shutter", RectTransform.At(Anchor.Top, 0, 0, ColumnWidth - 40, 220, new Vector2(0.5f, 0)), Style.GradeColor(2), rounded: false));
        shutter.Add(Widgets.Text("Spinner", RectTransform.Stretch(), "▁▃▅▇", Style.FontSize.Huge, TextAnchor.MiddleCenter, Style.Colors.Text));
        var curtain = new Animator { Controller = CurtainController() };
        // The animator belongs on the stage because the clips name their targets relative to it:
        // "Shutter" is a child and "Shutter/Spinner" a grandchild.
        curtainStage.Add(curtain);
        var curtainState = col.Add(Widgets.Text("Curtain State", RectTransform.TopLeft(20, 836, ColumnWidth - 40, 40), "", Style.FontSize.Tiny, color: Style.Colors.TextDim));
        driver.Curtain = curtain;
        driver.CurtainState = curtainState.GetComponent<Label>()!;

        // An idle loop with colour.
        col.Add(new Node("Pulse")
        {
            RectTransform.TopLeft(500, 880, 50, 50),
            new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Accent, RaycastTarget = false },
            new Animator { Controller = PulseController() },
        });
        col.Add(Widgets.Text("Pulse Label", RectTransform.TopLeft(20, 880, 460, 50), "Looping clip: scale and colour", Style.FontSize.Tiny, color: Style.Colors.TextDim));
        return col;
    }

    /// <summary>
    /// Builds a ring of four states that needs no outside trigger: close, closed loop, open, rest,
    /// and back to close. Each clip begins at the shutter position where the one before it ended, 0
    /// or -220, so the curtain does not jump between states.
    /// </summary>
    private static AnimatorController CurtainController()
    {
        var c = new AnimatorController();
        // A single key holds the shutter open, so the clip's length of 0.8 is what sets the pause.
        var rest = c.AddState("ShutterOpened", new AnimationClip("Rest", 0.8f)
            .Animate("Shutter", AnimatedProperty.PositionY, (0, 0)));
        // The ease is given on the first key and shapes the move from there to the next one. The
        // end value -220 must match the shutter's height.
        var close = c.AddState("ShutterClose", new AnimationClip("Close", 0.5f)
            .Animate("Shutter", AnimatedProperty.PositionY, (0, 0, Ease.OutBounce), (0.5f, -220)));
        // The position key holds the shutter closed while only the spinner's alpha moves, 1 to 0.3
        // and back to 1. Equal first and last values hide the point where the loop restarts.
        var loop = c.AddState("ShutterClosedLoop", new AnimationClip("ClosedLoop", 0.4f, loop: true)
            .Animate("Shutter", AnimatedProperty.PositionY, (0, -220))
            .Animate("Shutter/Spinner", AnimatedProperty.Alpha, (0, 1), (0.2f, 0.3f), (0.4f, 1)));
        var open = c.AddState("ShutterOpen", new AnimationClip("Open", 0.4f)
            .Animate("Shutter", AnimatedProperty.PositionY, (0, -220, Ease.InCubic), (0.4f, 0)));
        // Makes the curtain begin by closing, although the rest state was added first.
        c.DefaultState = close;
        close.Then(loop);
        // A looping clip has no end of its own to trigger the next state, so this link states its
        // exit time; the links from the three clips that do not loop use the default.
        loop.Then(open, exitTime: 4);
        open.Then(rest);
        rest.Then(close);
        return c;
    }

    /// <summary>
    /// The empty path targets the node that carries the animator. Scale and colour both return to
    /// their first values at 1.2, so the loop has no visible seam.
    /// </summary>
    private static AnimatorController PulseController()
    {
        var c = new AnimatorController();
        c.AddState("Pulse", new AnimationClip("Pulse", 1.2f, loop: true)
            .Animate("", AnimatedProperty.Scale, (0, 1, Ease.InOutSine), (0.6f, 1.3f, Ease.InOutSine), (1.2f, 1))
            .Color("", (0, Style.Colors.Accent), (0.6f, Style.Colors.Positive), (1.2f, Style.Colors.Accent)));
        return c;
    }

    private static Node TweenColumn()
    {
        var col = Column("Tweens", 665, "Tweens · Твины");
        (Ease Ease, string Name)[] eases =
        [
            (Ease.Linear, "Linear"), (Ease.InOutQuad, "InOutQuad"), (Ease.InOutCubic, "InOutCubic"),
            (Ease.OutBack, "OutBack"), (Ease.OutElastic, "OutElastic"), (Ease.OutBounce, "OutBounce"),
        ];
        var boxes = new List<RectTransform>();
        // Rows are 68 apart and 58 high, leaving gaps of 10. The sixth row starts at 64 + 5 * 68 =
        // 404 and ends at 462, above the shapes placed at y = 500.
        for (int i = 0; i < eases.Length; i++)
        {
            var track = col.Add(Widgets.Panel($"Track {eases[i].Name}", RectTransform.TopLeft(20, 64 + i * 68, ColumnWidth - 40, 58), Style.Colors.PanelDark));
            track.Add(Widgets.Text("Label", RectTransform.Stretch(16, 0, 16, 0), eases[i].Name, Style.FontSize.Tiny, TextAnchor.MiddleRight, Style.Colors.TextDim));
            RectTransform box;
            // The assignment inside the initializer keeps a reference to the very RectTransform
            // the node receives, so the tween can move it later. Boxes are stored in the order of
            // the eases, and the starter pairs the two by index.
            track.Add(new Node("Box") { (box = RectTransform.At(Anchor.Left, 6, 0, 46, 46, new Vector2(0, 0.5f))), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.GradeColor(i % 5), RaycastTarget = false } });
            boxes.Add(box);
        }
        // The pivot is central so that the square turns about its middle. Its centre at (95, -555)
        // with half size 55 puts its top at 500, level with the two shapes beside it.
        var spin = col.Add(new Node("Spinner") { RectTransform.At(Anchor.TopLeft, 95, -555, 110, 110, Anchor.Center), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Link, RaycastTarget = false } });
        var tint = col.Add(new Node("Tint") { RectTransform.TopLeft(200, 500, 110, 110), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Negative, RaycastTarget = false } });
        var fade = col.Add(new Node("Fade") { RectTransform.TopLeft(360, 500, 110, 110), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Currency, RaycastTarget = false } });
        col.Add(Widgets.Text("Row Label", RectTransform.TopLeft(20, 616, ColumnWidth - 40, 36), "rotate · colour · fade (yoyo loops)", Style.FontSize.Tiny, TextAnchor.MiddleCenter, Style.Colors.TextDim));

        var countFrame = col.Add(Widgets.Panel("Countdown Frame", RectTransform.TopLeft(20, 664, ColumnWidth - 40, 266), Style.Colors.PanelDark));
        var count = countFrame.Add(Widgets.Text("Number", RectTransform.At(Anchor.Center, 0, 0, 300, 200), "3", 140, TextAnchor.MiddleCenter, Style.Colors.Accent));
        // Tween creation is wrapped in a closure, which keeps the boxes, eases and nodes alive
        // until the component's Start runs it.
        var starter = new TweenStarter(() =>
        {
            // The target is 590 - 40 - 52 - 150 = 348. A box 46 wide then ends at 394 of the
            // track's 550, which leaves room for the ease name on the right. The boxes share one
            // duration, so they differ only by ease.
            for (int i = 0; i < boxes.Count; i++)
                boxes[i].DOAnchorPosX(ColumnWidth - 40 - 52 - 150, 1.4f).SetEase(eases[i].Ease).SetLoops(-1, LoopType.Yoyo);
            // A full turn ends in the orientation it began with, and linear easing keeps the speed
            // constant, so restarting the loop does not show.
            spin.GetComponent<RectTransform>()!.DORotate(-360, 2f).SetEase(Ease.Linear).SetLoops(-1);
            tint.GetComponent<Image>()!.DOColor(Style.Colors.Positive, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            fade.GetComponent<Image>()!.DOFade(0.1f, 0.9f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
            Countdown(count.GetComponent<Label>()!, count.GetComponent<RectTransform>()!);
        });
        col.Add(starter);
        return col;
    }

    // "3", "2", "1", "GO!": each number pops in big and settles, then the whole count starts over.
    private static void Countdown(Label label, RectTransform rect)
    {
        // Each step lasts 0.45 for the pop plus a 0.45 pause, so the four steps make a loop of 3.6
        // seconds.
        var seq = Tween.Sequence();
        string[] steps = ["3", "2", "1", "GO!"];
        foreach (var s in steps)
        {
            // The callback runs when the sequence reaches it, after this loop has finished, so
            // each step captures its own text.
            var text = s;
            seq.AppendCallback(() =>
            {
                label.Text = text;
                // The colour is written on every step, not just for "GO!", because the loop
                // returns to "3" and would otherwise keep the last colour.
                label.Color = text == "GO!" ? Style.Colors.Positive : Style.Colors.Accent;
            });
            // OutBack overshoots its target, so the number dips slightly below scale 1 before it
            // settles.
            seq.Append(rect.DOScale(1, 0.45f).From(new Vector2(1.8f)).SetEase(Ease.OutBack));
            // Joined to the scale tween, so both start together; at 0.3 it ends first and does not
            // lengthen the step.
            seq.Join(label.DOFade(1, 0.3f).From(0.2f));
            seq.AppendInterval(0.45f);
        }
        seq.SetLoops(-1);
    }

    /// <summary>
    /// Fills the driver's Flight, Chest, Coin and Amount, all of which LaunchCoins needs.
    /// </summary>
    private static Node ParticleColumn(Driver driver)
    {
        var col = Column("Particles", 1290, "Particles · Частицы");
        var stage = col.Add(Widgets.Panel("Fountain Stage", RectTransform.TopLeft(20, 64, ColumnWidth - 40, 420), Style.Colors.PanelDark));
        stage.Add(new RectMask());
        // At 70 particles a second living up to 1.5 seconds, about 105 are alive at once, well
        // under the cap of 300. Raising the rate or lifetime far enough would reach that cap.
        stage.Add(new Node("Fountain")
        {
            RectTransform.At(Anchor.Bottom, -120, 30, 10, 10),
            new ParticleEmitter
            {
                Looping = true, RateOverTime = 70, Lifetime = (1.1f, 1.5f), StartSpeed = (380, 560), StartSize = (10, 20),
                Direction = 90, Spread = 28, Gravity = new Vector2(0, -620), Glow = true, Seed = 11,
                StartColor = new ColorRange(Style.Colors.Accent, Style.Colors.Negative),
                ColorOverLife = new ParticleGradient((0, Color.White), (0.7f, Color.White), (1, Color.White.WithAlpha(0))),
                MaxParticles = 300,
            },
        });
        // Works by a burst of 45 at the start of each 1.6 second cycle. The longest lifetime is
        // 1.1, so one burst has died out before the next begins.
        stage.Add(new Node("Sparkles")
        {
            RectTransform.At(Anchor.Center, 130, 40, 10, 10),
            new ParticleEmitter
            {
                Looping = true, Duration = 1.6f, Bursts = { new(0, 45) }, Lifetime = (0.6f, 1.1f), StartSpeed = (90, 320),
                StartSize = (8, 18), Drag = 1.6f, Seed = 5, Glow = true, Radius = 6,
                StartColor = new ColorRange(Style.Colors.Link, Style.Colors.Positive),
                SizeOverLife = new ParticleCurve((0, 1), (1, 0)),
                AngularVelocity = (-180, 180), Sprite = BuiltinSprites.Rounded,
            },
        });
        stage.Add(Widgets.Text("Stage Label", RectTransform.TopLeft(16, 10, 520, 36), "Fountain (rate, gravity) · burst (drag, size over life)", Style.FontSize.Tiny, color: Style.Colors.TextDim));

        // Coins flying from a chest to a counter.
        var counter = col.Add(Widgets.Panel("Counter", RectTransform.TopLeft(20, 500, ColumnWidth - 40, 70), Style.Colors.PanelDark));
        var coin = counter.Add(new Node("Coin") { RectTransform.At(Anchor.Left, 20, 0, 48, 48, new Vector2(0, 0.5f)), new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Currency, RaycastTarget = false } });
        // The left inset of 84 clears the coin: 20 offset + 48 width + 16 gap.
        var amount = counter.Add(Widgets.Text("Amount", RectTransform.Stretch(84, 0, 16, 0), "0", Style.FontSize.Large, TextAnchor.MiddleLeft, Style.Colors.Currency));
        var chest = col.Add(new Node("Chest") { RectTransform.TopLeft(215, 740, 120, 100), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.AccentDark, RaycastTarget = false } });
        chest.Add(Widgets.Text("Label", RectTransform.Stretch(), "Chest", Style.FontSize.Small, TextAnchor.MiddleCenter, Style.Colors.TextDark));
        // Calls the same method as the driver's timer and does not reset that timer, so a click
        // can start a flight shortly before an automatic one.
        col.Add(Widgets.Button("Collect", RectTransform.TopLeft(20, 860, ColumnWidth - 40, 70), "Collect coins · Забрать", driver.LaunchCoins, Style.Colors.Positive));
        var flight = col.Add(new Node("Flight") { RectTransform.Stretch(), new ParticleFlight { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Currency, Size = 40, Seed = 9 } });
        driver.Flight = flight.GetComponent<ParticleFlight>()!;
        driver.Chest = chest.GetComponent<RectTransform>()!;
        driver.Coin = coin.GetComponent<RectTransform>()!;
        driver.Amount = amount.GetComponent<Label>()!;
        return col;
    }

    // Starts the page's tweens once its objects are in the scene.
    private sealed class TweenStarter(Action start) : Component
    {
        protected override void Start() => start();
    }

    /// <summary>
    /// Holds what the buttons and the frame update share: references to the page's live components,
    /// the coin total and the launch timer.
    /// </summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// These references are set by the column builders, not by a constructor. The null! only
        /// quiets the compiler, so one left unset would throw on first use.
        /// </summary>
        public Animator Window = null!;
        public Label WindowState = null!;
        public Animator Curtain = null!;
        public Label CurtainState = null!;
        public ParticleFlight Flight = null!;
        public RectTransform Chest = null!, Coin = null!;
        public Label Amount = null!;
        private int _coins;
        /// <summary>
        /// Seconds until the next automatic launch. It starts at 0, so the first Update launches at
        /// once.
        /// </summary>
        private float _nextFlight;

        public void ShowWindow()
        {
            // A hidden window is only activated here; no clip is played explicitly. This relies on
            // activation taking the animator out of its finished hide state, since Update would
            // otherwise deactivate the window again.
            if (!Window.Node.ActiveSelf) Window.Node.SetActive(true);
            else Window.Play(WindowAnimations.Show);
        }

        public void HideWindow()
        {
            // Only starts the clip; Update deactivates the node when the clip has ended. A window
            // that is already hidden is left alone.
            if (Window.Node.ActiveSelf) Window.Play(WindowAnimations.Hide);
        }

        public void LaunchCoins()
        {
            // Finishes any pop still running, so that repeated launches do not leave two tweens
            // driving the chest's scale.
            Chest.DOKill(complete: true);
            Chest.DOScale(1, 0.35f).From(new Vector2(1.25f)).SetEase(Ease.OutBack);
            Flight.Launch(Chest, Coin, 10, _ =>
            {
                // The total grows when the flight's callback runs, not at launch, so the label
                // follows arrivals.
                _coins += 10;
                Amount.Text = _coins.ToString(CultureInfo.InvariantCulture);
                Coin.DOKill(complete: true);
                Coin.DOScale(1, 0.2f).From(new Vector2(1.35f));
            });
        }

        protected override void Update()
        {
            // The window hides itself at the end of "Hide", as a window would.
            var info = Window.GetCurrentStateInfo();
            // A normalised time of 1 is the end of the clip. Checking the state name as well keeps
            // a finished show clip from hiding the window.
            if (Window.Node.ActiveSelf && info.IsName(WindowAnimations.Hide) && info.NormalizedTime >= 1) Window.Node.SetActive(false);
            // ActiveSelf is read again after the possible deactivation, so the label says "hidden"
            // in that same frame. The time is capped at 1, so a finished clip reads 1.00.
            WindowState.Text = Window.Node.ActiveSelf
                ? string.Create(CultureInfo.InvariantCulture, $"{info.Name} {Math.Min(info.NormalizedTime, 1):0.00}")
                : "hidden";
            var c = Curtain.GetCurrentStateInfo();
            // Unlike the window's time, this one is not capped, so values above 1 reported during
            // the closed loop are shown as they are.
            CurtainState.Text = string.Create(CultureInfo.InvariantCulture, $"state \"{c.Name}\", normalised time {c.NormalizedTime:0.00}");

            _nextFlight -= Time.DeltaTime;
            if (_nextFlight <= 0)
            {
                // The timer is set, not increased, so time overshot is dropped and a long frame
                // causes one launch instead of several.
                _nextFlight = 3.5f;
                LaunchCoins();
            }
        }
    }
}
