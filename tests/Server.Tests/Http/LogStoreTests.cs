using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Dravo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Http;

/// <summary>Log uploads kept in the database, under a cap on their total size and a byte rate per account.</summary>
public sealed class LogStoreTests : IAsyncLifetime
{
    /// <summary>What one record of <see cref="Batch"/> counts: 32 for its numbers and row, plus "1", "L", "Log" and a 10-letter message.</summary>
    private const int RecordBytes = 32 + 1 + 1 + 3 + 10;

    private readonly HttpClient _http = new() { Timeout = TestPatience.Of(10) };
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<LocalServer> _servers = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _http.Dispose();
        foreach (var server in _servers)
            await server.DisposeAsync();
    }

    private async Task<LocalServer> StartAsync(Action<LocalServerOptions> configure)
    {
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.EnableKcp = false;
            o.TimeProvider = _clock;
            configure(o);
        });
        _servers.Add(server);
        return server;
    }

    private static string Batch(int userId, params string[] messages) =>
        $"{{\"connectionID\":1,\"userID\":{userId},\"version\":\"1\",\"platform\":\"L\",\"list\":[" +
        string.Join(",", messages.Select(m => $"{{\"time\":1,\"level\":\"Log\",\"msg\":\"{m}\",\"stack\":\"\"}}")) + "]}";

    private async Task<HttpStatusCode> UploadAsync(LocalServer server, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.LogBatchUrl)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LocalServerOptions.DefaultClientKey);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    private async Task<HttpResponseMessage> UploadBytesAsync(LocalServer server, byte[] body, bool sized)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.LogBatchUrl)
        {
            Content = sized ? new ByteArrayContent(body) : new UnsizedContent(body),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LocalServerOptions.DefaultClientKey);
        // A body refused at its stated length is not sent at all: the server answers before asking for it.
        request.Headers.ExpectContinue = sized;
        return await _http.SendAsync(request);
    }

    /// <summary>A body sent in chunks, with no length given ahead.</summary>
    private sealed class UnsizedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(body).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    private static async Task<List<string>> MessagesAsync(LocalServer server) =>
        (await server.Core.Logs.ReadAsync()).Select(r => r.Message).ToList();

    [Fact]
    public async Task Uploaded_records_outlive_a_restart_of_the_server_on_its_database_file()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-logs-");
        try
        {
            var path = Path.Combine(folder.FullName, "server.db");
            var first = await StartAsync(o => o.DatabasePath = path);
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(first, Batch(7, "message-01", "message-02")));
            await first.DisposeAsync();
            _servers.Remove(first);

            var second = await StartAsync(o => o.DatabasePath = path);
            var kept = await second.Core.Logs.ReadAsync();
            Assert.Equal(["message-01", "message-02"], kept.Select(r => r.Message));
            Assert.All(kept, r => Assert.Equal((1, 7, "1", "L", 1L, "Log"), (r.ConnectionId, r.UserId, r.Version, r.Platform, r.Time, r.Level)));
            // The running total picks up what the file already holds, so the cap still counts the old records.
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(second, Batch(7, "message-03")));
            Assert.Equal(3 * RecordBytes, await second.Core.Logs.KeptBytesAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task At_the_cap_everything_stays_and_one_byte_over_the_oldest_records_go()
    {
        var server = await StartAsync(o => o.LogStoreMaxBytes = 3 * RecordBytes);
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(1, "message-01", "message-02", "message-03")));
        Assert.Equal(["message-01", "message-02", "message-03"], await MessagesAsync(server));

        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(2, "message-04")));
        Assert.Equal(["message-02", "message-03", "message-04"], await MessagesAsync(server));

        // A batch larger than the whole cap pushes out everything older and keeps its own newest records.
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(3, "message-05", "message-06", "message-07", "message-08")));
        Assert.Equal(["message-06", "message-07", "message-08"], await MessagesAsync(server));
        Assert.Equal(3 * RecordBytes, await server.Core.Logs.KeptBytesAsync());
    }

    [Fact]
    public async Task An_account_uploads_its_share_per_minute_and_is_refused_past_it_while_others_are_not()
    {
        var server = await StartAsync(o => o.LogUploadBytesPerAccountPerMinute = 2 * RecordBytes);
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(5, "message-01", "message-02")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await UploadAsync(server, Batch(5, "message-03")));
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(6, "message-04", "message-05")));

        // The share refills evenly: half a minute gives room for one record, not two.
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.TooManyRequests, await UploadAsync(server, Batch(5, "message-06", "message-07")));
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(5, "message-08")));

        // A refused batch is refused whole: none of its records were kept.
        Assert.Equal(["message-01", "message-02", "message-04", "message-05", "message-08"], await MessagesAsync(server));
    }

    [Fact]
    public async Task A_record_longer_than_the_read_window_and_fields_nobody_reads_come_through_whole()
    {
        var server = await StartAsync(_ => { });
        // Escapes of every kind, some 80 KB of JSON in one value: the window grows to hold it.
        var message = string.Concat(Enumerable.Range(0, 40_000).Select(i => "abcé\"\\\n"[i % 7]));
        var body = "{\"connectionID\":3,\"extra\":{\"nested\":[1,{\"deep\":true}]},\"userID\":4,\"list\":[" +
            "{\"time\":5,\"level\":\"Log\",\"tags\":[\"a\",\"b\"],\"msg\":" + System.Text.Json.JsonSerializer.Serialize(message) + ",\"stack\":\"s\"}]," +
            "\"version\":\"2\",\"platform\":\"P\"}";

        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, body));
        var record = Assert.Single(await server.Core.Logs.ReadAsync());
        Assert.Equal((3, 4, "2", "P", 5L, "Log", "s"), (record.ConnectionId, record.UserId, record.Version, record.Platform, record.Time, record.Level, record.Stack));
        Assert.Equal(message, record.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_cap_is_refused_while_it_is_read_whether_or_not_its_length_is_given(bool sized)
    {
        var server = await StartAsync(_ => { });
        var body = Encoding.UTF8.GetBytes(Batch(1, new string('m', Dravo.Server.Http.LogBatchStore.MaxBodyBytes)));

        using var response = await UploadBytesAsync(server, body, sized);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(await MessagesAsync(server));
    }

    [Fact]
    public async Task An_upload_past_the_memory_all_uploads_may_hold_is_refused_for_now_and_the_memory_comes_back()
    {
        var server = await StartAsync(o => o.LogUploadMemoryBytes = 256 * 1024);
        // 200 records of 2,000 letters hold some 800 KB as characters: more than the uploads may hold.
        var big = Encoding.UTF8.GetBytes(Batch(1, Enumerable.Range(0, 200).Select(i => new string((char)('a' + i % 26), 2000)).ToArray()));

        using (var refused = await UploadBytesAsync(server, big, sized: true))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter is not null);
        }
        Assert.Empty(await MessagesAsync(server));
        // What the refused upload held is free again: the next ones go through.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, Batch(2, "message-0" + i)));
    }
}
