/*
 * Fills the log reporter with 450 records, uploads them and compares what the server accepted with
 * what the client still holds, then repeats the upload with a wrong key. The client's side is read
 * from reporter.Records, the server's from its stored records and from the batch sizes in its log.
 * The address and key are static settings that must be set before the upload that uses them.
 */
using Dravo.Server;
using Korvel.Quorv;
using Platform.Logging;

namespace EndToEnd;

[Collection(ClientServerCollection.Name)]
public sealed class LogUploadTests
{
    /// <summary>
    /// Cuts each line after the marker and parses the first word, so "log batch of 200 ..." gives
    /// 200; lines without the marker become null and are dropped before parsing.
    /// </summary>
    private static List<int> AcceptedBatches(ClientSession s) => s.ServerLog
        .Select(l => l.IndexOf("log batch of ", StringComparison.Ordinal) is var at and >= 0 ? l[(at + "log batch of ".Length)..] : null)
        .Where(l => l != null)
        .Select(l => int.Parse(l!.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
        .ToList();

    [Fact]
    public void RecordsArriveInPortionsOf200AndARefusedUploadKeepsThemAll()
    {
        using var s = ClientSession.Start(kcp: false);
        LogReporter.InitInstance();
        s.Host.Step();
        var reporter = LogReporter.Instance!;
        Assert.NotNull(reporter);
        Assert.Equal(LogReporter.ObjectName, reporter.Node.Name);
        // Records gathered during start-up count towards the 450: with 3 present, the loop writes
        // 447.
        var before = reporter.Records.Count;
        for (var i = 0; i < 450 - before; i++)
            EngineLog.Write(LogKind.Warning, "line " + i);
        Assert.Equal(450, reporter.Records.Count);

        QuorvConfig.LogReporterUrl = s.Server.LogBatchUrl;
        QuorvConfig.ClientKey = LocalServerOptions.DefaultClientKey;
        var upload = LogReporter.SendAsync();
        // Logged while the upload runs: kept for the next one.
        EngineLog.Write(LogKind.Log, "during the upload");
        Assert.True(s.Result(upload, "the upload"));
        Assert.Equal(new[] { 200, 200, 50 }, AcceptedBatches(s));
        var uploaded = s.Server.Core.Logs.Records;
        Assert.Equal(450, uploaded.Count);
        Assert.Equal(Enumerable.Range(0, 450 - before).Select(i => "line " + i), uploaded.Where(r => r.Message.StartsWith("line ", StringComparison.Ordinal)).Select(r => r.Message));
        Assert.Equal(s.Communicator.Auth.UserID, uploaded[0].UserId);
        Assert.Contains(reporter.Records, r => r.Message == "during the upload");
        Assert.DoesNotContain(reporter.Records, r => r.Message == "line 0");

        // A wrong key is refused at the first portion: nothing is cleared.
        for (var i = 0; i < 450; i++)
            EngineLog.Write(LogKind.Log, "second " + i);
        var kept = reporter.Records.Select(r => r.Message).ToList();
        QuorvConfig.ClientKey = "not-the-key";
        var refused = LogReporter.SendAsync();
        Assert.False(s.Result(refused, "the refused upload"));
        Assert.Equal(3, AcceptedBatches(s).Count);
        // Only the first kept.Count records are compared, so records logged during the refused
        // upload may follow them.
        Assert.Equal(kept, reporter.Records.Select(r => r.Message).Take(kept.Count));
        reporter.Node.Destroy();
        s.Host.Step();
        Assert.Null(LogReporter.Instance);
    }
}
