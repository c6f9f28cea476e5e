using System.Security.Cryptography;
using System.Text;
using Platform.Device;

namespace Korvel.Quorv;

/// <summary>The device's unique id, offered at registration; ids longer than 64 characters are sent as their SHA-256 digest.</summary>
public sealed class DeviceIdFetcher : AuthIdFetcher
{
    /// <summary>The text a device reports when it has no unique id.</summary>
    public const string NoDeviceId = "n/a";

    private const int MaxLength = 64;

    /// <summary>The device id source; the platform's unless a test replaces it.</summary>
    internal Func<string> DeviceUniqueIdentifier { get; set; } = () => AppEnvironment.DeviceUniqueIdentifier;

    /// <summary>Reads the device id once and calls back at once with it (empty when the device has none).</summary>
    public override void Fetch(bool waitForInitialization, Action<string> callback, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(Value))
        {
            var id = DeviceUniqueIdentifier() ?? string.Empty;
            if (id != NoDeviceId)
            {
                Value = id;
                // The id finds the account again, so the log shows only that one was read.
                DebugLogger.Log("[DeviceIdFetcher] Value = " + LogMask.Mask + " (" + id.Length + " characters)");
                if (id.Length > MaxLength)
                {
                    Value = GetHashString(id);
                    DebugLogger.Log("[DeviceIdFetcher] Value Hash = " + LogMask.Mask);
                }
            }
        }

        callback(Value ?? string.Empty);
    }

    /// <summary>The lower-case hexadecimal SHA-256 digest of the text's UTF-8 bytes.</summary>
    public static string GetHashString(string text) => Convert.ToHexStringLower(GetHash(text));

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes.</summary>
    public static byte[] GetHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }
}
