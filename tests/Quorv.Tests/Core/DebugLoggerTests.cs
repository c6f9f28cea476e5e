/*
 * Checks the exact text, level and on/off behaviour of the lines DebugLogger writes. The
 * constructor puts in a fake clock and captures both outputs of EngineLog, the line writer and the
 * message event, in two queues; a test logs something and compares the queues. xUnit creates a new
 * instance for each test case, so the queues start empty, and Dispose restores the shared state
 * afterwards.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Logging;
using Platform.Time;

namespace Quorv.Tests.Core;

[CollectionDefinition(nameof(EngineLogCollection), DisableParallelization = true)]
public sealed class EngineLogCollection
{
}

/// <summary>Swaps the process-wide clock and log writer for the test and puts them back afterwards.</summary>
// Switching the logger off would hide the lines other tests of the client's shared state read, so these
// run one at a time with them.
[Collection(Connection.StaticStateCollection.Name)]
public sealed class DebugLoggerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the clock and writer
    /// that were in place before the swap.
    /// </summary>
    private readonly TimeProvider _savedClock = Clock.Provider;
    private readonly Action<string> _savedWriter = EngineLog.LineWriter;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<(string Message, string Stack, LogKind Kind)> _events = new();

    public DebugLoggerTests()
    {
        // This clock stands still until it is advanced, so stamps can be compared as literals; 3
        // February shows that the day is written before the month.
        Clock.Provider = new FakeTimeProvider(new DateTimeOffset(2025, 2, 3, 14, 5, 9, TimeSpan.Zero));
        EngineLog.LineWriter = _lines.Enqueue;
        EngineLog.MessageReceived += OnMessage;
    }

    /// <summary>
    /// xUnit calls this after a failed test as well. The logger's switch and font size go back to
    /// fixed values, true and 12, not to saved ones, so a test that changes another static setting
    /// needs its reset added here.
    /// </summary>
    public void Dispose()
    {
        // The event is static: without this the finished instance would stay referenced and keep
        // collecting messages.
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.LineWriter = _savedWriter;
        Clock.Provider = _savedClock;
        DebugLogger.IsEnabled = true;
        DebugLogger.FontSize = 12;
    }

    [Fact]
    public void Log_writes_the_time_stamped_line_at_the_information_level()
    {
        DebugLogger.Log("abc");

        Assert.Equal(["<i>03.02.2025 14:05:09 UTC</i> abc"], _lines);
        Assert.Equal([("<i>03.02.2025 14:05:09 UTC</i> abc", "", LogKind.Log)], _events);
    }

    [Fact]
    public void A_font_size_other_than_12_wraps_the_message()
    {
        // Size 12 is the one that adds no tag, as the plain lines in the other tests show.
        DebugLogger.FontSize = 14;
        DebugLogger.Log("abc");

        Assert.Equal(["<i>03.02.2025 14:05:09 UTC</i> <size=14>abc</size>"], _lines);
    }

    [Fact]
    public void Warnings_and_errors_write_exactly_what_Log_writes_at_the_information_level()
    {
        DebugLogger.Log("[QuorvClient] x");
        DebugLogger.LogWarning("[QuorvClient] x");
        DebugLogger.LogError("[QuorvClient] x");

        Assert.Equal(3, _lines.Count);
        // One distinct line out of three proves equal text; it depends on the clock not moving
        // between the calls.
        Assert.Single(_lines.Distinct());
        Assert.All(_events, e => Assert.Equal(LogKind.Log, e.Kind));
    }

    [Fact]
    public void Nothing_is_written_when_disabled()
    {
        DebugLogger.IsEnabled = false;
        DebugLogger.Log("a");
        DebugLogger.LogWarning("b");
        DebugLogger.LogError("c");

        Assert.Empty(_lines);
        Assert.Empty(_events);
    }

    [Fact]
    public void Any_value_is_written_as_invariant_text_and_null_as_nothing()
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting would give "2,5", so the expected "2.5" shows that the current culture
        // is ignored.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            DebugLogger.Log(2.5f);
            DebugLogger.Log(null);
            DebugLogger.FontSize = 20;
            // Null becomes empty text but is still wrapped, leaving an empty pair of size tags.
            DebugLogger.Log(null);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(
            [
                "<i>03.02.2025 14:05:09 UTC</i> 2.5",
                "<i>03.02.2025 14:05:09 UTC</i> ",
                "<i>03.02.2025 14:05:09 UTC</i> <size=20></size>",
            ],
            _lines);
    }

    [Fact]
    public void The_time_uses_a_24_hour_clock_and_follows_the_clock()
    {
        // Starts at 23:59:58 with an offset of +3 hours, which is 20:59:58 UTC. Four hours later
        // it is 00:59:58 on the next day, so a 12-hour format or a local time would show up.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 12, 9, 23, 59, 58, TimeSpan.FromHours(3)));
        Clock.Provider = clock;
        Assert.Equal("<i>09.12.2031 20:59:58 UTC</i> x", DebugLogger.ApplyStyle("x"));
        clock.Advance(TimeSpan.FromHours(4));
        Assert.Equal("<i>10.12.2031 00:59:58 UTC</i> x", DebugLogger.ApplyStyle("x"));
        // ApplyStyle only builds text; nothing reaches the writer.
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    public void An_interpolated_line_is_written_as_the_same_text_would_be_and_formats_nothing_while_disabled(int fontSize)
    {
        DebugLogger.FontSize = fontSize;
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // Counts how often the placeholder's text is really asked for, which the output alone
        // could not show.
        var formatted = 0;
        string Json()
        {
            formatted++;
            return "{\"a\":1.5}";
        }
        try
        {
            // Mixes int, string, a method call, double and bool under a comma-decimal culture, so
            // a placeholder formatted differently from plain text would break the match.
            DebugLogger.Log($"[QuorvClient] [{7}] ProcessMessage - {12} - {"logic.get"} {"ok"} {Json()} {2.5} {true}");
            // Styles the finished text through ApplyStyle, so one expectation serves both font
            // sizes.
            var expected = DebugLogger.ApplyStyle("[QuorvClient] [7] ProcessMessage - 12 - logic.get ok {\"a\":1.5} 2.5 True");

            DebugLogger.IsEnabled = false;
            // While logging is off, Json() in the placeholder must not run at all, so building
            // costly text for a log line is avoided.
            DebugLogger.Log($"[QuorvClient] SendRequest - {Json()}");

            Assert.Equal([expected], _lines);
            Assert.Equal([(expected, "", LogKind.Log)], _events);
            Assert.Equal(1, formatted); // the dropped line never asked for its text
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_version_text()
    {
        // A literal on purpose: a version change has to be made here as well. The same text
        // appears as packageVersion in the app info.
        Assert.Equal("3.3.1a autoregister", PackageInfo.VERSION);
    }

    private void OnMessage(string message, string stack, LogKind kind) => _events.Enqueue((message, stack, kind));
}
