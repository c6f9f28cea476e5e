using Korvel.Utils;

/// <summary>
/// Re-applies every localised label once the strings are there. The engine component that carries it
/// calls <see cref="Update"/> once per frame from the start of its scene.
/// </summary>
public sealed class RefreshLocalizableTexts
{
    // Present in every shipped strings file, so its presence means the strings are loaded.
    private const string LoadedMarkerKey = "ATT_POPUP_TITLE";

    /// <summary>Whether the labels have been refreshed; nothing more happens after that.</summary>
    public bool Done { get; private set; }

    /// <summary>One frame's check; true once the refresh has been made.</summary>
    public bool Update()
    {
        if (Done || !LocaleManager.ContainsKey(LoadedMarkerKey))
            return Done;
        Done = true;
        LocalizableText.UpdateAll();
        return true;
    }
}
