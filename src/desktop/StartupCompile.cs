namespace Dravo.Desktop;

/// <summary>The runtime's compilation of a start, spread over the other cores from what the last start needed.</summary>
internal static class StartupCompile
{
    /// <summary>
    /// Lets the runtime compile, on other cores, the methods the last start of the same first scene needed,
    /// in the order it needed them, and record this start's for the next one. The record lives in the
    /// user's cache folder beside the drawn art; without one (the first start, a folder that cannot be
    /// written) the start runs as it would anyway.
    /// </summary>
    public static void Begin(string firstScene)
    {
        if (firstScene.Length is 0 or > 64 || !firstScene.All(char.IsAsciiLetterOrDigit)) return;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(Platform.Engine.UserCacheFolder.Resolve(), "jit")).FullName;
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("start-" + firstScene + ".profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
