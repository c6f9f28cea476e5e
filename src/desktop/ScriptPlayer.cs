using System.Globalization;
using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.Time;
using Platform.UI;

namespace Dravo.Desktop;

/// <summary>What the frame loop is asked to do after a frame of a script.</summary>
internal enum ScriptRequest
{
    /// <summary>Run the next frame.</summary>
    None,
    /// <summary>Write the next frame to <see cref="ScriptPlayer.ShotPath"/>.</summary>
    Screenshot,
    /// <summary>Run the screen checks on what is shown now.</summary>
    Check,
    /// <summary>Every step has run.</summary>
    Done,
    /// <summary>A step failed; <see cref="ScriptPlayer.Failure"/> says which and why.</summary>
    Failed,
}

/// <summary>
/// Plays a script as a player at the keyboard and mouse would: its clicks, keys and typing are written into
/// the engine's input each frame (<see cref="Input"/>), so the game's own hit testing decides what a click
/// lands on. Objects are found by name or path among those shown; a click waits until its object is shown
/// and has stopped moving, then goes to the centre of its rectangle on the screen.
/// </summary>
internal sealed class ScriptPlayer
{
    // Frames an object's rectangle must keep still before it counts as settled: show animations move it.
    private const int StillFrames = 6;

    private readonly World mWorld;
    private readonly IReadOnlyList<ScriptStep> mSteps;
    private readonly Func<double> mClock;
    private readonly Queue<Action<RawInput>> mFrames = new();
    private int mIndex;
    private bool mStarted;
    private double mStartedAt;
    private int mFramesIn;
    private Rect? mLastRect;
    private int mStill;
    private Key mHeld;
    private double mHeldUntil;
    private RaceUI? mRace;
    private RaceTutorial? mLessons;
    private int mDismissClicks;
    private double mNextDismiss;

    // Seconds between two clicks of a dismiss step.
    private const double DismissPause = 0.4;
    private bool mStartedLessons;
    private bool mOptionalTaken;

    // The first-start race's lesson dialog, tapped on by a race step.
    private const string LessonDialog = "LessonDialog";
    private int mInputFrames;
    private double mNextLessonTap;

    /// <param name="clock">Real seconds, for waits and time-outs.</param>
    public ScriptPlayer(World world, IReadOnlyList<ScriptStep> steps, Func<double> clock)
    {
        mWorld = world;
        mSteps = steps;
        mClock = clock;
    }

    /// <summary>Set once a step failed: "line N (step): why".</summary>
    public string? Failure { get; private set; }

    /// <summary>The picture's path when <see cref="AfterFrame"/> asks for a screenshot.</summary>
    public string? ShotPath { get; private set; }

    /// <summary>The step under way, or null once all have run.</summary>
    public ScriptStep? Current => mIndex < mSteps.Count ? mSteps[mIndex] : null;

    /// <summary>This frame's scripted input, on top of the window's.</summary>
    public void Input(RawInput input)
    {
        if (mFrames.TryDequeue(out var frame))
            frame(input);
        if (mHeld != Key.None)
        {
            if (mClock() < mHeldUntil) input.SetKey(mHeld, true);
            else mHeld = Key.None;
        }
        if (mRace != null)
        {
            if (mRace.IsAlive) RaceHands.Drive(mRace, input);
            else mRace = null;
        }
        if (mLessons != null)
        {
            if (mLessons.IsAlive) RaceHands.DriveLessons(mLessons, input, ++mInputFrames, Resolve(LessonDialog) != null);
            else mLessons = null;
        }
    }

