using Platform.Engine;
using Platform.Social;

namespace Korvel.Analytics;

/// <summary>
/// Sends the social network's app events: activate-app on each return to the app and registration
/// complete after a new account was made. One per process, kept across scene loads.
/// </summary>
public sealed class FBTracker : Component
{
    public const string EventCompleteRegistration = "fb_mobile_complete_registration";

    private static FBTracker? mInstance;

    /// <summary>The tracker: the existing one, else one found in the loaded scenes, else a new persistent one.</summary>
    public static FBTracker Instance
    {
        get
        {
            if (mInstance.Exists()) return mInstance!;
            var world = World.Current ?? throw new InvalidOperationException("no engine is running to hold the social app-events tracker");
            var found = world.FindComponent<FBTracker>();
            if (found.Exists())
            {
                mInstance = found;
                return found!;
            }
            var tracker = new FBTracker();
            world.Scenes.Current.Add(new Node("FBTracker") { tracker });
            mInstance ??= tracker;
            return mInstance;
        }
    }

    /// <summary>Whether the tracker exists, without making it.</summary>
    public static bool InstanceInitialized => mInstance.Exists();

    // The social network SDK; the process's one unless a test gives its own.
    internal static SocialNetworkSdk Sdk { get; set; } = SocialNetworkSdk.Default;

    protected override void OnCreate() => Persistent.Claim(this, ref mInstance);

    protected override void OnDestroy() => Persistent.Release(this, ref mInstance);

    protected override void OnPause(bool paused)
    {
        if (!paused) TrackActivateApp();
    }

    /// <summary>Sends activate-app, initialising the SDK first when it is not ready.</summary>
    public void TrackActivateApp()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(sdk.ActivateApp);
    }

    /// <summary>Logs registration complete when the SDK is ready; nothing otherwise.</summary>
    public void TrackRegistrationComplete()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.LogAppEvent(EventCompleteRegistration);
    }

    internal static void ResetForTests()
    {
        mInstance = null;
        Sdk = SocialNetworkSdk.Default;
    }
}
