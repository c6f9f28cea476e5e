namespace Platform.Analytics;

/// <summary>
/// Stands in for the analytics service that comes with the remote configuration service: a user id, user
/// properties and events with the service's standard names. Everything goes to the events file as
/// service "companion". Safe to use from any thread.
/// </summary>
public sealed class CompanionAnalytics
{
    public const string ServiceName = "companion";

    public const string EventLevelUp = "level_up";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string ParameterLevel = "level";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";

    public CompanionAnalytics(AnalyticsEventsFile? file = null)
    {
        File = file ?? AnalyticsEventsFile.Default;
    }

    public AnalyticsEventsFile File { get; }

    public void SetUserId(string? userId) => File.Append(ServiceName, "user_id", null, w =>
    {
        w.WritePropertyName("value");
        AnalyticsEventsFile.WriteValue(w, userId);
    });

    public void SetUserProperty(string name, string? value) => File.Append(ServiceName, "user_property", name, w =>
    {
        w.WritePropertyName("value");
        AnalyticsEventsFile.WriteValue(w, value);
    });

    public void LogEvent(string name, IDictionary<string, object?>? parameters = null) => File.Append(ServiceName, "event", name, w =>
    {
        w.WritePropertyName("properties");
        AnalyticsEventsFile.WriteValue(w, parameters ?? new Dictionary<string, object?>());
    });
}
