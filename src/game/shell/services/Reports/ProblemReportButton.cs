using System.Collections;
using Korvel;
using Korvel.Utils;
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

    /// <summary>Fills across the button while it is held, so the player sees the hold count; hidden otherwise.</summary>
    public Image? Progress { get; set; }

    /// <summary>A hold is running.</summary>
    public bool Holding => mHold != null;

    /// <summary>A report has been sent and its upload's answer is awaited.</summary>
    public bool AwaitingAnswer { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        StopHold();
        mHold = StartRoutine(Hold());
    }

    public void OnPointerUp(PointerEvent e) => StopHold();

    protected override void OnDisable()
    {
        mHold = null;
        ShowProgress(-1);
    }

    protected override void OnDestroy() => GoogleDriveLogsSender.ReportAnswered -= OnReportAnswered;

    private void StopHold()
    {
        if (mHold != null) StopRoutine(mHold);
        mHold = null;
        ShowProgress(-1);
    }

    private IEnumerator Hold()
    {
        float left = HoldSeconds;
        ShowProgress(0);
        while (left > 0)
        {
            yield return null;
            left -= World.Time.UnscaledDeltaTime;
            ShowProgress(1 - left / HoldSeconds);
        }
        mHold = null;
        ShowProgress(-1);
        GoogleDriveLogsSender.ReportAnswered -= OnReportAnswered;
        GoogleDriveLogsSender.ReportAnswered += OnReportAnswered;
        AwaitingAnswer = true;
        FindOrCreateSender().OnBugButtonPressed();
        if (BugReportSentSound.Exists()) BugReportSentSound!.PlayOneShot();
    }

    // Below 0 hides the bar.
    private void ShowProgress(float amount)
    {
        if (!Progress.Exists()) return;
        Progress!.Node.SetActive(amount >= 0);
        Progress.FillAmount = Math.Clamp(amount, 0, 1);
    }

    // The player is told whether the report went, whatever screen is up by then.
    private void OnReportAnswered(bool sent)
    {
        GoogleDriveLogsSender.ReportAnswered -= OnReportAnswered;
        AwaitingAnswer = false;
        DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString(sent ? "OPTIONS_BUG_REPORT_SENT" : "OPTIONS_BUG_REPORT_FAILED"), null);
    }

    private GoogleDriveLogsSender FindOrCreateSender()
    {
        if (GoogleDriveLogsSender.Instance is { } sender) return sender;
        var created = new GoogleDriveLogsSender();
        World.Scenes.Persistent.Add(new Node(SenderObjectName) { created });
        return created;
    }
}
