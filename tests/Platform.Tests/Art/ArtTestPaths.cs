/*
 * Finds the repository's font folder by climbing from the test binaries to the folder with the
 * solution file, and creates temporary folders for tests.
 */
namespace Platform.Tests.Art;

internal static class ArtTestPaths
{
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Ends at the solution's folder, or with null above the drive's root, which becomes
            // the exception below.
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Dravo.sln not found above the test folder");
        }
    }

    public static string FontFolder => Path.Combine(RepositoryRoot, "src", "game", "assets", "fonts");

    public static string NewTempFolder()
    {
        // A new GUID per call keeps tests that run in parallel out of each other's folders.
        var path = Path.Combine(Path.GetTempPath(), "dravo-art-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
