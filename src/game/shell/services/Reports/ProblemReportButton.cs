using System.Collections;
using Platform.Audio;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The options window's problem-report button: held down for <see cref="HoldSeconds"/> of real time it
/// sends the game's log through the report sender; let go sooner, nothing is sent.
/// </summary>
public sealed class ProblemReportButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How long the button must be held, in real seconds (the game's time scale does not count).</summary>
    public const float HoldSeconds = 5f;

    /// <summary>The name of the object the sender is created on when there is none.</summary>
    public const string SenderObjectName = "GoogleDriveLogsSender";

    private Routine? mHold;

    /// <summary>Played once when a report has been sent; none plays nothing.</summary>
    public AudioSource? BugReportSentSound { get; set; }

    /// <summary>A hold is running.</summary>
    public bool Holding => mHold != null;

    public void OnPointerDown(PointerEvent e)
    {
        StopHold();
        mHold = StartRoutine(Hold());
    }

    public void OnPointerUp(PointerEvent e) => StopHold();

    protected override void OnDisable() => mHold = null;

    private void StopHold()
    {
        if (mHold != null) StopRoutine(mHold);
        mHold = null;
    }

    private IEnumerator Hold()
    {
        float left = HoldSeconds;
        while (left > 0)
        {
            yield return null;
            left -= World.Time.UnscaledDeltaTime;
        }
        mHold = null;
        FindOrCreateSender().OnBugButtonPressed();
        if (BugReportSentSound.Exists()) BugReportSentSound!.PlayOneShot();
    }

    private GoogleDriveLogsSender FindOrCreateSender()
    {
        if (GoogleDriveLogsSender.Instance is { } sender) return sender;
        var created = new GoogleDriveLogsSender();
        World.Scenes.Persistent.Add(new Node(SenderObjectName) { created });
        return created;
    }
}
