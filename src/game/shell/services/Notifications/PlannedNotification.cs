/// <summary>One notification of the schedule: due at a local date-time or after a delay from now.</summary>
public sealed record PlannedNotification(string Title, string BodyKey, string Body, DateTime? DueLocal, TimeSpan? Delay);
