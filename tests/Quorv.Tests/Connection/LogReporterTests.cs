/*
 * Checks how LogReporter stores log lines, escapes them into a JSON body and behaves when an
 * upload cannot or need not happen. Each reporter is fed directly through OnLogMessageReceived,
 * and the tests then read the body text, the Records list or the result of DoSendAsync. No server
 * takes part: upload addresses are empty or point at a loopback port. The application version, the
 * platform name and the EngineLog event are process-wide, so the tests that touch them restore
 * them in a finally block.
 */
using System.Text.Json;
using Korvel.Quorv;
using Platform.Logging;

namespace Quorv.Tests.Connection;

// Reporters here are never started, so they hear only the lines the tests hand them.
[Collection(StaticStateCollection.Name)]
public sealed class LogReporterTests
{
    [Fact]
    public async Task EveryWrittenFieldMakesABodyAStrictJsonParserAccepts()
    {
        // Both values are static, so they are saved as a pair and put back even when an assertion
        // throws; otherwise later tests would see them changed.
        var previous = (Platform.Device.AppEnvironment.Version, Platform.Device.AppEnvironment.PlatformName);
        try
        {
            Platform.Device.AppEnvironment.Version = "1.0 \"beta\"";
            Platform.Device.AppEnvironment.PlatformName = "Linux\\Player";
            var reporter = new LogReporter();
            // Mixes quotes, backslashes, line breaks, control characters, an accented letter and a
            // surrogate pair, so one missed escape either breaks the parse or changes the text
            // read back.
            const string message = "say \"hi\" \\ back\r\nnext\tline \u0000\u0007\u000b\b\f ünïcode 🚗 /";
            reporter.OnLogMessageReceived(message, "at A()\nat B()", LogKind.Error);
            reporter.OnLogMessageReceived("plain", "", LogKind.Log);

            var body = await reporter.GetPortionContent(0);
            // The body must be printable ASCII throughout, so even the ü has to arrive as an
            // escape rather than as itself.
            Assert.All(body, c => Assert.InRange(c, ' ', '~'));
            using var json = JsonDocument.Parse(body);
            var root = json.RootElement;
            // EnumerateObject yields properties in document order, so this pins the order of the
            // fields as well as their names.
            Assert.Equal(new[] { "connectionID", "userID", "version", "platform", "list" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal("1.0 \"beta\"", root.GetProperty("version").GetString());
            Assert.Equal("Linux\\Player", root.GetProperty("platform").GetString());
            var first = root.GetProperty("list")[0];
            Assert.Equal(new[] { "time", "level", "msg", "stack" }, first.EnumerateObject().Select(p => p.Name));
            Assert.Equal(message, first.GetProperty("msg").GetString());
            Assert.Equal("at A()\nat B()", first.GetProperty("stack").GetString());
            Assert.Equal("Error", first.GetProperty("level").GetString());
            Assert.Equal(2, root.GetProperty("list").GetArrayLength());
        }
        finally
        {
            (Platform.Device.AppEnvironment.Version, Platform.Device.AppEnvironment.PlatformName) = previous;
        }
    }

    [Theory]
    [InlineData("\u0000\u0007\u000b", "\\u0000\\u0007\\u000b")]
    [InlineData("é", "\\u00e9")]
    [InlineData("\ud83d\ude97", "\\ud83d\\ude97")]
    [InlineData("a\"b\\c", "a\\\"b\\\\c")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("\u007f", "\\u007f")]
    public void EscapeWritesControlAndNonAsciiUnitsAsEscapes(string text, string escaped) =>
        Assert.Equal(escaped, LogReporter.Escape(text));

    [Fact]
    public void BeyondTheCapTheOldestGoFirstAndOneLineSaysHowMany()
    {
        var reporter = new LogReporter();
        for (var i = 0; i < LogReporter.MAX_RECORDS + 5; i++)
            reporter.OnLogMessageReceived("line " + i, "", LogKind.Log);

        var records = reporter.Records;
        Assert.Equal(LogReporter.MAX_RECORDS + 1, records.Count);
        Assert.Equal("[LogReporter] 5 older records were dropped", records[0].Message);
        Assert.Equal("line 5", records[1].Message);
        Assert.Equal("line " + (LogReporter.MAX_RECORDS + 4), records[^1].Message);
        Assert.Single(records, r => r.Message.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithNoRecordsAnUploadSendsNothingAndSucceeds()
    {
        var lines = new List<string>();
        // The list is locked because log events can be raised on a thread other than the one that
        // reads it.
        Action<string, string, LogKind> listen = (m, _, _) => { lock (lines) lines.Add(m); };
        EngineLog.MessageReceived += listen;
        try
        {
            // Nothing listens on port 9: any request would fail the upload.
            Assert.True(await new LogReporter().DoSendAsync("key", "http://127.0.0.1:9/api/v1/log/batch"));
        }
        finally
        {
            EngineLog.MessageReceived -= listen;
        }

        lock (lines)
            Assert.Contains(lines, l => l.EndsWith("[LogReporter] - Send result code = 0 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "http://127.0.0.1:9/")]
    [InlineData("key", "")]
    public async Task AnEmptyKeyOrAddressSendsNothing(string key, string url)
    {
        var reporter = new LogReporter();
        reporter.OnLogMessageReceived("kept", "", LogKind.Log);
        Assert.False(await reporter.DoSendAsync(key, url));
        // A refused upload must leave the record in place for a later attempt.
        Assert.Single(reporter.Records);
    }

    [Fact]
    public async Task AFailedConnectionKeepsEveryRecord()
    {
        var reporter = new LogReporter();
        reporter.OnLogMessageReceived("kept", "", LogKind.Log);
        Assert.False(await reporter.DoSendAsync("key", "http://127.0.0.1:9/api/v1/log/batch"));
        Assert.Equal("kept", reporter.Records[0].Message);
    }
}
