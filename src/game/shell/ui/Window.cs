/*
 * Gives a screen its closing sequence: a hide plays the Hide state, a routine polls the animator
 * each frame, and OnHideAnimationFinished then calls back, activates the window waiting to be
 * shown and deactivates this one. Without an animator the same ending runs inside the call. The
 * pending callback, next window and routine handle are single fields, so one hide is tracked at a
 * time.
 */
using System.Collections;
using Platform.Animation;
using Platform.Engine;

/// <summary>
/// Base of the game's screens: shown by activating its object, hidden through its "Hide" animation state,
/// optionally calling back and showing another window once the hide is over.
/// </summary>
public class Window : Component
{
    public static readonly int ANIMATION_HIDE = Animator.StringToHash("Hide");
    public static readonly int ANIMATION_SHOW = Animator.StringToHash("Show");

    protected Animator? mWindowAnimator;
    private Action? mHideFinishedCallback;
    private Window? mWindowToShow;
    private Routine? mCheckHideAnimationPlaysCoroutine;

    protected override void OnCreate() => mWindowAnimator = GetComponent<Animator>();

    public void PlayHideAnimation() => PlayHideAnimation(null);

    public virtual void PlayHideAnimation(Action? callback)
    {
        StopHideCheck();
        // A hide that had not finished loses its callback: only the latest caller is told.
        mHideFinishedCallback = callback;
        if (!mWindowAnimator.Exists())
        {
            OnHideAnimationFinished();
            return;
        }
        mWindowAnimator!.Play(ANIMATION_HIDE);
        mCheckHideAnimationPlaysCoroutine = StartRoutine(CheckIfAnimationPlays());
    }

    public virtual void PlayWindowAnimation(string animation_name, Action? callback) =>
        PlayWindowAnimation(Animator.StringToHash(animation_name), callback);

    /// <summary>
    /// The callback runs at once without an animator, or a frame later if the requested state is
    /// not the current one; when that state is playing, nothing here calls it.
    /// </summary>
    public virtual void PlayWindowAnimation(int animation_name_hash, Action? callback)
    {
        if (!mWindowAnimator.Exists())
        {
            callback?.Invoke();
            return;
        }
        mWindowAnimator!.Play(animation_name_hash);
        StartRoutine(CheckIfAnimationStarted(animation_name_hash, callback));
    }

    public virtual void PlayHideAnimationAndShowWindow(Window window) => PlayHideAnimationAndShowWindow(window, null);

    public virtual void PlayHideAnimationAndShowWindow(Window window, Action? callback)
    {
        // Stored first, because without an animator PlayHideAnimation finishes the hide, and reads
        // this field, before it returns.
        mWindowToShow = window;
        PlayHideAnimation(callback);
    }

    private void StopHideCheck()
    {
        if (mCheckHideAnimationPlaysCoroutine != null)
        {
            StopRoutine(mCheckHideAnimationPlaysCoroutine);
            mCheckHideAnimationPlaysCoroutine = null;
        }
    }

    private IEnumerator CheckIfAnimationPlays()
    {
        yield return null;
        while (mWindowAnimator.Exists())
        {
            var info = mWindowAnimator!.GetCurrentStateInfo();
            // Leaving the Hide state counts as finished too; within it, a normalized time of 0.4
            // waits another frame and 1 ends the loop.
            if (info.NameHash != ANIMATION_HIDE || info.NormalizedTime >= 1) break;
            yield return null;
        }
        // Cleared first so that StopHideCheck, called by the finish, does not stop the routine it
        // is running in.
        mCheckHideAnimationPlaysCoroutine = null;
        OnHideAnimationFinished();
    }

    private IEnumerator CheckIfAnimationStarted(int hash, Action? callback)
    {
        yield return null;
        // A running state finishes through the template's own animation event.
        if (mWindowAnimator.Exists() && mWindowAnimator!.GetCurrentStateInfo().NameHash != hash)
            callback?.Invoke();
    }

    protected void OnHideAnimationFinished()
    {
        StopHideCheck();
        if (mHideFinishedCallback != null)
        {
            var cb = mHideFinishedCallback;
            // Emptied before the call, so a callback that starts another hide keeps the callback
            // it sets.
            mHideFinishedCallback = null;
            cb();
        }
        if (mWindowToShow != null)
        {
            var next = mWindowToShow;
            mWindowToShow = null;
            if (next.Exists()) next.Node.SetActive(true);
        }
        Node.SetActive(false);
    }
}
