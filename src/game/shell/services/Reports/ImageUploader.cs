using System.Net.Http.Headers;
using Platform.Engine;
using Platform.Net;

namespace Korvel.Utils;

/// <summary>Uploads pictures as a multipart form over HTTP and hands back the server's answer text.</summary>
public sealed class ImageUploader : Component
{
    private static ImageUploader? mInstance;

    /// <summary>The uploader, made on first use on an object of its own.</summary>
    public static ImageUploader Instance
    {
        get
        {
            if (!mInstance.Exists())
            {
                var world = World.Current ?? throw new InvalidOperationException("no world is running");
                var node = new Node("__image_uploader_helper__");
                mInstance = node.Add(new ImageUploader());
                world.Scenes.Persistent.Add(node);
            }
            return mInstance!;
        }
    }

    /// <summary>Uploads <paramref name="picture"/> as PNG in the field <paramref name="imageName"/>.</summary>
    public void UploadPNG(Texture picture, string url, string imageName, Action<string> callback) =>
        Upload(url, [(imageName, imageName + ".png", TextureCodec.EncodePng(picture), "image/png")], callback);

    /// <summary>Uploads <paramref name="picture"/> as JPEG (quality 90) in the field <paramref name="imageName"/>.</summary>
    public void UploadJPEG(Texture picture, string url, string imageName, Action<string> callback) =>
        Upload(url, [(imageName, imageName + ".jpg", TextureCodec.EncodeJpeg(picture, 90), "image/jpeg")], callback);

    /// <summary>Uploads the pictures as JPEG (quality 90) in the fields base name + 1, + 2, …</summary>
    public void UploadJPEGs(IReadOnlyList<Texture> pictures, string url, string baseImageName, Action<string> callback) =>
        Upload(url, JpegFields(pictures, baseImageName).ToList(), callback);

    /// <summary>The form fields of several pictures: base name + 1, + 2, … with file names field + ".jpg".</summary>
    public static IEnumerable<(string Field, string FileName, byte[] Bytes, string Type)> JpegFields(IReadOnlyList<Texture> pictures, string baseImageName)
    {
        for (int i = 0; i < pictures.Count; i++)
        {
            var field = baseImageName + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return (field, field + ".jpg", TextureCodec.EncodeJpeg(pictures[i], 90), "image/jpeg");
        }
    }

    private async void Upload(string url, List<(string Field, string FileName, byte[] Bytes, string Type)> parts, Action<string> callback)
    {
        try
        {
            using var http = HttpClientFactory.Create(TimeSpan.FromSeconds(60));
            using var form = new MultipartFormDataContent();
            foreach (var (field, fileName, bytes, type) in parts)
            {
                var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue(type);
                form.Add(content, field, fileName);
            }
            using var response = await http.PostAsync(url, form);
            var body = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                ShellLog.Error("[ImageUploader] Error during upload: HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return;
            }
            ShellLog.Info("[ImageUploader] image upload complete");
            callback?.Invoke(body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            ShellLog.Error("[ImageUploader] Error during upload: " + e.Message);
        }
    }
}
