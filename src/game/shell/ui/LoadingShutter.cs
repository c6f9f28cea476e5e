using System.Collections;
using System.Globalization;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The full-screen loading curtain that hides every scene change and long load: closes and opens with
/// animations, runs queued callbacks when an animation ends, shows a percentage or a spinner while
/// closed, rotates the loading phrases, and shows the no-connection panel with its restart button.
/// </summary>
public sealed class LoadingShutter : Component
{
    public static readonly int ANIMATION_STATE_OPEN = Animator.StringToHash("ShutterOpen");
    public static readonly int ANIMATION_STATE_CLOSE = Animator.StringToHash("ShutterClose");
    public static readonly int ANIMATION_STATE_CLOSING = Animator.StringToHash("ShutterClosed1");
    public static readonly int ANIMATION_STATE_CLOSED = Animator.StringToHash("ShutterClosedLoop");

    public static readonly string[] LOADING_SPINNER =
        ["▁▁▁▁", "▃▁▁▁", "▅▃▁▁", "▇▅▃▁", "▅▇▅▃", "▃▅▇▅", "▁▃▅▇", "▁▁▃▅", "▁▁▁▃"];

    /// <summary>The scene number of "Restart" in the loading-time records.</summary>
    public const int RestartSceneNumber = 5;

    private static readonly object PhraseWait = Wait.Seconds(2);

    private float mProgress;
    private float mFakeProgressAnimationPhase;
    private List<Action?> mCloseAnimationFinishedCallbacks = new();
    private List<Action?> mOpenAnimationFinishedCallbacks = new();
    private bool mOpened;
    private bool mRestarting;
    private Node? mCanvasObject;
    private string[]? mLoadingPhrases;
    private Routine? mPhrasesRoutine;
    private int mLastSpinnerFrame = -1;

    public LoadingShutter() => Instance = this;

    /// <summary>The curtain in use.</summary>
    public static LoadingShutter? Instance { get; private set; }

    public Animator? animator { get; set; }
    public List<Node> parts { get; } = new();
    public Label? LoadingPhraseText { get; set; }

    /// <summary>The panel behind the phrase, shown and hidden with it; none when the phrase has no panel.</summary>
    public Node? LoadingPhraseBox { get; set; }
    public Label? ProgressText { get; set; }
    public Node? LogText { get; set; }
    public Node? NoConnectionPanel { get; set; }

    /// <summary>Picks the loading phrases; replace it for a fixed sequence.</summary>
    public Random Random { get; set; } = new();

    public bool Opened => mOpened;
    public bool Restarting => mRestarting;

