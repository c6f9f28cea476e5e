/*
 * Exercises the server's HTTP side: table downloads, generated pictures and the log upload
 * endpoint. The test framework builds a new instance for each test case and InitializeAsync starts
 * a fresh server for it, so checks that no records were kept need no clean-up. Requests go over a
 * real HttpClient to the addresses the server reports. The log tests build theirs with LogBatch,
 * and several then look into _server.Core.Logs to see what was stored.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dravo.Server.Tests.Support;
using Dravo.Server.Tests.Tables;

namespace Dravo.Server.Tests.Http;

public sealed class HttpEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// A constructor cannot await the start, so the field is filled by InitializeAsync, which runs
    /// before the test body.
    /// </summary>
    private LocalServer _server = null!;
    private readonly HttpClient _http = new() { Timeout = TestPatience.Of(10) };

    public async Task InitializeAsync() => (_server, _) = await TestServers.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Every_table_listed_in_version_json_downloads_as_the_gzip_of_its_source()
    {
        var versionJson = await _http.GetStringAsync(_server.TablesUrl + "version.json");
        using var version = JsonDocument.Parse(versionJson);
        var tables = version.RootElement.GetProperty("tables").EnumerateArray().ToList();
        // Pins the number of tables, so one that drops out of the listing is noticed; adding a
        // table means changing this count.
        Assert.Equal(19, tables.Count);
        foreach (var table in tables)
        {
            var name = table.GetProperty("name").GetString()!;
            var number = table.GetProperty("version").GetInt64();
            using var response = await _http.GetAsync($"{_server.TablesUrl}{number}_{name}.json.gz");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // This HttpClient does not decompress by itself, so the body is still the gzip file
            // and is unpacked here.
            await using var gzip = new GZipStream(await response.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
            using var text = new StreamReader(gzip, Encoding.UTF8);
            Assert.Equal(await File.ReadAllTextAsync(Path.Combine(TableData.Directory, name + ".json")), await text.ReadToEndAsync());
        }
    }

    /// <summary>
    /// Each row departs from a valid name such as 1_Cars.json.gz: another version, another case, an
    /// unknown table, a missing part or an extra folder. The slashes are written as %2F because the
    /// client would resolve a plain "../" before sending it.
    /// </summary>
    [Theory]
    [InlineData("2_Cars.json.gz")]
    [InlineData("1_cars.json.gz")]
    [InlineData("1_Nothing.json.gz")]
    [InlineData("1_Cars.json")]
    [InlineData("Cars.json.gz")]
    [InlineData("_Cars.json.gz")]
    [InlineData("1_..%2Fversion.json.gz")]
    [InlineData("..%2F..%2Fversion.json")]
    [InlineData("x/1_Cars.json.gz")]
    public async Task Anything_else_under_the_tables_path_is_not_found(string file)
    {
        using var response = await _http.GetAsync(_server.TablesUrl + file);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("avatars/0.jpg", 128, 128)]
    [InlineData("avatars/avatar_3.jpg", 128, 128)]
    [InlineData("frames/frame_1.png", 128, 128)]
    [InlineData("nameplates/plate-2.jpg", 256, 64)]
    [InlineData("clanicons/3.png", 128, 128)]
    [InlineData("clanframes/7.png", 128, 128)]
    [InlineData("leagues/League3.png", 128, 128)]
    public async Task Pictures_are_served_as_png_by_folder_and_id(string path, int width, int height)
    {
        var bytes = await _http.GetByteArrayAsync(_server.PicturesUrl + path);
        // These eight bytes are the PNG signature, so even the names ending in .jpg must be
        // answered with PNG data.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The signature takes 8 bytes, and the length and type of the first chunk 4 each, so the
        // width starts at 16 and the height at 20, both big-endian.
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        var pixels = PngReader.ReadRgba(bytes);
        // Four bytes per pixel: 128 × 128 × 4 = 65,536, and the 256 × 64 nameplate comes to the
        // same.
        Assert.Equal(width * height * 4, pixels.Length);
        // Deterministic: the same id draws the same picture.
        Assert.Equal(bytes, await _http.GetByteArrayAsync(_server.PicturesUrl + path));
    }

    /// <summary>
    /// The rows cover a dot inside the id, another extension, an encoded climb out of the folder,
    /// an unknown folder and no extension.
    /// </summary>
    [Theory]
    [InlineData("avatars/a.b.jpg")]
    [InlineData("avatars/3.gif")]
    [InlineData("avatars/..%2F3.png")]
    [InlineData("sprites/3.png")]
    [InlineData("avatars/3")]
    public async Task Unknown_pictures_are_not_found(string path)
    {
        using var response = await _http.GetAsync(_server.PicturesUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// A null token sends no Authorization header at all, while an empty one still sends the Bearer
    /// scheme, so the two are separate cases.
    /// </summary>
    private HttpRequestMessage LogBatch(string? token, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _server.LogBatchUrl)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private const string Batch =
        "{\"connectionID\":5,\"userID\":9,\"version\":\"1.0\",\"platform\":\"Linux\",\"list\":[{\"time\":1700000000000,\"level\":\"Log\",\"msg\":\"a \\\"quoted\\\" line \\u00e9\",\"stack\":\"\"}]}";

    /// <summary>
    /// The last row is the right key with one letter added, so a comparison of the beginning alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("client-wrong0000000")]
    [InlineData(LocalServerOptions.DefaultClientKey + "x")]
    public async Task The_log_endpoint_refuses_a_wrong_token(string? token)
    {
        using var response = await _http.SendAsync(LogBatch(token, Batch));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(_server.Core.Logs.Records);
    }

    [Fact]
    public async Task The_log_endpoint_keeps_a_batch_sent_with_the_client_key()
    {
        using var response = await _http.SendAsync(LogBatch(LocalServerOptions.DefaultClientKey, Batch));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var record = Assert.Single(_server.Core.Logs.Records);
        Assert.Equal((5, 9, "Linux"), (record.ConnectionId, record.UserId, record.Platform));
        Assert.Equal("a \"quoted\" line é", record.Message);
        // This time is far above the int maximum of 2,147,483,647, so it comes through only if it
        // is kept in 64 bits.
        Assert.Equal(1700000000000, record.Time);
    }

    /// <summary>
    /// All rows are sent with the right key, so the refusal is about the body. They cover broken or
    /// cut off JSON, a wrong type at each level, a missing list, and a second value after the end.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"list\":5}")]
    [InlineData("{\"list\":[1]}")]
    [InlineData("{\"list\":[{\"msg\":\"cut off\"}")]
    [InlineData("{\"list\":[]} {}")]
    [InlineData("{\"list\":[{\"msg\":[1,2]},[]]}")]
    [InlineData("{\"version\":\"1\"}")]
    public async Task Malformed_batches_are_bad_requests(string body)
    {
        using var response = await _http.SendAsync(LogBatch(LocalServerOptions.DefaultClientKey, body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_batch_of_more_than_200_records_is_refused()
    {
        // The records are well formed and one more than 200, so only their number can be the
        // reason for the refusal.
        var records = string.Join(",", Enumerable.Repeat("{\"time\":1,\"level\":\"Log\",\"msg\":\"m\",\"stack\":\"\"}", 201));
        using var response = await _http.SendAsync(LogBatch(LocalServerOptions.DefaultClientKey, "{\"list\":[" + records + "]}"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The batch is refused whole; its first 200 records are not kept either.
        Assert.Empty(_server.Core.Logs.Records);
    }
}
