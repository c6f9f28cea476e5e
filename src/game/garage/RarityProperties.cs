using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>A grade's name and colour.</summary>
public sealed record RarityPropertiesItem(int Grade, string Name, Color Color);

/// <summary>The records of the grades, by grade.</summary>
public sealed class RarityProperties : Component
{
    private static RarityProperties? mInstance;
    private static RarityPropertiesItem? mDefaultItem;

    public RarityPropertiesItem?[]? Items { get; set; }

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>The first record of that grade; the default record when there is none.</summary>
    public static RarityPropertiesItem GetRarityProperties(int grade)
    {
        var items = mInstance.Exists() ? mInstance!.Items : null;
        if (items != null)
            foreach (var item in items)
                if (item != null && item.Grade == grade) return item;
        return GetDefaultItem();
    }

    /// <summary>Grade 0, no name, white: made once and kept.</summary>
    public static RarityPropertiesItem GetDefaultItem() => mDefaultItem ??= new RarityPropertiesItem(0, string.Empty, Style.Colors.NoTint);
}
