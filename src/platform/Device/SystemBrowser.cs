using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Logging;

namespace Platform.Device;

/// <summary>
/// Opens a web page in the system's browser, the desktop's form of the phone's "open URL". Only absolute
/// https addresses are opened, and the address is handed to the opener program as one argument, never
/// through a command line built from its text.
/// </summary>
public static class SystemBrowser
{
    private static Action<Uri> _launcher = LaunchWithSystemOpener;

    /// <summary>Starts the browser on an address that passed the check; tests replace it to see what would open.</summary>
    public static Action<Uri> Launcher
    {
        get => Volatile.Read(ref _launcher);
        set => Volatile.Write(ref _launcher, value ?? LaunchWithSystemOpener);
    }

    /// <summary>The address as an absolute https address, or null when it is anything else.</summary>
    public static Uri? ParseHttps(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) ? uri : null;
    }

    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it is not an https address or the browser could not be started.</summary>
    public static bool Open(string? address)
    {
        var uri = ParseHttps(address);
        if (uri == null)
        {
            EngineLog.Write(LogKind.Warning, "[SystemBrowser] not opened: only https addresses are opened");
            return false;
        }
        try
        {
            Launcher(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            EngineLog.Write(LogKind.Warning, "[SystemBrowser] could not start the browser: " + e.Message);
            return false;
        }
    }

    private static void LaunchWithSystemOpener(Uri uri)
    {
        var address = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            start = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
        }
        using var process = Process.Start(start);
    }
}
