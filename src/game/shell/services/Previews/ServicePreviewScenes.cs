using Korvel.Framework;
using Platform.Engine;
using Platform.Notifications;
using Platform.UI;

namespace Dravo.Shell.Previews;

/// <summary>
/// Test scenes of the platform services, runnable alone (<c>dravo --scene AdPreview</c>): the rewarded
/// advert as a screen asks for it, and two notification toasts over a stand-in screen.
/// </summary>
public static class ServicePreviewScenes
{
    public const string AdPreview = "AdPreview";
    public const string ToastPreview = "ToastPreview";

    /// <summary>A screen that asks for a rewarded ad as soon as one is ready.</summary>
    public static void BuildAdPreview(Scene scene)
    {
        _ = new ATTInitializer();
        AdsController.FindAnalyticsHub = () => PreviewTracker.Instance;
        scene.Add(Backdrop("Double your race experience?"));
        scene.Add(new Node("Ads") { new AdsController() });
        scene.Add(new Node("Asker") { new AskForAdWhenReady() });
    }

    /// <summary>A screen with two notifications falling due at once.</summary>
    public static void BuildToastPreview(Scene scene)
    {
        scene.Add(Backdrop("The game runs; notifications arrive"));
        var local = LocalNotifications.InMemory();
        local.Initialize();
        local.Schedule("Dravo", "Ann, your chest is open! Come and see what is inside.", TimeSpan.Zero);
        local.Schedule("Energy", "Your energy is full: time to race.", TimeSpan.Zero);
        scene.Add(NotificationToasts.Build(local, out var toasts));
        toasts.ShowSeconds = 600;
    }

    private static Node Backdrop(string caption) => new("Screen")
    {
        new Canvas { SortOrder = 0 },
        new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Colors.Background } },
        Widgets.Panel("Panel", RectTransform.At(Anchor.Center, 0, 0, 1200, 600), Style.Colors.Panel),
        Widgets.Text("Caption", RectTransform.At(Anchor.Center, 0, 120, 1100, 80), caption, Style.FontSize.Title, TextAnchor.MiddleCenter),
        Widgets.Button("Watch", RectTransform.At(Anchor.Center, 0, -100, 480, Style.Size.ButtonHeight), "Watch an advert"),
    };

    private sealed class AskForAdWhenReady : Component
    {
        private bool _asked;

        protected override void Update()
        {
            if (_asked || !AdsController.RewardedVideoIsReady) return;
            _asked = true;
            AdsController.ShowRewardedVideo(_ => { });
        }
    }

    private sealed class PreviewTracker : IAdAnalyticsTracker
    {
        public static readonly PreviewTracker Instance = new();

        public void TrackAdRevenue(string adPlatform, AdRevenueInfo info) { }
        public void TrackInterstitialAdShown() { }
        public void TrackRewardedAdShown(int count) { }
        public void TrackRewardedAdCancelled() { }
    }
}
