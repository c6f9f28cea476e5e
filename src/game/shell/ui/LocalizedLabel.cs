using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// Keeps the label on its object showing a locale key's text: at once when built, when the object is
/// first shown, and again whenever strings load or the locale changes, so a screen built before the
/// strings (the curtain) never shows the raw key. Put it on the label's object:
/// <c>new Node("Title") { rect, label, new LocalizedLabel("KEY", label) }</c>.
/// </summary>
public sealed class LocalizedLabel : Component
{
    private readonly LocalizableText mText = new();
    private bool mStarted;

    public LocalizedLabel(string key, Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        mText.value = key;
        mText.textfield = text => label.Text = text;
        label.Text = LocaleManager.GetString(key.Trim());
    }

    /// <summary>The key shown.</summary>
    public string Key => mText.value;

    protected override void OnEnable()
    {
        if (mStarted)
        {
            mText.UpdateValue();
            return;
        }
        mStarted = true;
        mText.Start();
        LocaleManager.StringsChanged += mText.UpdateValue;
    }

    protected override void OnDestroy()
    {
        LocaleManager.StringsChanged -= mText.UpdateValue;
        mText.OnDestroy();
    }
}
