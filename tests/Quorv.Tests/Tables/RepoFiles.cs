/*
 * Finds the checkout by climbing from the test's output folder to the nearest folder that holds
 * Dravo.sln, and builds the path of the table sources on it; without that file the lookup throws.
 */
namespace Quorv.Tests.Tables;

internal static class RepoFiles
{
    /// <summary>The repository's root, found from the test's output folder upwards.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
                    return dir.FullName;
            }

            throw new InvalidOperationException("Dravo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string TableSources => Path.Combine(Root, "src", "server", "data", "tables");
}
