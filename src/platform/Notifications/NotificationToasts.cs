using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Notifications;

/// <summary>
/// Shows the local notifications that fall due while the game runs as toasts at the window's top right,
/// the way a desktop shows them. A toast stays for <see cref="ShowSeconds"/> real seconds; clicking it
/// opens the notification.
/// </summary>
public sealed class NotificationToasts : Component
{
    /// <summary>The name of the toasts' canvas object.</summary>
    public const string NodeName = "[NotificationToasts]";

    private const float ToastWidth = 620, ToastHeight = 150, Gap = 16;

    private readonly List<(Node Node, double HideAt)> _shown = [];
    private Node? _stack;

    /// <summary>The notifications whose toasts are shown.</summary>
    public LocalNotifications? Source { get; set; }

    public float ShowSeconds { get; set; } = 6f;

    /// <summary>Makes the toasts' canvas object for <paramref name="source"/>.</summary>
    public static Node Build(LocalNotifications source, out NotificationToasts toasts)
    {
        toasts = new NotificationToasts { Source = source };
        return new Node(NodeName) { new Canvas { SortOrder = 29000 }, toasts };
    }

    /// <summary>The number of toasts on screen.</summary>
    public int ShownCount => _shown.Count(s => s.Node.IsAlive);

    protected override void Update()
    {
        double now = Time.UnscaledTime;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            if (!_shown[i].Node.IsAlive || now >= _shown[i].HideAt)
            {
                if (_shown[i].Node.IsAlive) _shown[i].Node.Destroy();
                _shown.RemoveAt(i);
                Restack();
            }
        }
        if (Source == null) return;
        foreach (var n in Source.TakeDue())
            Show(n, now);
    }

    private void Show(ScheduledNotification n, double now)
    {
        _stack ??= Node.Add(new Node("Stack") { RectTransform.Stretch() });
        var button = new Button();
        var source = Source;
        Node toast = null!;
        button.OnClick.Add(() =>
        {
            source?.Open(n);
            if (toast.IsAlive) toast.Destroy();
        });
        toast = new Node("Toast" + n.Id)
        {
            RectTransform.At(Anchor.TopRight, -24, 0, ToastWidth, ToastHeight, new Vector2(1, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelLight },
            button,
            new Node("Accent") { RectTransform.At(Anchor.Left, 0, 0, 10, ToastHeight, new Vector2(0, 0.5f)), new Image { Color = Style.Colors.Accent } },
            Widgets.Text("Title", RectTransform.TopLeft(32, 16, ToastWidth - 56, 44), n.Title, Style.FontSize.Body, color: Style.Colors.Text, plain: true),
            Widgets.Text("Body", RectTransform.TopLeft(32, 64, ToastWidth - 56, 72), n.Body, Style.FontSize.Small, TextAnchor.UpperLeft, Style.Colors.TextDim, plain: true),
        };
        _stack.Add(toast);
        toast.FindDescendant("Body")!.GetComponent<Label>()!.Wrap = true;
        _shown.Add((toast, now + ShowSeconds));
        Restack();
    }

    private void Restack()
    {
        float y = -24;
        foreach (var (node, _) in _shown)
        {
            if (!node.IsAlive) continue;
            var rect = node.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(-24, y);
            y -= ToastHeight + Gap;
        }
    }
}