    public float Progress
    {
        get => mProgress;
        set
        {
            mProgress = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (ProgressText == null) return;
            if (mProgress > 0)
            {
                float percent = mProgress * 100f;
                ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(percent, MidpointRounding.ToEven));
            }
            else
            {
                ProgressText.Text = "";
                mLastSpinnerFrame = -1;
            }
        }
    }

    protected override void OnCreate()
    {
        mCanvasObject = Node.Parent;
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            // A newer curtain took the slot: this one goes with its whole canvas.
            (mCanvasObject ?? Node).Destroy();
            return;
        }
        Instance = this;
        mCanvasObject?.KeepAcrossScenes();
        if (mCanvasObject == null) Node.KeepAcrossScenes();
        mOpened = false;
        mCloseAnimationFinishedCallbacks = new();
        mOpenAnimationFinishedCallbacks = new();
        SetPartsActive(true);
        NoConnectionPanel?.SetActive(false);
        HideLoadingText();
        LogText?.SetActive(false);
        animator?.On("OnCloseAnimationFinished", OnCloseAnimationFinished);
        animator?.On("OnOpenAnimationFinishedCallback", OnOpenAnimationFinishedCallback);
    }

    protected override void Start() => ShowLoadingText(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (mProgress != 0 || ProgressText == null || !ProgressText.Node.ActiveInHierarchy) return;
        mFakeProgressAnimationPhase += World.Time.DeltaTime;
        while (mFakeProgressAnimationPhase > 1) mFakeProgressAnimationPhase -= 1;
        int frame = (int)(mFakeProgressAnimationPhase * 8);
        // One label write per change of frame keeps the closed curtain from re-laying its text every frame.
        if (frame != mLastSpinnerFrame)
        {
            mLastSpinnerFrame = frame;
            ProgressText.Text = LOADING_SPINNER[frame];
        }
    }

    public void PlayClose(Action? callback)
    {
        SetCanvasActive(true);
        ProgressText?.Node.SetActive(true);
        mCloseAnimationFinishedCallbacks.Add(callback);
        if (!mOpened)
        {
            InvokeOnNextFrame(OnCloseAnimationFinished);
            return;
        }
        mOpened = false;
        if (animator.Exists()) animator!.Play(ANIMATION_STATE_CLOSE);
        else if (callback != null) InvokeOnNextFrame(OnCloseAnimationFinished);
        if (!(ShellEntryPoints.LocaleChanged?.Invoke() ?? false)) ShowLoadingText(false);
    }

    public void PlayOpen(Action? callback)
    {
        HideLoadingText();
        ProgressText?.Node.SetActive(false);
        mOpenAnimationFinishedCallbacks.Add(callback);
        if (mOpened)
        {
            OnOpenAnimationFinishedCallback();
            return;
        }
        mOpened = true;
        Progress = 0;
        if (animator.Exists())
        {
            animator!.Play(ANIMATION_STATE_OPEN);
            SetCanvasActive(true);
        }
        else if (callback != null)
        {
            InvokeOnNextFrame(OnOpenAnimationFinishedCallback);
        }
    }

    public void ShowNoConnection()
    {
        NoConnectionPanel?.SetActive(true);
        HideLoadingText();
    }

    /// <summary>
    /// A screen load or an asset group failed: the curtain closes again (when it was open) and shows the
    /// no-connection panel, so the player has the restart button rather than a frozen screen.
    /// </summary>
    public void ShowLoadFailed(string what)
    {
        ShellLog.Warning("[LoadingShutter] load failed: " + what);
        SetCanvasActive(true);
        if (mOpened) PlayClose(null);
        ShowNoConnection();
    }

    /// <summary>Loads an asset; when it does not come, the curtain shows its no-connection panel instead of waiting for ever.</summary>
    public void LoadOrShowNoConnection<T>(string key, Action<T> loaded) where T : class
    {
        ArgumentNullException.ThrowIfNull(loaded);
        World.Assets.LoadAsync<T>(key).Then(asset =>
        {
            if (asset == null) ShowLoadFailed("asset \"" + key + "\"");
            else loaded(asset);
        });
    }

    /// <summary>Loads a scene in place of the current one; an unknown or failing scene shows the no-connection panel.</summary>
    public void LoadSceneOrShowNoConnection(string sceneName, Action? loaded = null)
    {
        if (!World.Scenes.IsRegistered(sceneName))
        {
            ShowLoadFailed("scene \"" + sceneName + "\"");
            return;
        }
        SceneLoad op;
        try
        {
            op = World.Scenes.LoadAsync(sceneName);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            ShowLoadFailed("scene \"" + sceneName + "\": " + e.Message);
            return;
        }
        op.Completed += _ => loaded?.Invoke();
    }

    public void ShowLoadingText(bool restart)
    {
        LoadingPhraseText?.Node.SetActive(true);
        LoadingPhraseBox?.SetActive(true);
        if (restart) StopPhrases();
        if (mPhrasesRoutine is { IsRunning: false }) mPhrasesRoutine = null;
        if (mPhrasesRoutine == null && IsActiveAndEnabled)
        {
            var r = StartRoutine(RotatePhrases());
            mPhrasesRoutine = r.IsRunning ? r : null;
        }
    }

    /// <summary>Shows a line of what the wait is (connecting, trying again) in the phrases' place, until the phrases are shown again.</summary>
    public void ShowStatus(string text)
    {
        StopPhrases();
        if (LoadingPhraseText == null) return;
        LoadingPhraseText.Text = text ?? string.Empty;
        LoadingPhraseText.Node.SetActive(true);
        LoadingPhraseBox?.SetActive(true);
    }

    public void HideLoadingText()
    {
        LoadingPhraseText?.Node.SetActive(false);
        LoadingPhraseBox?.SetActive(false);
        StopPhrases();
    }

    public void RefreshLoadingPhrases()
    {
        StopPhrases();
        mLoadingPhrases = null;
        ShowLoadingText(false);
    }

    public void ClearLoadingPhrases()
    {
        StopPhrases();
        if (LoadingPhraseText != null) LoadingPhraseText.Text = "";
        mLoadingPhrases = null;
    }

    private void StopPhrases()
    {
        if (mPhrasesRoutine != null)
        {
            StopRoutine(mPhrasesRoutine);
            mPhrasesRoutine = null;
        }
    }

    private IEnumerator RotatePhrases()
    {
        if (mLoadingPhrases == null)
        {
            int count = LocaleManager.GetInt("LOADING_PHRASES_COUNT", 0);
            if (count <= 0)
            {
                mPhrasesRoutine = null;
                yield break;
            }
            mLoadingPhrases = new string[count];
            for (int i = 0; i < count; i++)
                mLoadingPhrases[i] = LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, "LOADING_PHRASE_{0}", i));
        }
        while (LoadingPhraseText != null && LoadingPhraseText.Node.ActiveSelf && mLoadingPhrases is { Length: > 0 } phrases)
        {
            LoadingPhraseText.Text = phrases[Random.Next(phrases.Length)];
            yield return PhraseWait;
        }
        mPhrasesRoutine = null;
    }

    public void OnRestartButtonClick()
    {
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "[LoadingShutter] OnRestartButtonClick mRestarting = {0}", mRestarting));
        if (mRestarting) return;
        mRestarting = true;
        ShellEntryPoints.StartLoadingScene?.Invoke(RestartSceneNumber);
        if (!World.Scenes.IsRegistered("Restart"))
        {
            // Without the restart scene the press can do nothing; let a later press try again.
            ShellLog.Error("[LoadingShutter] no \"Restart\" scene to load");
            mRestarting = false;
            ShellEntryPoints.StopLoadingScene?.Invoke(RestartSceneNumber);
            return;
        }
        World.Scenes.LoadAsync("Restart").Completed += _ =>
        {
            mRestarting = false;
            ShellEntryPoints.StopLoadingScene?.Invoke(RestartSceneNumber);
        };
    }

    public void OnOpenAnimationFinishedCallback()
    {
        RunAll(mOpenAnimationFinishedCallbacks);
        SetCanvasActive(false);
    }

    public void OnCloseAnimationFinished() => RunAll(mCloseAnimationFinishedCallbacks);

    private static void RunAll(List<Action?> callbacks)
    {
        // The count is read anew each pass: a callback queued meanwhile runs in this same pass.
        for (int i = 0; i < callbacks.Count; i++) callbacks[i]?.Invoke();
        callbacks.Clear();
    }

    public void SetCanvasActive(bool active)
    {
        if (active && !Node.ActiveSelf) Node.SetActive(true);
        mCanvasObject?.SetActive(active);
    }

    public void SetPartsActive(bool active)
    {
        foreach (var p in parts) if (p.Exists()) p.SetActive(active);
    }

    public void InvokeOnNextFrame(Action callback) => StartRoutine(NextFrame(callback));

    private static IEnumerator NextFrame(Action callback)
    {
        yield return null;
        callback();
    }
}
