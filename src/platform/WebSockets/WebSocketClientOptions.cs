using System.Net.Security;
using Platform.Time;

namespace Platform.WebSockets;

/// <summary>Limits and hooks of a <see cref="WebSocketClient"/>; the defaults suit the game's server link.</summary>
public sealed class WebSocketClientOptions
{
    /// <summary>The largest message accepted, summed over its fragments; a bigger one closes with 1009.</summary>
    public int MaxMessageBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Time allowed for TCP connect, TLS and the opening handshake together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long our close waits for the server's close frame before dropping the link.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a ping waits for its pong before it reports none.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Extra check of the server's certificate for wss://. Null keeps the system's validation, which is
    /// the only safe choice outside tests.
    /// </summary>
    public RemoteCertificateValidationCallback? RemoteCertificateValidation { get; init; }

    /// <summary>Clock for timeouts and timings; the shared clock when not set.</summary>
    public TimeProvider? TimeProvider { get; init; }

    internal TimeProvider Time => TimeProvider ?? Clock.Provider;

    internal void Validate()
    {
        if (MaxMessageBytes <= 0 || MaxMessageBytes > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(MaxMessageBytes), MaxMessageBytes, "must be positive");
        if (ConnectTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(ConnectTimeout), ConnectTimeout, "must be positive");
        if (CloseTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(CloseTimeout), CloseTimeout, "must be positive");
        if (PingTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(PingTimeout), PingTimeout, "must be positive");
    }
}
