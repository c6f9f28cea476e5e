using System.Globalization;
using Platform.Engine;
using Platform.UI;

namespace Platform.Ads;

/// <summary>
/// The house advert of the mediation stand-in: a full-window panel over every screen with a countdown
/// in real seconds (the game stops scaled time while an advert runs). The reward is granted when the
/// countdown ends; the close button closes the advert at any time, before the end without the reward.
/// </summary>
public sealed class RewardedAdvertView : Component
{
    /// <summary>The name of the advert's top object.</summary>
    public const string NodeName = "[RewardedAdvert]";

    private float _left;
    private bool _rewarded;
    private bool _closed;
    private Label? _countdown;

    /// <summary>Real seconds until the reward.</summary>
    public float SecondsLeft => _left;

    /// <summary>Whether the countdown has ended and the reward was granted.</summary>
    public bool RewardGranted => _rewarded;

    internal Action? Rewarded { get; set; }

    internal Action? Closed { get; set; }

    internal Action? Clicked { get; set; }

    /// <summary>Builds the advert's tree, counting down from <paramref name="seconds"/>.</summary>
    public static Node Build(float seconds, out RewardedAdvertView view)
    {
        RewardedAdvertView v = view = new RewardedAdvertView { _left = Math.Max(0, seconds) };
        Label countdown;
        var node = new Node(NodeName)
        {
            new Canvas { SortOrder = 30000 },
            v,
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = new Color(8, 10, 16, 255) } },
            new Node("Banner")
            {
                RectTransform.At(Anchor.Center, 0, 40, 1280, 620),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
                Widgets.Text("Brand", RectTransform.TopLeft(60, 50, 1160, 90), "TURBO FUEL", Style.FontSize.Huge, TextAnchor.MiddleCenter, Style.Colors.Accent),
                Widgets.Text("Slogan", RectTransform.TopLeft(60, 170, 1160, 60), "The house advert of the desktop build", Style.FontSize.Large, TextAnchor.MiddleCenter),
                Widgets.Button("Visit", RectTransform.At(Anchor.Bottom, 0, 160, 420, Style.Size.ButtonHeight), "Learn more", v.OnClickVisit, Style.Colors.Positive),
                new Node("Countdown")
                {
                    RectTransform.At(Anchor.Bottom, 0, 60, 900, 60),
                    (countdown = new Label { FontSize = Style.FontSize.Large, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextDim }),
                },
            },
            Widgets.Button("Close", RectTransform.At(Anchor.TopRight, -40, -40, 96, 96, new System.Numerics.Vector2(1, 1)), "X", v.Close, Style.Colors.Negative, Style.FontSize.Title),
        };
        v._countdown = countdown;
        // The light green button needs a dark caption to be read.
        node.Find("Banner/Visit/Label")!.GetComponent<Label>()!.Color = Style.Colors.TextDark;
        v.ShowCountdown();
        return node;
    }

    /// <summary>Closes the advert, with the reward only when the countdown has ended.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Closed?.Invoke();
        if (Node.IsAlive) Node.Destroy();
    }

    protected override void Update()
    {
        if (_rewarded || _closed) return;
        _left = Math.Max(0, _left - Time.UnscaledDeltaTime);
        if (_left <= 0)
        {
            _rewarded = true;
            Rewarded?.Invoke();
        }
        ShowCountdown();
    }

    private void OnClickVisit() => Clicked?.Invoke();

    private void ShowCountdown()
    {
        if (_countdown == null) return;
        _countdown.Text = _rewarded || _left <= 0
            ? "Reward earned: close the advert"
            : "Reward in " + Math.Ceiling(_left).ToString(CultureInfo.InvariantCulture) + " s";
    }
}
