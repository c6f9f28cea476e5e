using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>The colour of each grade: entry g − 1 is grade g.</summary>
public sealed class GradesProperties : Component
{
    private static GradesProperties? mInstance;

    public Color[]? Colors { get; set; }

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Grades below 1 take the first colour; a grade past the table, or no table, is white.</summary>
    public static Color GetGradeColor(int grade)
    {
        var colors = mInstance.Exists() ? mInstance!.Colors : null;
        if (colors == null) return Style.Colors.NoTint;
        var i = Math.Max(grade, 1);
        return i <= colors.Length ? colors[i - 1] : Style.Colors.NoTint;
    }
}
