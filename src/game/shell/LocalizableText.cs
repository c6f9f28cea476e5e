using Korvel.Utils;

/// <summary>
/// Shows a locale key's text on a label. The engine component that carries it sets the label targets,
/// calls <see cref="Start"/> when its object starts and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public sealed class LocalizableText
{
    private static List<LocalizableText>? mInstances;

    /// <summary>The locale key to show; trimmed on each update.</summary>
    public string value { get; set; } = "";

    /// <summary>Keep the label's own text while the key is not in the loaded strings.</summary>
    public bool preserveDefaultValue { get; set; }

    /// <summary>Sets the text of the plain label, when there is one.</summary>
    public Action<string>? textfield { get; set; }

    /// <summary>Sets the text of the rich-text label, when there is one.</summary>
    public Action<string>? textmesh { get; set; }

    /// <summary>Registers this label for <see cref="UpdateAll"/> and shows its text.</summary>
    public void Start()
    {
        var instances = mInstances ??= [];
        if (!instances.Contains(this))
            instances.Add(this);
        UpdateValue();
    }

    /// <summary>Stops this label from taking part in <see cref="UpdateAll"/>.</summary>
    public void OnDestroy() => mInstances?.Remove(this);

    /// <summary>Shows the key's current text on the labels.</summary>
    public void UpdateValue()
    {
        var key = (value ?? "").Trim();
        if (preserveDefaultValue && !LocaleManager.ContainsKey(key))
            return;
        var text = LocaleManager.GetString(key);
        textfield?.Invoke(text);
        textmesh?.Invoke(text);
    }

    internal static int LiveCount => mInstances?.Count ?? 0;

    internal static void ResetInstances() => mInstances = null;

    /// <summary>Re-applies every live label, in the order they started.</summary>
    public static void UpdateAll()
    {
        if (mInstances is null)
            return;
        // A label's setter may start or destroy other labels; go through the ones live at the call.
        foreach (var text in mInstances.ToArray())
            text.UpdateValue();
    }
}
