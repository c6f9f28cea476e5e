using System.Security.Cryptography;
using System.Text;

namespace Platform.Device;

/// <summary>
/// Facts about the device and the installed app that a phone platform would report: the device's
/// unique id, the package identifier and version, the platform's name and the app's folders.
/// </summary>
public static class AppEnvironment
{
    private static string? _deviceUniqueIdentifier;
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>The app's package identifier.</summary>
    public static string PackageIdentifier { get; set; } = "com.korvel.dravo";

    /// <summary>The app's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The platform's name, in the form the engine reports it.</summary>
    public static string PlatformName { get; set; } =
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>
    /// A stable id of this machine: the system's machine id where there is one, else a digest of the
    /// host and user names, so it stays the same across runs without storing anything.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= ReadMachineId();
        set => _deviceUniqueIdentifier = value;
    }

    /// <summary>The folder the app keeps its own files in (the user data folder); tests and hosts may point it elsewhere.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= Platform.Engine.UserDataFolder.Resolve();
        set => _persistentDataPath = value;
    }

    /// <summary>The folder of files shipped with the app (its assets beside the executable).</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => _streamingAssetsPath = value;
    }

    private static string ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0)
                        return id;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }
}
