using Platform.Engine;

/// <summary>The pop-up that explains what VIP gives; closed by its button.</summary>
public sealed class VipInfoWindow : Window
{
    private static VipInfoWindow? sInstance;

    public static VipInfoWindow? Instance => sInstance.Exists() ? sInstance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    public void Close() => PlayHideAnimation();
}
