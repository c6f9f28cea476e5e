/*
 * Checks how a problem report is cut into log records, grouped into request bodies and answered
 * when delivery fails. The body tests go through Bodies, which builds the JSON with fixed ids and
 * parses it back, and Messages, which flattens the records of the bodies into one list of texts
 * with the heading first. The delivery test runs a whole upload instead and waits for it before
 * reading the answers.
 */
using Korvel.Quorv;
using Platform.Cloud;

namespace Game.Tests.Services;

public sealed class LogServiceReportUploadTests
{
    private const int Piece = LogServiceReportUpload.PieceLength;

    private static List<QuorvObject> Bodies(string content) =>
        LogServiceReportUpload.BuildBodies(content, "03/15/2026 14:02:33: User ID = 5 Bug Button Logs", "Dravo - User logs", 5, 9, 1234)
            .Select(b => QuorvObject.FromJSONString(b)!)
            .ToList();

    private static List<string> Messages(IEnumerable<QuorvObject> bodies) =>
        bodies.SelectMany(b => ((List<object?>)b["list"]!).Cast<QuorvObject>()).Select(r => (string)r["msg"]!).ToList();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(Piece, 1)]
    [InlineData(Piece + 1, 2)]
    [InlineData(3 * Piece, 3)]
    public void The_report_text_follows_its_heading_in_pieces_that_join_back_to_it(int length, int pieces)
    {
        var content = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var messages = Messages(Bodies(content));
        Assert.Equal("Dravo - User logs/03/15/2026 14:02:33: User ID = 5 Bug Button Logs", messages[0]);
        // The heading takes index 0 and the rest are pieces: none for an empty report, two for
        // Piece + 1, where one character no longer fits.
        Assert.Equal(pieces, messages.Count - 1);
        Assert.All(messages.Skip(1), m => Assert.InRange(m.Length, 1, Piece));
        Assert.Equal(content, string.Concat(messages.Skip(1)));
    }

    [Fact]
    public void A_piece_never_splits_a_surrogate_pair()
    {
        // The pair straddles the first piece's end.
        var content = new string('x', Piece - 1) + "\U0001F697" + "tail";
        var messages = Messages(Bodies(content)).Skip(1).ToList();
        // The pair would fill indexes Piece - 1 and Piece, so the cut moves back by one char and
        // the first piece ends one short of the limit.
        Assert.Equal(new string('x', Piece - 1), messages[0]);
        Assert.Equal("\U0001F697tail", messages[1]);
    }

    [Fact]
    public void A_long_report_goes_in_requests_of_at_most_two_hundred_records_each_under_the_players_id()
    {
        // The heading and 200 pieces: 201 records.
        var bodies = Bodies(new string('z', 200 * Piece));
        // The limit counts the heading too: 1 + 200 records fill one body and leave the last piece
        // alone in a second.
        Assert.Equal([200, 1], bodies.Select(b => ((List<object?>)b["list"]!).Count));
        Assert.All(bodies, b =>
        {
            Assert.Equal(5, Convert.ToInt32(b["userID"], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(9, Convert.ToInt32(b["connectionID"], System.Globalization.CultureInfo.InvariantCulture));
        });
        var record = ((List<object?>)bodies[1]["list"]!).Cast<QuorvObject>().Single();
        Assert.Equal(LogServiceReportUpload.ReportLevel, record["level"]);
        Assert.Equal(1234L, Convert.ToInt64(record["time"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(null, "key")]
    [InlineData("", "key")]
    [InlineData("http://127.0.0.1:1/api/v1/log/batch", null)]
    // Nothing listens on port 1: the request itself fails.
    [InlineData("http://127.0.0.1:1/api/v1/log/batch", "key")]
    public async Task A_report_that_cannot_be_delivered_is_answered_as_failed(string? url, string? key)
    {
        // The last argument runs each action in place, so answers arrive without a game loop to
        // pump them.
        var upload = new LogServiceReportUpload(() => url, () => key, () => 5, action => action());
        var answers = new List<CloudDriveAnswer>();
        upload.Answered += answers.Add;
        upload.CreateTextFile("text", "name", "folder");
        // The upload may still be running when CreateTextFile returns, so the list must not be
        // read before this wait, which also puts a bound on a hang.
        await upload.LastUpload.WaitAsync(TestPatience.Of(60));
        var answer = Assert.Single(answers);
        Assert.Equal(CloudDriveAnswerKind.Failed, answer.Kind);
        Assert.Equal(("name", "folder"), (answer.FileName, answer.FolderName));
    }
}
