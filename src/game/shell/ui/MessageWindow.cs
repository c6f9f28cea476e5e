using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>A dialog with a title and a text; closing it returns 0 to its callback, once.</summary>
public class MessageWindow : Component
{
    public const int YES = 1;
    public const int NO = 0;

    public Label? TitleLabel { get; set; }
    public Label? MessageLabel { get; set; }
    protected Action<int>? mCallback;

    /// <summary>The header a dialog shows when its caller gives no title: never an empty bar.</summary>
    public const string DefaultTitleKey = "MESSAGE_WINDOW_TITLE";

    protected static string TitleOrDefault(string? title) =>
        string.IsNullOrEmpty(title) ? Korvel.Utils.LocaleManager.GetString(DefaultTitleKey) : title;

    public virtual void Show(string title, string text, Action<int>? callback)
    {
        if (TitleLabel != null) TitleLabel.Text = TitleOrDefault(title);
        if (MessageLabel != null) MessageLabel.Text = text ?? "";
        mCallback = callback;
        Node.SetActive(true);
    }

    public virtual void Hide() => Hide(0);

    public virtual void Hide(int result)
    {
        Node.SetActive(false);
        if (mCallback != null)
        {
            var cb = mCallback;
            mCallback = null;
            cb(result);
        }
    }

    /// <summary>The close button.</summary>
    public void OnClosePressed() => Hide(0);
}

/// <summary>A dialog with a yes and a no button: 1 for yes, 0 for no.</summary>
public class YesNoWindow : MessageWindow
{
    public Label? YesLabel { get; set; }
    public Label? NoLabel { get; set; }

    public override void Show(string title, string text, Action<int>? callback) =>
        Show(title, text, Korvel.Utils.LocaleManager.GetString("BTN_YES"), Korvel.Utils.LocaleManager.GetString("BTN_CANCEL"), callback);

    public virtual void Show(string title, string text, string yes_text, string no_text, Action<int>? callback)
    {
        if (TitleLabel != null) TitleLabel.Text = TitleOrDefault(title);
        if (MessageLabel != null) MessageLabel.Text = text ?? "";
        if (YesLabel != null) YesLabel.Text = yes_text ?? "";
        if (NoLabel != null) NoLabel.Text = no_text ?? "";
        mCallback = callback;
        Node.SetActive(true);
    }

    public void OnYesPressed() => Hide(1);

    public void OnNoPressed() => Hide(0);
}

/// <summary>A yes/no dialog with a text field; the caller reads <see cref="Input"/> in its callback.</summary>
public class InputTextWindow : YesNoWindow
{
    public new TextInput? Input { get; set; }

    public override void Show(string title, string text, string yes_text, string no_text, Action<int>? callback)
    {
        if (TitleLabel != null) TitleLabel.Text = TitleOrDefault(title);
        if (Input != null)
        {
            Input.SetTextWithoutNotify("");
            if (Input.Placeholder is Label placeholder) placeholder.Text = text ?? "";
        }
        if (YesLabel != null) YesLabel.Text = yes_text ?? "";
        if (NoLabel != null) NoLabel.Text = no_text ?? "";
        mCallback = callback;
        Node.SetActive(true);
    }
}

/// <summary>The connection-lost dialog: hides itself when the connection comes back; its button restarts the game.</summary>
public class DisconnectWindow : MessageWindow
{
    private Quorv.QuorvCommunicator? mSubscribed;

    public Button? ButtonConnect { get; set; }

    public override void Show(string title, string text, Action<int>? callback) => Show();

    public void Show() => Node.SetActive(true);

    protected override void OnEnable()
    {
        if (Quorv.QuorvCommunicator.InstanceInitialized)
        {
            mSubscribed = Quorv.QuorvCommunicator.Instance;
            mSubscribed.ConnectionSucceeded += OnConnectionSucceeded;
        }
    }

    protected override void OnDisable()
    {
        if (mSubscribed != null)
        {
            mSubscribed.ConnectionSucceeded -= OnConnectionSucceeded;
            mSubscribed = null;
        }
    }

    // The communicator raises its events on the main thread.
    private void OnConnectionSucceeded() => Hide();

    public void OnConnectPressed() => ShellEntryPoints.RestartApplication?.Invoke(true);
}
