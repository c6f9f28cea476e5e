namespace Korvel.Framework;

/// <summary>
/// The consent prompt's texts per locale, a built-in resource named "ATTLocalization". Nothing in the
/// desktop build shows the prompt, so nothing reads them yet.
/// </summary>
public sealed class ATTLocalizationSO
{
    /// <summary>Name of the built-in resource that holds the texts.</summary>
    public const string ResourceName = "ATTLocalization";

    private static ATTLocalizationSO? _instance;

    private readonly List<ATTLocalization> _localizations;

    /// <summary>Makes the asset from its texts.</summary>
    public ATTLocalizationSO(IEnumerable<ATTLocalization> localizations) => _localizations = [.. localizations];

    /// <summary>Loads a built-in resource by name, or null when there is none. Set at start-up.</summary>
    public static Func<string, ATTLocalizationSO?>? ResourceLoader { get; set; }

    /// <summary>The asset, loaded on first use; null when the resource cannot be loaded.</summary>
    public static ATTLocalizationSO? Instance => _instance ??= ResourceLoader?.Invoke(ResourceName);

    /// <summary>The asset's texts; empty when the asset cannot be loaded.</summary>
    public static IReadOnlyList<ATTLocalization> Localization => Instance?._localizations ?? [];
}
