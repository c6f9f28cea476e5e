using Korvel;
using Platform.Engine;

/// <summary>The pop-up that explains what VIP gives; closed by its button or the back key.</summary>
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

    // The pop-up is drawn over the shop: the back key closes it first, and the shop has the key again after.
    protected override void OnEnable() => Main.TakeBackKey(Close);

    protected override void OnDisable() => Main.ReleaseBackKey(Close);

    public void Close()
    {
        Main.ReleaseBackKey(Close);
        PlayHideAnimation();
    }
}
