using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// Keeps the two cars' panels readable wherever the cars are: each hangs over its own car, but never on the
/// other car, on the other panel, on the HUD's controls and gauge or on the countdown, and never off the
/// window. When the cars run level the panels sit side by side above both roofs; as the cars part, each
/// panel glides back over its own car.
/// </summary>
public sealed class RacePanelsLayout : Component
{
    // Window pixels kept clear round what a panel must not touch.
    private const float Gap = 6f;
    // How quickly a panel glides to its new place (fraction of the way per second, roughly).
    private const float Glide = 14f;

    /// <summary>The player's car and panel.</summary>
    public RectTransform? PlayerCar { get; set; }
    public RectTransform? PlayerPanel { get; set; }

    /// <summary>The rival's car and panel; none in a race alone.</summary>
    public RectTransform? RivalCar { get; set; }
    public RectTransform? RivalPanel { get; set; }

    /// <summary>What the panels keep off while it is shown: the gauge, the controls, the countdown and the markers.</summary>
    public List<RectTransform> Keep { get; } = new();

    /// <summary>Where each panel hangs by default over its car, in the car's units (as the template places it).</summary>
    public Vector2 Offset { get; set; } = new(0, 90);

    private Vector2? mPlayerAt, mRivalAt;

    // Which way of the player's car the rival's stands: 1 ahead (or level), -1 behind. It changes only once a
    // car is clearly ahead: level cars jitter by a pixel either way, and a side chosen afresh each frame sends
    // the panels gliding back and forth between both sides until they rest half-way, on each other.
    private int mRivalSide = 1;
    private const float SideDeadZone = 0.1f;

    // Kept from frame to frame: the layout runs every frame of a race, which must not leave garbage.
    private readonly List<Rect> mObstacles = new(), mOthers = new();

    protected override void LateUpdate()
    {
        var screen = new Rect(0, 0, World.ScreenWidth, World.ScreenHeight);
        var player = Box(PlayerCar);
        var rival = Box(RivalCar);
        bool playerShown = Shown(PlayerPanel) && player is not null, rivalShown = Shown(RivalPanel) && rival is not null;
        if (!playerShown && !rivalShown) return;

        // The default places: centred over each car's own roof.
        var pDefault = playerShown ? Default(PlayerCar!, PlayerPanel!) : default;
        var rDefault = rivalShown ? Default(RivalCar!, RivalPanel!) : default;
        var obstacles = mObstacles;
        obstacles.Clear();
        foreach (var keep in Keep)
            if (keep.Node.ActiveInHierarchy) obstacles.Add(Grow(keep.ScreenRect));

        Rect? rivalPlaced = null;
        if (rivalShown)
        {
            var others = mOthers;
            others.Clear();
            others.AddRange(obstacles);
            if (player is Rect pc) others.Add(Grow(pc));
            if (player is Rect p && rival is Rect r) mRivalSide = RivalSide(p, r);
            rivalPlaced = Place(rDefault, others, screen, mRivalSide);
            mRivalAt = Move(RivalCar!, RivalPanel!, rivalPlaced.Value, mRivalAt);
        }
        if (playerShown)
        {
            var others = mOthers;
            others.Clear();
            others.AddRange(obstacles);
            if (rival is Rect rc) others.Add(Grow(rc));
            if (rivalPlaced is Rect rp) others.Add(Grow(rp));
            // A panel lifted over the rival car sits as high as the rival's own, beside it.
            var start = pDefault;
            if (rival is Rect rcar && Overlaps(start, Grow(rcar)))
                start = start with { Y = MathF.Min(start.Y, rcar.Y - Offset.Y * Scale(PlayerCar!) - start.Height) };
            var placed = Place(start, others, screen, rival is not null ? -mRivalSide : 1);
            mPlayerAt = Move(PlayerCar!, PlayerPanel!, placed, mPlayerAt);
        }
    }

    private int RivalSide(Rect player, Rect rival)
    {
        float ahead = rival.X + rival.Width / 2 - (player.X + player.Width / 2);
        float dead = player.Width * SideDeadZone;
        return ahead > dead ? 1 : ahead < -dead ? -1 : mRivalSide;
    }

    // The panel's window rectangle at its default place over the car.
    private Rect Default(RectTransform car, RectTransform panel)
    {
        var box = car.ScreenRect;
        float k = Scale(car);
        var size = panel.Size * k;
        return new Rect(box.X + box.Width / 2 - size.X / 2 + Offset.X * k, box.Y - Offset.Y * k - size.Y, size.X, size.Y);
    }

    // From the start place, the first place clear of the obstacles: sideways (the preferred way first) as far
    // as the window allows, so the panels stand side by side; only then upwards. Kept inside the window.
    private static Rect Place(Rect start, List<Rect> obstacles, Rect screen, int preferred)
    {
        Rect Clamp(Rect r) => r with
        {
            X = Math.Clamp(r.X, screen.X + Gap, MathF.Max(screen.X + Gap, screen.Right - Gap - r.Width)),
            Y = Math.Clamp(r.Y, screen.Y + Gap, MathF.Max(screen.Y + Gap, screen.Bottom - Gap - r.Height)),
        };
        var first = Clamp(start);
        if (Clear(first, obstacles)) return first;
        float step = MathF.Max(8f, start.Width / 8f);
        for (int up = 0; up <= 12; up++)
        {
            var row = start with { Y = start.Y - step * up };
            for (int i = up == 0 ? 1 : 0; i <= 24; i++)
            {
                for (int dir = preferred, tries = 0; tries < 2; dir = -dir, tries++)
                {
                    var moved = Clamp(row with { X = row.X + dir * step * i });
                    if (Clear(moved, obstacles)) return moved;
                }
            }
        }
        return first;
    }

    private static bool Clear(Rect r, List<Rect> obstacles)
    {
        foreach (var o in obstacles)
            if (Overlaps(r, o)) return false;
        return true;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rect Grow(Rect r) => new(r.X - Gap, r.Y - Gap, r.Width + 2 * Gap, r.Height + 2 * Gap);

    // Sets the panel so its window rectangle goes (gliding from where it was) to the target.
    private Vector2? Move(RectTransform car, RectTransform panel, Rect target, Vector2? from)
    {
        float k = Scale(car);
        if (k <= 0) return from;
        var local = car.Rect;
        // The panel's anchor is the car's top centre and its pivot its bottom centre.
        var bottomCentre = car.ScreenToLocal(new Vector2(target.X + target.Width / 2, target.Bottom));
        var wanted = bottomCentre - new Vector2(local.X + local.Width / 2, local.Y + local.Height);
        float t = Math.Clamp(Glide * Time.UnscaledDeltaTime, 0f, 1f);
        var at = from is Vector2 f && Vector2.Distance(f, wanted) < 2000 ? Vector2.Lerp(f, wanted, t) : wanted;
        panel.AnchoredPosition = at;
        return at;
    }

    private static float Scale(RectTransform rt) => rt.ScreenScale;

    private static Rect? Box(RectTransform? car) => car != null && car.Node.ActiveInHierarchy ? car.ScreenRect : null;

    private static bool Shown(RectTransform? panel) => panel != null && panel.Node.ActiveInHierarchy;
}
