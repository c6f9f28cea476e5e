namespace Korvel.Framework;

/// <summary>The consent prompt's text in one locale.</summary>
public sealed record ATTLocalization(string Code, string LocalizedText);
