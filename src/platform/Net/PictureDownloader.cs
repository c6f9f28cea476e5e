using Platform.Engine;

namespace Platform.Net;

/// <summary>The end of one picture download: the texture, or the error text.</summary>
public sealed record PictureDownload(Texture? Texture, string? Error);

/// <summary>Downloads a picture over HTTP and decodes it into a texture, on a worker.</summary>
public static class PictureDownloader
{
    /// <summary>The largest picture body taken: 8 MiB.</summary>
    public const long MaxPictureBytes = 8L * 1024 * 1024;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>GETs <paramref name="url"/> and decodes the body; never throws, a failure comes back as the error text.</summary>
    public static async Task<PictureDownload> GetAsync(Uri url, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            using var http = HttpClientFactory.Create(Timeout, MaxPictureBytes);
            using var response = await http.GetAsync(url, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new PictureDownload(null, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            var texture = TextureCodec.Decode(url.AbsoluteUri, bytes, out var error);
            return new PictureDownload(texture, error);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return new PictureDownload(null, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return new PictureDownload(null, e.Message);
        }
    }
}
