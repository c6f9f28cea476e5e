namespace Platform.Notifications;

/// <summary>One local notification: what it says, when it is due (local time) and the data it carries back when opened.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Body, DateTime DueLocal,
    IReadOnlyDictionary<string, object?> UserData, string? Category);
