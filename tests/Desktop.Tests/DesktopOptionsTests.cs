/*
 * Checks how command line arguments become options and how a requested scene name is resolved.
 * Parse and SceneChoice.Resolve follow the same contract: success returns a result with a null
 * error, and failure returns null with a sentence for the player in error. Tests therefore check
 * both sides, and those for valid input use the null-forgiving operator on the result. Options
 * that are not given show up as null or false, which many tests confirm by parsing an empty
 * command line.
 */
using Dravo.Desktop;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Screenshot_frames_scene_and_profile_are_read()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--frames", "12", "--scene", "Main", "--profile"], out var error)!;
        Assert.Null(error);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal("Main", o.Scene);
        Assert.True(o.Profile);
    }

    [Fact]
    public void The_server_addresses_are_read_and_absent_by_default()
    {
        var o = DesktopOptions.Parse(["--server", "ws://127.0.0.1:9000/wss_16000/", "--udp", "127.0.0.1:9001"], out _)!;
        Assert.Equal("ws://127.0.0.1:9000/wss_16000/", o.ServerUrl);
        Assert.Equal("127.0.0.1:9001", o.UdpAddress);
        var none = DesktopOptions.Parse([], out _)!;
        Assert.Null(none.ServerUrl);
        Assert.Null(none.UdpAddress);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_taken_after_60_frames()
    {
        // The default of 60 depends on --screenshot; without it the frame count stays null.
        Assert.Equal(60, DesktopOptions.Parse(["--screenshot", "a.png"], out _)!.Frames);
        Assert.Null(DesktopOptions.Parse([], out _)!.Frames);
    }

    [Fact]
    public void The_window_size_is_read_as_width_by_height()
    {
        Assert.Equal((1920, 1080), DesktopOptions.Parse(["--size", "1920x1080"], out _)!.WindowSize);
        Assert.Null(DesktopOptions.Parse([], out _)!.WindowSize);
    }

    /// <summary>
    /// The cases cover numbers out of range or unreadable, missing values, an unknown option and
    /// options that exclude each other. In "--scene --profile" the second option is not swallowed
    /// as the scene's name. "100x100" is well formed yet refused, and a start level of 7 is refused
    /// only because a server is given with it.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--scene", "--profile")]
    [InlineData("--fullscreen")]
    [InlineData("--size", "big")]
    [InlineData("--size", "1920x")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "-1920x1080")]
    [InlineData("--size")]
    [InlineData("--server")]
    [InlineData("--udp", "--profile")]
    [InlineData("--device")]
    [InlineData("--device", "--autodrive")]
    [InlineData("--autodrive", "0")]
    [InlineData("--script")]
    [InlineData("--start-level")]
    [InlineData("--start-level", "0")]
    [InlineData("--start-level", "five")]
    [InlineData("--start-level", "7", "--server", "ws://127.0.0.1:9000/")]
    [InlineData("--script", "a.txt", "--autodrive")]
    [InlineData("--script", "a.txt", "--until-shown", "MapWindow")]
    [InlineData("--script", "a.txt", "--check")]
    [InlineData("--script", "a.txt", "--screenshot", "a.png")]
    [InlineData("--script", "a.txt", "--frames", "10")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // A plain sentence for the player, with no placeholder or parameter names of the code.
        Assert.EndsWith(".", error);
        // These fragments are matched anywhere in the message, so even an ordinary sentence
        // containing the word "value" fails. "(Parameter" is what .NET appends to the message of
        // an ArgumentException that names its parameter, so such a message cannot be passed on
        // unchanged.
        foreach (var internalName in new[] { "WIDTHxHEIGHT", "HOST:PORT", "(Parameter", "value" })
            Assert.DoesNotContain(internalName, error);
    }

    [Fact]
    public void A_script_is_read_with_the_scene_and_window_size_it_plays_in()
    {
        // Scene and size may accompany a script, whereas the refused cases above rule out
        // --autodrive, --until-shown, --check, --screenshot and --frames beside it.
        var o = DesktopOptions.Parse(["--script", "run.txt", "--scene", "Gallery", "--size", "1920x1080"], out var error)!;
        Assert.Null(error);
        Assert.Equal("run.txt", o.ScriptPath);
        Assert.Equal((1920, 1080), o.WindowSize);
        Assert.Null(DesktopOptions.Parse([], out _)!.ScriptPath);
    }

    [Fact]
    public void The_checks_and_the_object_to_wait_for_are_read()
    {
        var o = DesktopOptions.Parse(["--until-shown", "NoConnectionPanel", "--check"], out var error)!;
        Assert.Null(error);
        Assert.Equal("NoConnectionPanel", o.UntilShown);
        Assert.True(o.Check);
        Assert.False(DesktopOptions.Parse([], out _)!.Check);
    }

    [Fact]
    public void The_scripted_player_and_the_device_name_are_read_and_off_by_default()
    {
        // The number after --autodrive is optional. Followed by another option, it switches
        // driving on and leaves the race count null; followed by 5, it takes that as the count.
        var o = DesktopOptions.Parse(["--autodrive", "--device", "b"], out var error)!;
        Assert.Null(error);
        Assert.True(o.AutoDrive);
        Assert.Null(o.AutoDriveRaces);
        Assert.Equal("b", o.Device);
        var five = DesktopOptions.Parse(["--autodrive", "5", "--profile"], out error)!;
        Assert.Null(error);
        Assert.Equal(5, five.AutoDriveRaces);
        Assert.True(five.Profile);
        var none = DesktopOptions.Parse([], out _)!;
        Assert.False(none.AutoDrive);
        Assert.Null(none.Device);
    }

    /// <summary>
    /// The order matters: the refusal message lists these names in exactly this sequence.
    /// </summary>
    private static readonly string[] Standalone = ["Init", "MessageWindow", "LoadingShutter.NoConnection", "Gallery"];
    /// <summary>
    /// These scenes exist but cannot start alone, so they get a different sentence from a name that
    /// is in neither list.
    /// </summary>
    private static readonly string[] FlowOnly = ["TutorialRace", "Login", "Main", "Restart"];

    [Theory]
    [InlineData("MessageWindow", "MessageWindow")]
    [InlineData("messagewindow", "MessageWindow")]
    [InlineData("loadingshutter.NOCONNECTION", "LoadingShutter.NoConnection")]
    [InlineData("init", "Init")]
    public void A_scene_that_can_start_alone_is_found_whatever_its_letter_case(string asked, string found)
    {
        // The result takes its spelling from the list, not from the player, so "init" comes back
        // as "Init".
        Assert.Equal(found, SceneChoice.Resolve(asked, Standalone, FlowOnly, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("Main", "The scene Main cannot start alone")]
    [InlineData("login", "The scene Login cannot start alone")]
    [InlineData("Restart", "The scene Restart cannot start alone")]
    [InlineData("TutorialRace", "The scene TutorialRace cannot start alone")]
    [InlineData("Nope", "There is no scene named \"Nope\".")]
    public void Any_other_scene_is_refused_with_a_sentence_naming_those_that_can(string asked, string start)
    {
        // A known scene is named in the list's spelling, "login" as Login, while an unknown name
        // is quoted. Both sentences end with the scenes that can start alone.
        Assert.Null(SceneChoice.Resolve(asked, Standalone, FlowOnly, out var error));
        Assert.StartsWith(start, error);
        Assert.EndsWith("These scenes can start alone: Init, MessageWindow, LoadingShutter.NoConnection, Gallery.", error);
    }
}
