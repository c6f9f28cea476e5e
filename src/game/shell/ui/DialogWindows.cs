/*
 * Decides when the main scene's dialogs open, one request at a time, and passes the player's
 * answer back to the caller. The static Show methods go through the current instance and check
 * CanShow: a request either opens now or is stored in mQueue with its arguments and callback.
 * Message, yes/no, input and no-energy dialogs are tracked in mCurrentWindow and answer through
 * OnCurrentWindowClose, which calls the caller back and then takes the next request. Reward
 * pop-ups are left to IRewardPopups and report through OnDirectPopupClosed. Chat-mute and
 * disconnect windows bypass the queue.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The reward pop-ups of other screens, shown through the dialog manager. Each calls <c>closed</c> once
/// when the player closes the pop-up.
/// </summary>
public interface IRewardPopups
{
    /// <summary>
    /// The manager passes callback on and does not invoke it itself. Calling closed leads back to
    /// OnDirectPopupClosed, which lets waiting requests move on.
    /// </summary>
    void ShowLevelUp(int level, int chest_id, Action<int>? callback, Action closed);
    void ShowRatingReward(string leaderboard_id, int place, int chest_id, Action<int>? callback, Action closed);
    void ShowClanReward(Action<int>? callback, Action closed);
    void ShowTaskFinished(object? node, Action<int>? callback, Action closed);
    void ShowItemBought(string string_id, int amount, Action closed);
}

/// <summary>The no-energy offer, held by the manager for the economy screens.</summary>
public interface INoEnergyWindow
{
    Node Node { get; }
    void Show(Action<int> callback);
}

/// <summary>
/// The dialog manager of the main scene: shows a request at once when dialogs are allowed and none is
/// showing, otherwise queues it for later. Results are 1 for yes, 0 for no or close.
/// </summary>
public sealed class DialogWindows : Component
{
    public enum WindowType
    {
        Message = 0, YesNo = 1, Input = 2, LevelUp = 3, RatingReward = 4, ClanReward = 5,
        TaskFinished = 6, BadgeReceived = 7, NoEnergy = 8, ItemBought = 9,
    }

    public sealed class DialogWindowsQueueItem
    {
        public WindowType type;
        /// <summary>
        /// Arguments by position, in the order the matching Enqueue call wrote them; ShowNextWindow
        /// casts them back by index. RatingReward, for example, holds leaderboard_id, place and
        /// chest_id, with the numbers boxed as int. A change of order or type on one side fails
        /// only at run time.
        /// </summary>
        public object?[] values = [];
        public object? logic_node;
        public Action<int>? callback;
    }

    private static DialogWindows? mInstance;
    private readonly Queue<DialogWindowsQueueItem> mQueue = new();
    /// <summary>
    /// The window IsShowing looks at. It is not cleared on close, since an inactive node is enough
    /// to count as closed. Reward pop-ups, the chat-mute window and the disconnect window are not
    /// recorded here.
    /// </summary>
    private Component? mCurrentWindow;
    private Action<int>? mCurrentWindowCloseCallback;
    private bool mActive = true;
    /// <summary>
    /// Lets a request through while mActive is false. It belongs to the manager rather than to one
    /// request, so the next message, yes/no, input or no-energy dialog that goes ahead uses it up.
    /// </summary>
    private bool mForceShowOnce;

    public static DialogWindows? Instance => mInstance.Exists() ? mInstance : null;

    public MessageWindow? MessageWindow { get; set; }
    public YesNoWindow? YesNoWindow { get; set; }
    public InputTextWindow? InputWindow { get; set; }
    public DisconnectWindow? DisconnectWindow { get; set; }
    public SelectAccountWindow? SelectAccountWindow { get; set; }
    /// <summary>The social network's sign-in, shown by the SDK's logins while this manager lives.</summary>
    public SocialSignInWindow? SocialSignInWindow { get; set; }
    public INoEnergyWindow? NoEnergyWindow { get; set; }
    public YesNoWindow? ChatMuteWindow { get; set; }

    /// <summary>The reward pop-ups; without them a reward request shows nothing.</summary>
    public IRewardPopups? Popups { get; set; }

    public int QueueCount => mQueue.Count;

    public static bool Active
    {
        get => Instance?.mActive ?? false;
        set
        {
            var m = Instance;
            if (m == null || m.mActive == value) return;
            m.mActive = value;
            // Requests made while dialogs were off were only stored, so turning them on has to
            // start the queue. Turning them off leaves an open dialog alone.
            if (value && !IsShowing) m.ShowNextWindow();
        }
    }

    public static bool ForceShowOnce
    {
        get => Instance?.mForceShowOnce ?? false;
        set { if (Instance is { } m) m.mForceShowOnce = value; }
    }

    public static bool IsShowing
    {
        get
        {
            var w = Instance?.mCurrentWindow;
            return w.Exists() && w!.Node.ActiveSelf;
        }
    }

    /// <summary>
    /// The force flag replaces mActive only; an open dialog still blocks, so a forced request made
    /// then is queued.
    /// </summary>
    public static bool CanShow => Instance is { } m && (m.mActive || m.mForceShowOnce) && !IsShowing;

    protected override void OnCreate()
    {
        // The dialogs live in the scene that built them; a new scene brings its own.
        if (!Persistent.Claim(this, ref mInstance, keepAcrossScenes: false)) return;
        // Reached only after a successful claim, so a manager that failed it leaves the windows
        // and the sign-in listener alone. Windows that were not assigned are null in the array and
        // are filtered out by Exists.
        foreach (var w in new Component?[] { MessageWindow, YesNoWindow, InputWindow, DisconnectWindow, SelectAccountWindow, SocialSignInWindow, ChatMuteWindow })
            if (w.Exists()) w!.Node.SetActive(false);
        if (NoEnergyWindow?.Node is { } n && n.Exists()) n.SetActive(false);
        mCurrentWindow = null;
        if (SocialSignInWindow.Exists()) SocialSignInWindow!.Listen();
    }

    protected override void OnDestroy()
    {
        if (SocialSignInWindow.Exists()) SocialSignInWindow!.StopListening();
        Persistent.Release(this, ref mInstance);
    }

    public static void ShowMessageWindow(string title, string text, Action<int>? callback) =>
        Instance?.DoShowMessageWindow(WindowType.Message, title, text, callback);

    public static void ShowYesNoWindow(string title, string text, string? yes_text, string? no_text, Action<int>? callback)
    {
        if (Instance is { } m) m.DoShowYesNoWindow(m.YesNoWindow, WindowType.YesNo, title, text, yes_text, no_text, callback);
    }

    /// <summary><paramref name="text"/> becomes the field's placeholder; read the typed text from <see cref="InputWindow"/> in the callback.</summary>
    public static void ShowInputTextWindow(string title, string text, string? yes_text, string? no_text, Action<int>? callback)
    {
        // InputTextWindow is passed as a YesNoWindow; the kind makes a queued request come back
        // through this method and not the plain yes/no one.
        if (Instance is { } m) m.DoShowYesNoWindow(m.InputWindow, WindowType.Input, title, text, yes_text, no_text, callback);
    }

    public static void ShowNotEnoughMoneyWindow(Action<int>? callback)
    {
        if (Instance == null) return;
        ForceShowOnce = true;
        ShowMessageWindow("", LocaleManager.GetString("NOT_ENOUGH_MONEY"), callback);
    }

    public static void ShowNoEnergyWindow(Action<int>? callback)
    {
        if (Instance is not { } m) return;
        m.mForceShowOnce = true;
        m.DoShowNoEnergyWindow(callback);
    }

    public static void ShowLevelUpWindow(int level, int chest_id, Action<int>? callback)
    {
        if (Instance is not { } m) return;
        // ShowNextWindow calls this method again for a queued request, so the check is repeated,
        // and a request that still cannot show goes to the end of the queue. The other reward
        // methods work the same way.
        if (!CanShow) { m.Enqueue(WindowType.LevelUp, [level, chest_id], callback); return; }
        if (m.Popups != null) m.Popups.ShowLevelUp(level, chest_id, callback, m.OnDirectPopupClosed);
        else m.ShowNextLater();
    }

    public static void ShowRatingRewardWindow(string leaderboard_id, int place, int chest_id, Action<int>? callback)
    {
        if (Instance is not { } m) return;
        if (!CanShow) { m.Enqueue(WindowType.RatingReward, [leaderboard_id, place, chest_id], callback); return; }
        if (m.Popups != null) m.Popups.ShowRatingReward(leaderboard_id, place, chest_id, callback, m.OnDirectPopupClosed);
        else m.ShowNextLater();
    }

    public static void ShowClanRewardWindow(Action<int>? callback)
    {
        if (Instance is not { } m) return;
        if (!CanShow) { m.Enqueue(WindowType.ClanReward, [], callback); return; }
        if (m.Popups != null) m.Popups.ShowClanReward(callback, m.OnDirectPopupClosed);
        else m.ShowNextLater();
    }

    public static void ShowTaskFinishedWindow(object? node, Action<int>? callback)
    {
        if (Instance is not { } m) return;
        // Built by hand because the node travels in logic_node, which Enqueue does not fill.
        if (!CanShow) { m.mQueue.Enqueue(new DialogWindowsQueueItem { type = WindowType.TaskFinished, logic_node = node, callback = callback }); return; }
        if (m.Popups != null) m.Popups.ShowTaskFinished(node, callback, m.OnDirectPopupClosed);
        else m.ShowNextLater();
    }

    public static void ShowItemBoughtWindow(string string_id, int amount)
    {
        if (Instance is not { } m) return;
        if (!CanShow) { m.Enqueue(WindowType.ItemBought, [string_id, amount], null); return; }
        if (m.Popups != null) m.Popups.ShowItemBought(string_id, amount, m.OnDirectPopupClosed);
        else m.ShowNextLater();
    }

    public static void ShowBadgeReceivedWindow(object? node, Action<int>? callback) { }

    public static void ShowChatMuteWindow(Action<int>? callback)
    {
        var w = Instance?.ChatMuteWindow;
        // Opens outside the queue, even while another dialog is up, and hands the caller's
        // callback straight to the window.
        if (w.Exists()) w!.Show("", "", "", "", callback);
    }

    public static void ShowDisconnectWindow()
    {
        var w = Instance?.DisconnectWindow;
        if (w.Exists()) w!.Node.SetActive(true);
    }

    private void Enqueue(WindowType type, object?[] values, Action<int>? callback) =>
        mQueue.Enqueue(new DialogWindowsQueueItem { type = type, values = values, callback = callback });

    private void DoShowMessageWindow(WindowType window_type, string title, string text, Action<int>? callback)
    {
        if (!CanShow)
        {
            Enqueue(WindowType.Message, [title, text], callback);
            return;
        }
        mCurrentWindowCloseCallback = callback;
        mForceShowOnce = false;
        if (MessageWindow.Exists())
        {
            mCurrentWindow = MessageWindow;
            MessageWindow!.Show(title, text, OnCurrentWindowClose);
        }
        else
        {
            // Nothing to show it in: answer "close" rather than leave the caller waiting for ever.
            OnCurrentWindowClose(0);
        }
    }

    private void DoShowYesNoWindow(YesNoWindow? window, WindowType kind, string title, string text, string? yes_text, string? no_text, Action<int>? callback)
    {
        // Defaults are filled in before the queue check, so a queued request carries the button
        // texts looked up when it was made.
        if (string.IsNullOrEmpty(yes_text)) yes_text = LocaleManager.GetString("BTN_YES");
        if (string.IsNullOrEmpty(no_text)) no_text = LocaleManager.GetString("BTN_CANCEL");
        if (!CanShow)
        {
            Enqueue(kind, [title, text, yes_text, no_text], callback);
            return;
        }
        mCurrentWindowCloseCallback = callback;
        mForceShowOnce = false;
        if (window.Exists())
        {
            mCurrentWindow = window;
            window!.Show(title, text, yes_text, no_text, OnCurrentWindowClose);
        }
        else
        {
            OnCurrentWindowClose(0);
        }
    }

    private void DoShowNoEnergyWindow(Action<int>? callback)
    {
        if (!CanShow)
        {
            Enqueue(WindowType.NoEnergy, [], callback);
            return;
        }
        mCurrentWindowCloseCallback = callback;
        mForceShowOnce = false;
        var w = NoEnergyWindow;
        if (w != null && w.Node.Exists())
        {
            // IsShowing can follow this window only if the implementation is a Component;
            // otherwise the cast gives null and an open offer does not hold back other dialogs.
            mCurrentWindow = w as Component;
            w.Show(OnCurrentWindowClose);
        }
        else
        {
            OnCurrentWindowClose(0);
        }
    }

    private void OnCurrentWindowClose(int result)
    {
        var cb = mCurrentWindowCloseCallback;
        // Cleared before the call because the callback may open another dialog, which stores its
        // own callback in this field; clearing afterwards would erase that one.
        mCurrentWindowCloseCallback = null;
        cb?.Invoke(result);
        // The window has to be inactive by now, otherwise CanShow is false and the dequeued
        // request is put back in the queue.
        ShowNextWindow();
    }

    // A pop-up shown straight from the queue would otherwise leave the rest of the queue waiting for
    // some unrelated dialog to close.
    private void OnDirectPopupClosed()
    {
        // Checked first so that a request does not lose its place in the queue while another
        // dialog is up.
        if (CanShow) ShowNextWindow();
    }

    /// <summary>
    /// Used when Popups is missing: the reward request is dropped, without a call to its callback,
    /// and the queue gets its turn.
    /// </summary>
    private void ShowNextLater()
    {
        if (CanShow) ShowNextWindow();
    }

    private void ShowNextWindow()
    {
        // A request with a window returns after one Show call, even when that call only queued it
        // again. Staying in the loop would then take the same requests out and put them back
        // without end, for example with dialogs off and two messages waiting.
        while (mQueue.Count > 0)
        {
            var item = mQueue.Dequeue();
            var v = item.values;
            switch (item.type)
            {
                case WindowType.Message: ShowMessageWindow((string)v[0]!, (string)v[1]!, item.callback); return;
                case WindowType.YesNo: ShowYesNoWindow((string)v[0]!, (string)v[1]!, (string?)v[2], (string?)v[3], item.callback); return;
                case WindowType.Input: ShowInputTextWindow((string)v[0]!, (string)v[1]!, (string?)v[2], (string?)v[3], item.callback); return;
                case WindowType.LevelUp: ShowLevelUpWindow((int)v[0]!, (int)v[1]!, item.callback); return;
                case WindowType.RatingReward: ShowRatingRewardWindow((string)v[0]!, (int)v[1]!, (int)v[2]!, item.callback); return;
                case WindowType.ClanReward: ShowClanRewardWindow(item.callback); return;
                case WindowType.TaskFinished: ShowTaskFinishedWindow(item.logic_node, item.callback); return;
                case WindowType.NoEnergy: ShowNoEnergyWindow(item.callback); return;
                case WindowType.ItemBought: ShowItemBoughtWindow((string)v[0]!, (int)v[1]!); return;
                // Has no window to open, so the loop takes the next entry at once.
                case WindowType.BadgeReceived: continue;
            }
        }
    }
}
