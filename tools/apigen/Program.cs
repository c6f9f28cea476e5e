/*
 * Brings the output folder in line with what ApiGenerator.Generate returns for the description.
 * Leftover .cs files are deleted first, then missing or changed ones are written. The exit code is
 * 0, or 2 when no root is found.
 */
namespace ApiGen;

/// <summary>
/// Writes the typed server API (records, modules, attributes, variables, table rows) into
/// src/api/Generated/ from src/api/description/api.json. Run from anywhere inside the repository:
/// dotnet run --project tools/apigen [repository root]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("apigen: no Dravo.sln above the current folder; pass the repository root");
            return 2;
        }

        var description = File.ReadAllText(Path.Combine(root, ApiGenerator.DescriptionPath));
        var files = ApiGenerator.Generate(description);
        var output = Path.Combine(root, ApiGenerator.OutputFolder);
        Directory.CreateDirectory(output);
        // Any .cs file directly in this folder whose name is not a generated key is deleted,
        // hand-written ones included; subfolders are not searched.
        foreach (var stale in Directory.GetFiles(output, "*.cs"))
        {
            if (!files.ContainsKey(Path.GetFileName(stale)))
                File.Delete(stale);
        }

        var written = 0;
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(output, name);
            // Skipping equal text keeps the file's write time, so unchanged output does not look
            // modified to a build.
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            File.WriteAllText(path, text);
            written++;
        }

        Console.WriteLine("apigen: " + files.Count + " files, " + written + " rewritten");
        return 0;
    }

    /// <summary>
    /// Tests the start folder itself, then each parent; null means the drive root was passed
    /// without a match.
    /// </summary>
    private static string? FindRoot(string start)
    {
        for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Dravo.sln")))
                return folder.FullName;
        }

        return null;
    }
}
