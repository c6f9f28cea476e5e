/*
 * Checks where log messages go: to the replaceable line writer and to the MessageReceived
 * callbacks. Both are process-wide state, so the collection keeps these tests from running beside
 * others, and each test puts back what it changed. The constructor installs a writer that collects
 * lines in a queue, and Dispose restores the earlier one. Two tests remove that writer again to
 * reach the default one behind it.
 */
using System.Collections.Concurrent;
using Platform.Logging;

namespace Platform.Tests.Logging;

[CollectionDefinition(nameof(EngineLogCollection), DisableParallelization = true)]
public sealed class EngineLogCollection
{
}

/// <summary>Swaps the process-wide line writer, so it runs apart from every other test.</summary>
[Collection(nameof(EngineLogCollection))]
public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer that was in
    /// place before the swap.
    /// </summary>
    private readonly Action<string> _savedWriter = EngineLog.LineWriter;
    private readonly ConcurrentQueue<string> _lines = new();

    public EngineLogTests() => EngineLog.LineWriter = _lines.Enqueue;

    public void Dispose() => EngineLog.LineWriter = _savedWriter;

    [Fact]
    public void Messages_reach_the_writer_and_the_callback_on_the_logging_thread()
    {
        var seen = new ConcurrentQueue<(string, string, LogKind, int)>();
        // The thread id is read inside the callback, which shows which thread actually runs it.
        void Handler(string m, string s, LogKind k) => seen.Enqueue((m, s, k, Environment.CurrentManagedThreadId));
        EngineLog.MessageReceived += Handler;
        try
        {
            EngineLog.Info("plain");
            var workerId = 0;
            var worker = new Thread(() =>
            {
                workerId = Environment.CurrentManagedThreadId;
                EngineLog.Write(LogKind.Error, "broken", "at Somewhere()");
            });
            worker.Start();
            // Joining before the asserts makes sure the worker's message is queued and its id is
            // visible here.
            Assert.True(worker.Join(TestPatience.Of(30)));

            Assert.Equal(
                [
                    ("plain", "", LogKind.Log, Environment.CurrentManagedThreadId),
                    ("broken", "at Somewhere()", LogKind.Error, workerId),
                ],
                seen);
            // Plain messages get no prefix. Other output here carries the kind in front and the
            // stack on the next line.
            Assert.Equal(["plain", "Error: broken" + Environment.NewLine + "at Somewhere()"], _lines);
        }
        finally
        {
            // The event outlives the test, so a handler left behind would keep receiving messages
            // from later tests.
            EngineLog.MessageReceived -= Handler;
        }
    }

    [Fact]
    public void A_null_writer_restores_standard_error()
    {
        EngineLog.LineWriter = null!;
        Assert.NotNull(EngineLog.LineWriter);
        Assert.Equal("Exception", LogKind.Exception.ToString());
    }

    [Fact]
    public void The_console_prints_markup_for_its_stream_while_callbacks_get_the_line_as_written()
    {
        var seen = new ConcurrentQueue<string>();
        void Handler(string m, string s, LogKind k) => seen.Enqueue(m);
        var savedError = Console.Error;
        using var printed = new StringWriter();
        // The default writer is restored before the error stream is swapped, so the test passes
        // only if that writer looks up Console.Error when it prints.
        EngineLog.LineWriter = null!;
        Console.SetError(printed);
        EngineLog.MessageReceived += Handler;
        try
        {
            EngineLog.Info("<i>10:00 UTC</i> hello");
        }
        finally
        {
            EngineLog.MessageReceived -= Handler;
            Console.SetError(savedError);
        }

        // This depends on how the test process was started. Console.SetError does not change it,
        // so both outcomes have to be accepted.
        var expected = Console.IsErrorRedirected ? "10:00 UTC hello" : "\u001b[3m10:00 UTC\u001b[0m hello";
        Assert.Equal(expected + Environment.NewLine, printed.ToString());
        Assert.Equal(["<i>10:00 UTC</i> hello"], seen);
    }
}
