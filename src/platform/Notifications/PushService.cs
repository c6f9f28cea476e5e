using Platform.Logging;

namespace Platform.Notifications;

/// <summary>
/// The desktop's stand-in for a push notification service. Nothing is pushed to a desktop build; it
/// keeps what the game tells it (consent, app id, the player's external id) so the game's side can run
/// and be checked.
/// </summary>
public sealed class PushService
{
    /// <summary>The service's name as analytics reports it.</summary>
    public string Name => "PushStandIn";

    public bool ConsentRequired { get; private set; }

    public bool ConsentGiven { get; private set; }

    /// <summary>The app id given at initialisation, or null before.</summary>
    public string? AppId { get; private set; }

    public string? ExternalUserId { get; private set; }

    /// <summary>Raised when the player opens a pushed notification, with its payload text.</summary>
    public event Action<string?>? Opened;

    public void RequirePrivacyConsent() => ConsentRequired = true;

    public void ProvidePrivacyConsent(bool consent) => ConsentGiven = consent;

    public void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        AppId = appId;
        EngineLog.Info("[PushService] initialised");
    }

    public void SetExternalUserId(string id) => ExternalUserId = id ?? throw new ArgumentNullException(nameof(id));

    /// <summary>Simulates the player opening a pushed notification.</summary>
    public void SimulateOpened(string? payload) => Opened?.Invoke(payload);
}
