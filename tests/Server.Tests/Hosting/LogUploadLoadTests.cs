/*
 * Measures how far the memory of a separate server process grows while 160 clients post large log
 * batches together. The test starts the server through dotnet, reads the upload address from its
 * output, warms it up with two uploads, notes its idle memory, then samples it until every upload
 * is answered. The uploads share one array of records, and BatchContent puts a head with the
 * account's id before it. The memory figure comes from /proc, so on systems other than Linux the
 * test returns at once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Dravo.Server.Tests.Hosting;

/// <summary>
/// Many large log uploads at once against the server's own executable, whose memory is read from the system as
/// it works (the tests' own process holds too much else to measure one server inside it).
/// </summary>
public sealed class LogUploadLoadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-log-load-").FullName;

    /// <summary>
    /// Runs after the test body, whose finally block has by then ended the server, so no process is
    /// still using the database in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A body of a batch: its head with the uploading account, then records shared by every upload.</summary>
    private sealed class BatchContent(int userId, byte[] records) : HttpContent
    {
        /// <summary>
        /// Doubled braces stand for single ones in an interpolated string. The head leaves the list
        /// open, and Tail closes both the list and the object.
        /// </summary>
        private readonly byte[] _head = Encoding.UTF8.GetBytes(
            $"{{\"connectionID\":1,\"userID\":{userId.ToString(CultureInfo.InvariantCulture)},\"version\":\"1\",\"platform\":\"L\",\"list\":[");
        private static readonly byte[] Tail = "]}"u8.ToArray();

        /// <summary>
        /// Only reads the shared records, so 160 requests can use one array of about 4 MB instead
        /// of 640 MB of copies.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(_head);
            await stream.WriteAsync(records);
            await stream.WriteAsync(Tail);
        }

        /// <summary>
        /// A known length is sent ahead as Content-Length instead of the body going out in chunks.
        /// The sum must equal what SerializeToStreamAsync writes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _head.Length + records.Length + Tail.Length;
            return true;
        }
    }

    private static long ResidentBytes(Process process)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            // For "VmRSS:   123456 kB", the slice drops the six characters of the label, the first
            // word left is 123456, and times 1024 that gives 126,418,944 bytes.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException("no VmRSS for the server");
    }

    [Fact]
    public async Task Uploads_of_4_MB_from_160_clients_at_once_keep_the_server_within_300_MB_of_its_idle_memory_and_none_fails_inside()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(LocalServer).Assembly.Location, "--db", Path.Combine(_folder, "server.db"), "--quiet" })
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = _folder;
        using var server = Process.Start(start)!;
        using var http = new HttpClient { Timeout = Patience };
        try
        {
            // Both output pipes are drained in the background, because a server writing into a
            // full pipe would block.
            _ = server.StandardError.ReadToEndAsync();
            string? url = null;
            using (var waiting = new CancellationTokenSource(Patience))
            {
                // Ends at the first "logs " line or when the output closes; in the second case url
                // stays null and the assertion below fails. A silent server is given up after
                // Patience.
                while (url is null && await server.StandardOutput.ReadLineAsync(waiting.Token) is { } line)
                {
                    if (line.TrimStart().StartsWith("logs ", StringComparison.Ordinal))
                        url = line.TrimStart()[5..].Trim();
                }
            }
            Assert.NotNull(url);
            _ = server.StandardOutput.ReadToEndAsync();

            // 200 records of some 20 KB: a body of 4,000,000 bytes, as many as one upload may hold.
            var record = "{\"time\":1,\"level\":\"Log\",\"msg\":\"" + new string('m', 19_940) + "\",\"stack\":\"\"}";
            // One record is 31 + 19,940 + 13 = 19,984 bytes; 200 of them with 199 commas make
            // 3,996,999, and head and tail add about 70.
            var records = Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Repeat(record, 200)));
            async Task<HttpStatusCode> UploadAsync(int userId, byte[] body)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new BatchContent(userId, body) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LocalServerOptions.DefaultClientKey);
                using var response = await http.SendAsync(request);
                return response.StatusCode;
            }

            // A small and a full upload come before the idle reading, so one-time costs such as
            // loading code are not counted as growth.
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(1, Encoding.UTF8.GetBytes(record)));
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(2, records));
            var idle = ResidentBytes(server);
            var peak = idle;
            // Each upload has an account of its own, 100 to 259, so a limit per account does not
            // come into play.
            var uploads = Task.WhenAll(Enumerable.Range(100, 160).Select(user => Task.Run(() => UploadAsync(user, records))));
            while (!uploads.IsCompleted)
            {
                peak = Math.Max(peak, ResidentBytes(server));
                await Task.WhenAny(uploads, Task.Delay(20));
            }
            var statuses = await uploads;
            // Catches growth since the last sample in the loop.
            peak = Math.Max(peak, ResidentBytes(server));

            // Each upload is kept, or turned away for now while others are read; none fails inside.
            Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"status {(int)s}"));
            Assert.Contains(HttpStatusCode.OK, statuses);
            // 300L << 20 is 314,572,800 bytes; shifting right by 20 turns bytes back into whole
            // MiB for the message.
            Assert.True(peak - idle < 300L << 20, $"the server grew from {idle >> 20} MiB to {peak >> 20} MiB");
            // Once they are done the uploads are taken again.
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(3, records));
        }
        finally
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }
}
