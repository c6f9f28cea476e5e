using System.Numerics;
using Platform.Engine;
using Platform.UI;
using Korvel.Utils;

namespace Korvel;

/// <summary>
/// A character's speech dialog: types its lines one after another. A tap while a line types shows it whole; the
/// next tap starts the next line; the tap after the last line closes the dialog as a custom dialog.
/// </summary>
public sealed class SimpleTextTutorialDialog : CustomTutorialDialogue
{
    /// <summary>One block of lines, as locale keys.</summary>
    public sealed class StringsArray
    {
        public string[] strings { get; set; } = [];
    }

    private int mTextBlockIndex;
    private int mIndex = -1;
    private string[]? mCustomTextBlock;
    // A line given while the dialog is being switched on, before its typer is: typed once the typer is on.
    private string? mPendingText;
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)? mTopPlace;
    private bool mPlaceRestoredOnClose;

    /// <summary>Raised with the locale key of every line shown.</summary>
    public static event Action<string>? TextShown;

    /// <summary>The typing label; may be absent.</summary>
    public TextTyper? typer { get; set; }

    /// <summary>The dialog's own text blocks.</summary>
    public StringsArray[] texts { get; set; } = [];

    /// <summary>The key of the line shown, or null.</summary>
    public string? CurrentKey => GetCurrentTextBlock() is { } block && mIndex >= 0 && mIndex < block.Length ? block[mIndex] : null;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (typer != null)
            typer.PlayOnAwake = false;
    }

    /// <inheritdoc/>
    protected override void OnShown() => SetText(mIndex < 0 ? 0 : mIndex);

    /// <summary>Shows the key at <paramref name="index"/> of the current block; false when there is none.</summary>
    public bool SetText(int index)
    {
        mIndex = index;
        var block = GetCurrentTextBlock();
        if (block == null || index < 0 || index >= block.Length)
            return false;
        var key = block[index];
        if (typer != null)
        {
            mPendingText = LocaleManager.GetString(key);
            FlushText();
        }
        TextShown?.Invoke(key);
        return true;
    }

    protected override void Update() => FlushText();

    private void FlushText()
    {
        if (mPendingText == null || typer == null || !typer.IsActiveAndEnabled)
            return;
        var text = mPendingText;
        mPendingText = null;
        typer.ChangeText(text, 0f);
    }

    /// <summary>Drops a custom block and selects the own block of <paramref name="index"/>, from its first line at the next showing.</summary>
    public void SetTextBlockIndex(int index)
    {
        mCustomTextBlock = null;
        mTextBlockIndex = index;
        mIndex = -1;
    }

    /// <summary>
    /// Puts the speech panel in the lower left corner, narrower, for a lesson about what the top and the right-hand
    /// column of its window show; once the dialog has closed the panel goes back to its usual width and places.
    /// </summary>
    public void PlacePanelLowerLeft()
    {
        if (Node.Find("Panel")?.GetComponent<RectTransform>() is not { } panel)
            return;
        mTopPlace ??= (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.AnchoredPosition, panel.SizeDelta);
        // The usual choice between the top and the bottom would move the panel back across the window.
        if (GetComponent<SpeechPanelPlacement>() is { } placement)
            placement.Enabled = false;
        panel.Anchor = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(Style.Tutorial.SpeechLowLeft, Style.Tutorial.SpeechLowBottom);
        panel.SizeDelta = new Vector2(Style.Tutorial.SpeechLowWidth, Style.Tutorial.SpeechHeight);
        if (!mPlaceRestoredOnClose)
        {
            mPlaceRestoredOnClose = true;
            Closed += _ => RestorePanelPlace();
        }
    }

    private void RestorePanelPlace()
    {
        if (mTopPlace is not { } top || Node.Find("Panel")?.GetComponent<RectTransform>() is not { } panel)
            return;
        (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.AnchoredPosition, panel.SizeDelta) = top;
        if (GetComponent<SpeechPanelPlacement>() is { } placement)
            placement.Enabled = true;
    }

    /// <summary>With a non-empty block: it takes the place of the own blocks and the dialog is shown from its first line.</summary>
    public void ShowCustomTextBlock(StringsArray? block) => ShowCustomTextBlock(block?.strings);

    /// <inheritdoc cref="ShowCustomTextBlock(StringsArray?)"/>
    public void ShowCustomTextBlock(string[]? keys)
    {
        if (keys == null || keys.Length == 0)
            return;
        mCustomTextBlock = keys;
        mIndex = -1;
        if (Node.ActiveSelf)
            OnShown();
        else
            Node.SetActive(true);
    }

    /// <summary>The custom block when set, else the own block selected, else none.</summary>
    public string[]? GetCurrentTextBlock()
    {
        if (mCustomTextBlock != null)
            return mCustomTextBlock;
        return mTextBlockIndex >= 0 && mTextBlockIndex < texts.Length ? texts[mTextBlockIndex].strings : null;
    }

    /// <inheritdoc/>
    public override void OnBackgroundClick()
    {
        if (Closing)
            return;
        FlushText();
        if (typer != null && typer.IsPlaying)
        {
            typer.Skip();
            return;
        }
        if (typer != null && SetText(mIndex + 1))
            return;
        base.OnBackgroundClick();
    }
}
