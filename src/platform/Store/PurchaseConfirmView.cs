using Platform.Engine;
using Platform.UI;

namespace Platform.Store;

/// <summary>
/// The confirmation's own texts: its heading and its two buttons. A phone's store sheet speaks the device's
/// language, so the program hands these over in its own; until it does, they are English.
/// </summary>
public sealed record PurchaseConfirmCaptions(string Store, string Cancel, string Buy)
{
    /// <summary>The texts used when the program gives none.</summary>
    public static PurchaseConfirmCaptions English { get; } = new("Desktop store", "Cancel", "Buy");
}

/// <summary>
/// The desktop store's confirmation: the product, its price and two buttons, over every screen. The answer
/// is given once, by the first button pressed.
/// </summary>
public sealed class PurchaseConfirmView : Component
{
    /// <summary>The name of the confirmation's top object.</summary>
    public const string NodeName = "[PurchaseConfirm]";

    private bool _answered;

    internal Action<bool>? Answered { get; set; }

    /// <summary>Builds the confirmation of <paramref name="product"/> with its texts from <paramref name="captions"/>.</summary>
    public static Node Build(StoreProductInfo product, PurchaseConfirmCaptions captions, out PurchaseConfirmView view)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(captions);
        PurchaseConfirmView v = view = new PurchaseConfirmView();
        var node = new Node(NodeName)
        {
            new Canvas { SortOrder = 30000 },
            v,
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimDialog } },
            new Node("Sheet")
            {
                RectTransform.At(Anchor.Center, 0, 0, 1000, 520),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
                Widgets.Text("Store", RectTransform.TopLeft(50, 40, 900, 60), captions.Store, Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.TextDim),
                Widgets.Text("Product", RectTransform.TopLeft(50, 130, 900, 80), product.Title, Style.FontSize.Title, TextAnchor.MiddleCenter),
                Widgets.Text("Price", RectTransform.TopLeft(50, 220, 900, 70), product.PriceText, Style.FontSize.Title, TextAnchor.MiddleCenter, Style.Colors.Accent),
                Widgets.Button("Cancel", RectTransform.At(Anchor.Bottom, -230, 50, 400, Style.Size.ButtonHeight), captions.Cancel, () => v.Answer(false), Style.Colors.Negative),
                Widgets.Button("Buy", RectTransform.At(Anchor.Bottom, 230, 50, 400, Style.Size.ButtonHeight), captions.Buy, () => v.Answer(true), Style.Colors.Positive),
            },
        };
        // The light green button needs a dark caption to be read.
        node.Find("Sheet/Buy/Label")!.GetComponent<Label>()!.Color = Style.Colors.TextDark;
        return node;
    }

    /// <summary>Presses "Buy" (true) or "Cancel" (false) and closes the confirmation.</summary>
    public void Answer(bool confirmed)
    {
        if (_answered) return;
        _answered = true;
        if (Node.IsAlive) Node.Destroy();
        Answered?.Invoke(confirmed);
    }

    protected override void OnDestroy()
    {
        // Closed by anything else (a scene change): the store hears a cancel.
        if (_answered) return;
        _answered = true;
        Answered?.Invoke(false);
    }
}
