using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// Reacts when an outside id of this device (the social login, for one) turns out to belong to another
/// game account: reads that account's level and offers the account choice dialog. One persistent instance.
/// </summary>
public sealed class AccountManager : Component
{
    private static AccountManager? mInstance;
    private QuorvCommunicator? mSubscribed;

    /// <summary>The live instance, or null.</summary>
    public static AccountManager? Instance => mInstance.Exists() ? mInstance : null;

    // "attr.get" without being logged into the other account; tests answer it themselves.
    internal Action<string, string, string, UnauthorizedUserAttributeGetter.GetUserAttributeCallback> GetUserAttribute { get; set; } =
        (provider, login, key, callback) =>
            new UnauthorizedUserAttributeGetter(QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance : null)
                .GetUserAttribute(provider, login, key, callback);

    /// <summary>Creates the persistent object "AccountManager" in the current scene unless an instance lives.</summary>
    public static void InitInstance()
    {
        if (Instance != null) return;
        var world = World.Current ?? throw new InvalidOperationException("no engine world on this thread");
        world.Scenes.Current.Add(new Node("AccountManager") { new AccountManager() });
    }

    protected override void OnCreate()
    {
        if (!Persistent.Claim(this, ref mInstance)) return;
        if (QuorvCommunicator.InstanceInitialized) Subscribe();
    }

    // An account switch or a restart replaces the communicator, and with it the event this listens to.
    protected override void Update()
    {
        if (QuorvCommunicator.InstanceInitialized && !ReferenceEquals(QuorvCommunicator.Instance, mSubscribed)) Subscribe();
    }

    private void Subscribe()
    {
        Unsubscribe();
        mSubscribed = QuorvCommunicator.Instance;
        mSubscribed.Auth.AccountBindingCollision += OnAccountBindingCollision;
    }

    private void Unsubscribe()
    {
        if (mSubscribed == null) return;
        mSubscribed.Auth.AccountBindingCollision -= OnAccountBindingCollision;
        mSubscribed = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        Persistent.Release(this, ref mInstance);
    }

    /// <summary>Asks for the other account's "level" and offers the account choice when the answer carries it.</summary>
    public void OnAccountBindingCollision(AuthBinding binding, string userName)
    {
        ArgumentNullException.ThrowIfNull(binding);
        ShellLog.Info("[AccountManager] OnAccountBindingCollision " + binding.ProviderId + " - " + userName);
        GetUserAttribute(binding.ProviderId, binding.GetUserId(), "level", (code, name, key, value) =>
        {
            if (code != "ok" || key != "level") return;
            var window = DialogWindows.Instance?.SelectAccountWindow;
            if (!window.Exists()) return;
            window!.Show(binding, ToLevel(value), name);
        });
    }

    private static int ToLevel(object? value) =>
        QuorvObject.SafeGetValue(new QuorvObject { ["level"] = value }, "level", 0);
}
