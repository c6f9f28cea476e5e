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
        Assert.Equal(60, DesktopOptions.Parse(["--screenshot", "a.png"], out _)!.Frames);
        Assert.Null(DesktopOptions.Parse([], out _)!.Frames);
    }

    [Fact]
    public void The_window_size_is_read_as_width_by_height()
    {
        Assert.Equal((1920, 1080), DesktopOptions.Parse(["--size", "1920x1080"], out _)!.WindowSize);
        Assert.Null(DesktopOptions.Parse([], out _)!.WindowSize);
    }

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
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
