using Platform.UI;

namespace Korvel;

/// <summary>The moderator's mute dialog: how long (one toggle per time) and why (the text field).</summary>
public sealed class ChatMuteWindow : InputTextWindow
{
    /// <summary>A toggle and the mute time it stands for, in the server's unit (seconds).</summary>
    public sealed class TimeToggleItem
    {
        public Toggle? Toggle { get; set; }
        public int Value { get; set; }
    }

    public TimeToggleItem[] Toggles { get; set; } = [];

    /// <summary>Opens with an empty reason; the dialog's own captions stay unless a text is given for them.</summary>
    public override void Show(string title, string text, string yes_text, string no_text, Action<int>? callback)
    {
        SetIfGiven(TitleLabel, title);
        SetIfGiven(YesLabel, yes_text);
        SetIfGiven(NoLabel, no_text);
        if (Input != null)
        {
            Input.SetTextWithoutNotify(string.Empty);
            if (!string.IsNullOrEmpty(text) && Input.Placeholder is Label placeholder)
                placeholder.Text = text;
        }

        mCallback = callback;
        Node.SetActive(true);
    }

    private static void SetIfGiven(Label? label, string text)
    {
        if (label != null && !string.IsNullOrEmpty(text))
            label.Text = text;
    }

    /// <summary>The time of the first toggle that is on; 1 when none is.</summary>
    public int GetMuteTime()
    {
        foreach (var item in Toggles)
        {
            if (item.Toggle is { IsOn: true })
                return item.Value;
        }

        return 1;
    }
}
