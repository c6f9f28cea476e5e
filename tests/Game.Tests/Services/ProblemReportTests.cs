/*
 * Tests the path of a problem report: a held button or a direct call reaches the sender, which
 * names the report, masks secrets in the collected log and hands the text to a drive client that
 * writes a file. The client writes under a temporary root and runs its callbacks in place, and the
 * clock is frozen, so file names are exact and files can be read right after the call. The log
 * viewer's switch and the picture upload fields are checked here too. The sender is a static
 * single instance, so each test resets it before and after.
 */
using Game.Tests.Shell;
using Korvel.Utils;
using Microsoft.Extensions.Time.Testing;
using Platform.Cloud;
using Platform.Engine;
using Platform.Logging;
using Platform.Time;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class ProblemReportTests : SharedStateTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("dravo-drive-").FullName;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Stands still for the whole test, so two reports get the same time in their names, which the
    /// tests for repeated reports need.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 15, 14, 2, 33, TimeSpan.Zero));

    public ProblemReportTests()
    {
        _time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Clock.Provider = _time;
        GoogleDriveLogsSender.ResetForTests();
        GoogleDriveLogsSender.ClientFactory = () => new CloudDriveClient(_root, action => action());
    }

    protected override void CleanUp()
    {
        _host.Dispose();
        Clock.Provider = TimeProvider.System;
        GoogleDriveLogsSender.ResetForTests();
        GoogleDriveLogsSender.ClientFactory = () => new CloudDriveClient();
        GoogleDriveLogsSender.UserIdSource = () => null;
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(12345L, "03/15/2026 14:02:33: User ID = 12345 Bug Button Logs")]
    [InlineData(null, "03/15/2026 14:02:33: User ID = n/a Bug Button Logs")]
    public void The_report_is_named_after_the_time_and_the_note(long? userId, string expected) =>
        Assert.Equal(expected, GoogleDriveLogsSender.ReportFileName(new DateTime(2026, 3, 15, 14, 2, 33), GoogleDriveLogsSender.BugButtonNote(userId)));

    /// <summary>
    /// Separators and other forbidden characters become underscores, then dots and spaces at the
    /// ends are trimmed: "../../.ssh/authorized_keys" turns into ".._.._.ssh_authorized_keys" and
    /// loses its leading dots. When nothing remains, the name is "file".
    /// </summary>
    [Theory]
    [InlineData("03/15/2026 14:02:33: User ID = 12345 Bug Button Logs", "03_15_2026 14_02_33_ User ID = 12345 Bug Button Logs")]
    [InlineData("../../.ssh/authorized_keys", "_.._.ssh_authorized_keys")]
    [InlineData("..", "file")]
    [InlineData("  . ", "file")]
    [InlineData("a\0b\nc|d*e?f\"g<h>i\\j", "a_b_c_d_e_f_g_h_i_j")]
    public void Report_file_names_are_made_safe(string name, string expected) =>
        Assert.Equal(expected, CloudDriveClient.SafeFileName(name));

    [Fact]
    public void Long_names_are_cut() =>
        Assert.Equal(CloudDriveClient.MaxNameLength, CloudDriveClient.SafeFileName(new string('x', 500)).Length);

    /// <summary>
    /// The key and the shape of the line survive and only the value is replaced. A quoted value
    /// runs to its closing quote, past an escaped one; a bare value ends at "&amp;", a comma or a
    /// space; the word Bearer stays. "author" must not match just because it begins with "auth".
    /// </summary>
    [Theory]
    [InlineData("""{"auth":"s3cret","id":7}""", """{"auth":"***","id":7}""")]
    [InlineData("""{"authInt": "abc\"def", "password":"p"}""", """{"authInt": "***", "password":"***"}""")]
    [InlineData("login uid=42 password=hunter2&next=1", "login uid=42 password=***&next=1")]
    [InlineData("restoreToken: 9f8e7d, user 5", "restoreToken: ***, user 5")]
    [InlineData("Authorization: Bearer abc.def-ghi", "Authorization: Bearer ***")]
    [InlineData("access_token=EAAB12 fine", "access_token=*** fine")]
    [InlineData("the author said: hi", "the author said: hi")]
    public void Secrets_are_masked_in_the_report(string line, string expected) =>
        Assert.Equal(expected, SecretMask.Apply(line));

    [Fact]
    public void The_report_text_has_three_lines_per_entry_with_no_secret_in_clear()
    {
        var text = GoogleDriveLogsSender.ReportText(
        [
            new LogViewerEntry(LogKind.Log, "[QuorvClient] send {\"password\":\"hunter2\"}", ""),
            new LogViewerEntry(LogKind.Exception, "boom", "at A.B()\nat C.D()"),
        ]);
        // Kind, message and stack each end with a line break, so an entry with an empty stack
        // leaves a blank line, while the exception's two-line stack takes more than one.
        Assert.Equal("Log\n[QuorvClient] send {\"password\":\"***\"}\n\nException\nboom\nat A.B()\nat C.D()\n", text);
        Assert.Equal("", GoogleDriveLogsSender.ReportText([]));
    }

    [Fact]
    public void A_report_from_the_button_lands_in_the_report_folder_with_the_collected_log()
    {
        GoogleDriveLogsSender.UserIdSource = () => 12345;
        // The viewer has to be in the world and stepped before the log lines are written, or the
        // report would have nothing collected to send.
        _host.World.Scenes.Persistent.Add(new Node("Logs") { new LogViewer() });
        _host.Step();
        EngineLog.Write(LogKind.Warning, "low fuel");
        EngineLog.Info("token=abc123");
        var node = _host.World.Scenes.Current.Add(new Node("GoogleDriveLogsSender") { new GoogleDriveLogsSender() });
        node.GetComponent<GoogleDriveLogsSender>()!.OnBugButtonPressed();

        var file = Path.Combine(_root, "Dravo - User logs", "03_15_2026 14_02_33_ User ID = 12345 Bug Button Logs.txt");
        Assert.True(File.Exists(file), string.Join("\n", Directory.GetFiles(_root, "*", SearchOption.AllDirectories)));
        var text = File.ReadAllText(file);
        // Entries keep the order in which they were written, and the token is masked on its way
        // into the file.
        Assert.StartsWith("Warning\nlow fuel\n\nLog\ntoken=***\n\n", text);
        // The note ends at "Bug Button"; " Logs" is added only when the file name is made.
        Assert.Contains(Log, l => l.Level == System.Diagnostics.TraceLevel.Error && l.Message == "[GoogleDriveLogsSender]: Note = User ID = 12345 Bug Button");
        Assert.DoesNotContain("abc123", text);
        Assert.Equal(HapticImpact(), _host.World.Haptics.LastImpact);
        Assert.Contains(Log, l => System.Text.RegularExpressions.Regex.IsMatch(l.Message,
            @"^\[GoogleDriveLogsSender\]: Text file created with name 03_15_2026 14_02_33_ User ID = 12345 Bug Button Logs\.txt and id [0-9a-f]{32}, at folder Dravo - User logs\.$"));

        // A second sender goes at once; a second report in the same second does not overwrite the first.
        var second = _host.World.Scenes.Current.Add(new Node("Other") { new GoogleDriveLogsSender() });
        // No step is run in between: the second sender is already gone when Add returns, and
        // Instance still points to the first.
        Assert.False(second.IsAlive);
        GoogleDriveLogsSender.Instance!.SendLogs("User ID = 12345 Bug Button");
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_root, "Dravo - User logs")).Length);
    }

    private static Platform.Audio.HapticImpact HapticImpact() => Platform.Audio.HapticImpact.Heavy;

    [Fact]
    public void Several_pictures_go_in_numbered_fields()
    {
        var pixel = Texture.FromPixels("p", 1, 1, [255, 0, 0, 255]);
        var fields = ImageUploader.JpegFields([pixel, pixel, pixel], "shot").ToList();
        Assert.Equal(["shot1|shot1.jpg", "shot2|shot2.jpg", "shot3|shot3.jpg"], fields.Select(f => f.Field + "|" + f.FileName));
        // FF D8 is the marker that opens a JPEG stream, so this shows that the pictures were
        // really encoded and not just named .jpg.
        Assert.All(fields, f => Assert.Equal([0xFF, 0xD8], f.Bytes[..2]));
    }

    [Fact]
    public void The_activator_switches_the_viewer_off_and_back_on()
    {
        LogViewer viewer;
        LogViewerActivator activator;
        _host.World.Scenes.Current.Add(new Node("Logs") { (viewer = new LogViewer()), (activator = new LogViewerActivator()) });
        _host.Step();
        // The activator turns the viewer off in the first frame, but a disabled viewer goes on
        // collecting, so nothing is missing when it is shown again.
        Assert.False(viewer.Enabled);
        EngineLog.Info("still collected");
        Assert.Contains(viewer.Entries, e => e.Message == "still collected");
        activator.SetLogViewerEnabled(true);
        Assert.True(viewer.Enabled);
    }

    /// <summary>
    /// 4.9 and 5.1 seconds lie on either side of the threshold, with a small margin for the length
    /// of a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.9, false)]
    [InlineData(1f, 5.1, true)]
    // A paused game (time scale 0) still counts the hold in real time.
    [InlineData(0f, 5.1, true)]
    public void The_report_button_sends_only_after_a_five_second_hold(float timeScale, double held, bool sent)
    {
        GoogleDriveLogsSender.UserIdSource = () => 7;
        var button = new ProblemReportButton();
        _host.World.Scenes.Current.Add(new Node("Report") { button });
        _host.Step();
        _host.World.Time.TimeScale = timeScale;

        button.OnPointerDown(new Platform.UI.PointerEvent());
        _host.RunSeconds(held);
        button.OnPointerUp(new Platform.UI.PointerEvent());
        // The long wait after release shows that letting go early cancels the hold, and that a
        // completed one does not send again.
        _host.RunSeconds(10);

        Assert.Equal(sent, GoogleDriveLogsSender.Instance != null);
        var folder = Path.Combine(_root, GoogleDriveLogsSender.FolderName);
        // The folder is made only when a report is written, so a missing folder counts as zero
        // files.
        Assert.Equal(sent ? 1 : 0, Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0);
        Assert.False(button.Holding);
    }

    [Fact]
    public void A_second_press_starts_the_hold_over_and_a_report_leaves_the_sender_for_the_next()
    {
        var button = new ProblemReportButton();
        _host.World.Scenes.Current.Add(new Node("Report") { button });
        _host.Step();
        button.OnPointerDown(new Platform.UI.PointerEvent());
        _host.RunSeconds(3);
        button.OnPointerDown(new Platform.UI.PointerEvent());
        // Six seconds after the first press but only three after the second, so nothing is sent
        // yet; another 2.1 brings the second hold to 5.1.
        _host.RunSeconds(3);
        Assert.Null(GoogleDriveLogsSender.Instance);
        _host.RunSeconds(2.1);
        var sender = GoogleDriveLogsSender.Instance;
        Assert.NotNull(sender);
        Assert.Equal(ProblemReportButton.SenderObjectName, sender!.Node.Name);

        button.OnPointerDown(new Platform.UI.PointerEvent());
        _host.RunSeconds(5.1);
        // The sender made by the first report is used again. Both reports carry the same frozen
        // time, yet two files exist, so neither replaced the other.
        Assert.Same(sender, GoogleDriveLogsSender.Instance);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_root, GoogleDriveLogsSender.FolderName)).Length);
    }
}