    /// <summary>Moves the script on after a frame and says what the loop should do before the next.</summary>
    public ScriptRequest AfterFrame()
    {
        if (Failure != null) return ScriptRequest.Failed;
        // Input already given is played out before the next step looks at the screen.
        if (mFrames.Count > 0 || mHeld != Key.None) return ScriptRequest.None;
        if (mIndex >= mSteps.Count) return ScriptRequest.Done;
        var step = mSteps[mIndex];
        if (!mStarted)
        {
            mStarted = true;
            mStartedAt = mClock();
            mFramesIn = 0;
            mLastRect = null;
            mStill = 0;
        }
        mFramesIn++;
        double elapsed = mClock() - mStartedAt;
        if (step is OptionalStep optional)
        {
            // Until its object shows, the step only watches; once it shows, the click or dismiss runs as
            // written, its own time counted from then.
            if (!mOptionalTaken)
            {
                if (Resolve(optional.Step is ClickStep c ? c.Target : ((DismissStep)optional.Step).Target) == null)
                {
                    if (Over(elapsed, optional.Timeout)) Next();
                    return ScriptRequest.None;
                }
                mOptionalTaken = true;
                mStartedAt = mClock();
                elapsed = 0;
            }
            step = optional.Step;
        }
        switch (step)
        {
            case WaitStep w:
                if (w.Frames > 0 ? mFramesIn >= w.Frames : elapsed >= w.Seconds) Next();
                break;
            case UntilStep { Shown: true } u:
                if (Settled(Resolve(u.Target)) != null) Next();
                else if (Over(elapsed, u.Timeout)) Fail(step, $"{u.Target} was not shown within {Secs(u.Timeout)}" + Seen(u.Target));
                break;
            case UntilStep u:
                if (Resolve(u.Target) == null) Next();
                else if (Over(elapsed, u.Timeout)) Fail(step, $"{u.Target} was still shown after {Secs(u.Timeout)}");
                break;
            case TopStep t:
            {
                // Judged as the screen checks judge it: the frame's drawing order and the UI's own hit test.
                var onScreen = Resolve(t.Target);
                if (onScreen != null && Settled(onScreen) != null && StackingChecks.IsOnTop(onScreen)) Next();
                else if (elapsed >= t.Timeout)
                    Fail(step, onScreen == null ? $"{t.Target} was not shown within {Secs(t.Timeout)}" + Seen(t.Target) : $"{t.Target} was not on top within {Secs(t.Timeout)}: {Above(onScreen)}");
                break;
            }
            case ClickStep c:
                if (Resolve(c.Target) is { } target && Settled(target) is { } rect)
                {
                    var at = Aim(target, rect);
                    if (at.X < 0 || at.Y < 0 || at.X >= mWorld.ScreenWidth || at.Y >= mWorld.ScreenHeight)
                        Fail(step, $"{c.Target}'s centre {Point(at)} is outside the {mWorld.ScreenWidth}x{mWorld.ScreenHeight} window");
                    else
                    {
                        Click(at);
                        Next();
                    }
                }
                else if (Over(elapsed, c.Timeout))
                {
                    Fail(step, $"{c.Target} was not shown within {Secs(c.Timeout)}" + Seen(c.Target));
                }
                break;
            case TapThroughStep t:
                if (Settled(Resolve(t.Target)) != null)
                {
                    Next();
                }
                else if (Over(elapsed, t.Timeout))
                {
                    Fail(step, $"{t.Target} was not shown within {Secs(t.Timeout)} of taps" + Seen(t.Target));
                }
                else if (mClock() >= mNextDismiss)
                {
                    // Where "tap to continue" stands: below the cards, clear of their buttons.
                    Click(new Vector2(mWorld.ScreenWidth / 2f, mWorld.ScreenHeight * 0.9f));
                    mNextDismiss = mClock() + DismissPause;
                }
                break;
            case RevealStep r:
                if (Resolve(r.Target) is { } item && Settled(item) is { } itemRect)
                {
                    if (Holder(item) is not { } holder)
                    {
                        Fail(step, $"{r.Target} is in no scrolling list");
                        break;
                    }
                    var view = holder.Viewport!.ScreenRect;
                    // Whole inside the view, or as far as the list goes (an item taller than the view counts once its top shows).
                    bool below = itemRect.Y + itemRect.Height > view.Y + view.Height + 0.5f && itemRect.Y > view.Y + 0.5f;
                    bool above = itemRect.Y < view.Y - 0.5f;
                    if (!below && !above)
                    {
                        Next();
                    }
                    else if (Over(elapsed, r.Timeout))
                    {
                        Fail(step, $"{r.Target} did not come into view within {Secs(r.Timeout)}");
                    }
                    else
                    {
                        var over = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
                        mFrames.Enqueue(input =>
                        {
                            input.Pointer = over;
                            input.Wheel = below ? -1 : 1;
                        });
                        // The list moves at once; the next look waits for it to keep still.
                        mStill = 0;
                    }
                }
                else if (Over(elapsed, r.Timeout))
                {
                    Fail(step, $"{r.Target} was not shown within {Secs(r.Timeout)}" + Seen(r.Target));
                }
                break;
            case DismissStep d:
                if (Resolve(d.Target) is not { } shown)
                {
                    // Gone once it had been clicked; before that it has not come yet.
                    if (mDismissClicks > 0)
                    {
                        mDismissClicks = 0;
                        Next();
                    }
                    else if (Over(elapsed, d.Timeout))
                    {
                        Fail(step, $"{d.Target} was not shown within {Secs(d.Timeout)}" + Seen(d.Target));
                    }
                }
                else if (Over(elapsed, d.Timeout))
                {
                    Fail(step, $"{d.Target} was still shown after {Secs(d.Timeout)} of clicks");
                }
                else if (mClock() >= mNextDismiss && Settled(shown) is { } box)
                {
                    Click(Aim(shown, box));
                    mDismissClicks++;
                    // Time for a line's typing or a closing animation before the next click.
                    mNextDismiss = mClock() + DismissPause;
                    mStill = 0;
                }
                break;
            case ClickAtStep c:
                if (c.X >= mWorld.ScreenWidth || c.Y >= mWorld.ScreenHeight)
                    Fail(step, $"{Point(new Vector2(c.X, c.Y))} is outside the {mWorld.ScreenWidth}x{mWorld.ScreenHeight} window");
                else
                {
                    Click(new Vector2(c.X, c.Y));
                    Next();
                }
                break;
            case KeyStep { Seconds: > 0 } k:
                mFrames.Enqueue(input => input.AddKeyPress(k.Key));
                mHeld = k.Key;
                mHeldUntil = mClock() + k.Seconds;
                Next();
                break;
            case KeyStep k:
                // Down for one frame; the next frame reads the window's own keys again, where it is up.
                mFrames.Enqueue(input =>
                {
                    input.AddKeyPress(k.Key);
                    input.SetKey(k.Key, true);
                });
                mFrames.Enqueue(_ => { });
                Next();
                break;
            case TypeStep t:
                mFrames.Enqueue(input => input.Typed.Append(t.Text));
                Next();
                break;
            case ExpectStep e:
            {
                string? reads = LabelText(Resolve(e.Target));
                if (reads == e.Text) Next();
                else if (Over(elapsed, e.Timeout))
                    Fail(step, reads == null ? $"{e.Target} shows no label" + Seen(e.Target) : $"{e.Target} reads \"{reads}\", not \"{e.Text}\"");
                break;
            }
            case RaceStep r:
                if (mRace == null && !mStartedLessons)
                {
                    mLessons = RaceTutorial.Instance is { IsAlive: true } lessons ? lessons : null;
                    mStartedLessons = mLessons != null;
                    mRace = mLessons == null && mWorld.FindComponent<RaceUI>() is { IsAlive: true } ui ? ui : null;
                }
                if (mStartedLessons)
                {
                    // The first-start race ends when its scene moves on; its lessons wait for taps until then.
                    if (mLessons == null)
                    {
                        mStartedLessons = false;
                        Next();
                    }
                    else if (Over(elapsed, r.Timeout))
                    {
                        Fail(step, $"the first-start race did not end within {Secs(r.Timeout)}");
                        mLessons = null;
                    }
                    else if (mClock() >= mNextLessonTap && Settled(Resolve(LessonDialog)) is { } dialog)
                    {
                        Click(new Vector2(dialog.X + dialog.Width / 2, dialog.Y + dialog.Height / 2));
                        mNextLessonTap = mClock() + 0.4;
                    }
                }
                else if (mRace != null && RaceState.RaceStarted && RaceState.RaceFinishReached)
                {
                    mRace = null;
                    Next();
                }
                else if (Over(elapsed, r.Timeout))
                {
                    Fail(step, mRace == null ? $"no race was shown within {Secs(r.Timeout)}" : $"the race did not reach the line within {Secs(r.Timeout)}");
                    mRace = null;
                }
                break;
            case ScreenshotStep s:
                ShotPath = s.Path;
                Next();
                return ScriptRequest.Screenshot;
            case CheckStep:
                Next();
                return ScriptRequest.Check;
        }
        return Failure != null ? ScriptRequest.Failed : ScriptRequest.None;
    }

