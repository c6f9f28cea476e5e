using Dravo.Shell.Previews;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The rewarded advert a screen asks for, over a stand-in screen.</summary>
public sealed class RewardedAdvertScene : TestScene
{
    public override string Name => "RewardedAdvertView";

    protected override void Build(Scene scene) => ServicePreviewScenes.BuildAdPreview(scene);
}

/// <summary>Two notification toasts falling due at once, over a stand-in screen.</summary>
public sealed class NotificationToastsScene : TestScene
{
    public override string Name => "NotificationToasts";

    protected override void Build(Scene scene) => ServicePreviewScenes.BuildToastPreview(scene);
}