    private void Next()
    {
        mIndex++;
        mStarted = false;
        mOptionalTaken = false;
    }

    // A step's time-out is the script's, stretched on a slow machine by the one setting the tests raise.
    private static bool Over(double elapsed, double timeout) => elapsed >= timeout * TestPatience.Scale;

    private void Fail(ScriptStep step, string why) =>
        Failure = $"line {step.Line} ({step.Describe()}): {why}" + (TestPatience.Scale == 1 ? "" : $" (time-outs stretched {TestPatience.Scale.ToString(CultureInfo.InvariantCulture)}-fold by {TestPatience.Variable})");

    // A tap: down on one frame, up on the next at the same place.
    private void Click(Vector2 at)
    {
        mFrames.Enqueue(input =>
        {
            input.Pointer = at;
            input.PointerHeld = true;
            input.PointerPressed = true;
        });
        mFrames.Enqueue(input =>
        {
            input.Pointer = at;
            input.PointerHeld = false;
            input.PointerReleased = true;
        });
    }

    // The rectangle of a shown object once it has kept still for a few frames; an object without one
    // counts as still at once, with an empty rectangle.
    private Rect? Settled(Node? node)
    {
        if (node == null)
        {
            mLastRect = null;
            mStill = 0;
            return null;
        }
        var rect = node.GetComponent<RectTransform>()?.ScreenRect ?? default;
        mStill = mLastRect is { } last && Near(last, rect) ? mStill + 1 : 0;
        mLastRect = rect;
        return mStill >= StillFrames ? rect : null;
    }

    // Where a player would click the object: its centre, or where the centre is covered by something
    // else (a card over a dimmed background), the first point of a grid over it that the pointer would reach.
    private Vector2 Aim(Node target, Rect rect)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var ui = UiSystem.Of(mWorld);
        if (ShownObjects.Reaches(ui, centre, target)) return centre;
        for (int row = 1; row < AimGrid; row++)
        {
            for (int col = 1; col < AimGrid; col++)
            {
                var p = new Vector2(rect.X + rect.Width * col / AimGrid, rect.Y + rect.Height * row / AimGrid);
                if (p.X >= 0 && p.Y >= 0 && p.X < mWorld.ScreenWidth && p.Y < mWorld.ScreenHeight && ShownObjects.Reaches(ui, p, target)) return p;
            }
        }
        return centre;
    }

    private const int AimGrid = 8;

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    /// <summary>The shown object a name or path means (<see cref="ShownObjects.Find"/>).</summary>
    public Node? Resolve(string target) => ShownObjects.Find(mWorld, target);

    // The nearest scroll view above the object that has a viewport to look through.
    private static ScrollView? Holder(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { Viewport: not null, Enabled: true } scroll && (scroll.Vertical || scroll.Horizontal)) return scroll;
        }
        return null;
    }

    private static string? LabelText(Node? node) =>
        (node?.GetComponent<Label>() ?? node?.FindComponent<Label>())?.Text;

    // When an object was asked for by a name that exists only hidden, say so: a wrong name reads differently.
    private string Seen(string target)
    {
        int slash = target.IndexOf('/');
        string first = slash < 0 ? target : target[..slash];
        return mWorld.FindByName(first) != null ? " (it exists, hidden)" : " (no object has that name)";
    }

    // What a tap at the middle of the object lands on instead, for a failed top step.
    private string Above(Node node)
    {
        if (node.GetComponent<RectTransform>() is not { } rt) return "it has no rectangle";
        var r = rt.ScreenRect;
        var hit = UiSystem.Of(mWorld).Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node;
        if (hit == null) return "a tap at its centre reaches nothing";
        var path = hit.Name;
        for (var n = hit.Parent; n != null; n = n.Parent) path = n.Name + "/" + path;
        return "a tap at its centre reaches " + path;
    }

    private static string Secs(double s) => s.ToString(CultureInfo.InvariantCulture) + " s";

    private static string Point(Vector2 p) =>
        p.X.ToString("0", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0", CultureInfo.InvariantCulture);
}
