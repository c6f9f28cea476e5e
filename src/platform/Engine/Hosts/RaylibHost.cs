using System.Diagnostics;
using Raylib_cs;

namespace Platform.Engine;

/// <summary>
/// Runs the engine in a Raylib window (1280×720 and resizable by default). Escape is left to the game as
/// the back key: Raylib's own exit key is switched off, so only closing the window ends the loop.
/// Set the properties, then <see cref="Open"/>, then <see cref="Run"/> or <see cref="RunFrame"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();
    private long _lastFrame;
    private bool _open;
    private bool _stopRequested;
    private bool _disposed;
    private int _displayPolicyVersion;

    public RaylibHost()
    {
        long start = Platform.Time.Clock.Provider.GetTimestamp();
        World = new World(() => Platform.Time.Clock.Provider.GetElapsedTime(start).TotalSeconds);
    }

    public World World { get; }

    /// <summary>
    /// Changes each frame's input after the window's own is read, as a scripted player at the keyboard and
    /// mouse would (an automation run); the engine sees it as real input.
    /// </summary>
    public Action<RawInput>? InputScript
    {
        get => _input.Script;
        set => _input.Script = value;
    }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Dravo";

    public bool Resizable { get; set; } = true;

    /// <summary>Wait for the display's vertical sync; set before <see cref="Open"/>.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Open the audio device with the window; set before <see cref="Open"/>. Without a device the game runs silent.</summary>
    public bool AudioEnabled { get; set; } = true;

    /// <summary>Frames per second to aim for (0 = as fast as possible); can change while running.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            if (_open) Raylib.SetTargetFPS(_targetFps);
        }
    }

    private int _targetFps = 60;

    /// <summary>True once the window is open and until it is closed.</summary>
    public bool IsOpen => _open;

    // How long the X server may turn connections away before the window counts as impossible to open.
    private static readonly TimeSpan DisplayPatience = TimeSpan.FromSeconds(10);

    /// <summary>Opens the window and makes the calling thread the engine's main thread. Throws when no window can be opened (no display).</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_open) return;
        // Raylib crashes the process inside InitWindow when it finds no display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("could not open a window: no display (DISPLAY is not set; try xvfb-run -a)");
        NativeHeap.KeepLargeBlocksApart();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (Resizable) flags |= ConfigFlags.ResizableWindow;
        if (VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var held = X11DisplayGate.Hold(DisplayPatience, out bool refused);
        if (refused)
            throw new InvalidOperationException($"could not open a window: the X server at {Environment.GetEnvironmentVariable("DISPLAY")} turned every connection away for {DisplayPatience.TotalSeconds:F0} s");
        try
        {
            Raylib.InitWindow(Width, Height, Title);
        }
        finally
        {
            X11DisplayGate.Release(held);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display? try xvfb-run)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_targetFps);
        _open = true;
        if (AudioEnabled) OpenAudio();
        World.Install(_input);
        _lastFrame = Stopwatch.GetTimestamp();
    }

    private void OpenAudio()
    {
        // No sound card (a CI machine under Xvfb) is no reason not to run: the silent service keeps the state.
        var audio = Platform.Audio.RaylibAudioService.TryCreate(log: Platform.Logging.EngineLog.Info);
        if (audio != null) World.Audio = audio;
    }

    /// <summary>Asks <see cref="Run"/> to return after the current frame.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>Runs frames until the window is closed or <see cref="Stop"/> is called.</summary>
    public void Run()
    {
        while (RunFrame()) { }
    }

    /// <summary>
    /// Runs one frame; with <paramref name="screenshotPath"/>, writes the frame as a PNG there. Returns false
    /// when the loop should end (the window was closed or <see cref="Stop"/> was called).
    /// </summary>
    public bool RunFrame(string? screenshotPath = null)
    {
        if (!_open) throw new InvalidOperationException("open the window first");
        if (Raylib.WindowShouldClose() || _stopRequested) return false;
        long now = Stopwatch.GetTimestamp();
        float delta = (float)Stopwatch.GetElapsedTime(_lastFrame, now).TotalSeconds;
        _lastFrame = now;
        ApplyDisplayPolicy();
        World.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        World.Tick(delta);
        Raylib.BeginDrawing();
        World.Draw(_renderer);
        _renderer.ResetClips();
        if (screenshotPath != null) WriteScreenshot(screenshotPath);
        int traced = FrameTrace.Begin();
        Raylib.EndDrawing();
        FrameTrace.End(traced, "swap");
        traced = FrameTrace.Begin();
        _renderer.EndFrame();
        FrameTrace.End(traced, "renderer's frame end");
        World.EndFrame();
        return !_stopRequested;
    }

    private void ApplyDisplayPolicy()
    {
        int version = DisplayPolicy.Version;
        if (version == _displayPolicyVersion) return;
        _displayPolicyVersion = version;
        if (DisplayPolicy.TargetFrameRate is int fps) TargetFps = fps;
        if (DisplayPolicy.VSync is bool vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// Resizes the window to <paramref name="width"/> × <paramref name="height"/> pixels and runs frames
    /// until the engine sees the new size (at most <paramref name="maxFrames"/>); false when it never did.
    /// </summary>
    public bool Resize(int width, int height, int maxFrames = 30)
    {
        if (!_open) throw new InvalidOperationException("open the window first");
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < maxFrames; i++)
        {
            if (!RunFrame()) return false;
            if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return true;
        }
        return false;
    }

    /// <summary>
    /// Draws the current frame off screen and, for each text it drew, reads back the frame without that
    /// text and with it in black and in white: what lies behind the text and which of its glyph pixels
    /// show, for a check of text against its real background. Nothing is updated; the window shows none of it.
    /// Every text's frames are kept; <see cref="CheckTextContrast"/> judges one text at a time instead.
    /// </summary>
    public Platform.UI.TextCapture CaptureText()
    {
        var behind = new List<byte[]>();
        var glyphs = new List<byte[]>();
        var texts = EachTextCapture((_, without, mask) =>
        {
            behind.Add((byte[])without.Clone());
            glyphs.Add((byte[])mask.Clone());
        });
        return new Platform.UI.TextCapture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), texts, behind, glyphs);
    }

    /// <summary>
    /// The contrast check of every text of the current frame against the pixels drawn behind its glyphs,
    /// as <see cref="Platform.UI.ScreenChecks.CheckContrast"/> judges a <see cref="CaptureText"/>, holding
    /// only one text's frames at a time.
    /// </summary>
    public List<Platform.UI.ScreenFinding> CheckTextContrast(double minRatio = Platform.UI.ScreenChecks.MinContrast)
    {
        var findings = new List<Platform.UI.ScreenFinding>();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        EachTextCapture((text, without, mask) =>
            findings.AddRange(Platform.UI.ScreenChecks.CheckContrast(new Platform.UI.TextCapture(w, h, [text], [without], [mask]), minRatio)));
        return findings;
    }

    // Hands each drawn text to `seen` with the frame drawn without it and the mask of its glyph pixels that
    // show; the buffers are reused from one text to the next. A text's three drawings are clipped to the
    // text's box and a margin, so only that box is drawn again: its glyphs cannot change a pixel outside it,
    // and outside it the mask stays 0, so what the buffers hold there is never read.
    private IReadOnlyList<Platform.UI.DrawnText> EachTextCapture(Action<Platform.UI.DrawnText, byte[], byte[]> seen)
    {
        if (!_open) throw new InvalidOperationException("open the window first");
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            var without = new byte[w * h * 4];
            var black = new byte[without.Length];
            var white = new byte[without.Length];
            var mask = new byte[w * h];
            var noted = new Platform.UI.TextNotingRenderer(_renderer);
            DrawInto(target, noted, w, h, null, without);
            for (int i = 0; i < noted.Texts.Count; i++)
            {
                var box = Around(noted.Texts[i].Screen, w, h);
                DrawInto(target, new Platform.UI.TextNotingRenderer(_renderer, i), w, h, box, without);
                DrawInto(target, new Platform.UI.TextNotingRenderer(_renderer, i, Platform.Engine.Color.Black), w, h, box, black);
                DrawInto(target, new Platform.UI.TextNotingRenderer(_renderer, i, Platform.Engine.Color.White), w, h, box, white);
                Platform.UI.ScreenChecks.GlyphMask(without, black, white, w, box, mask);
                seen(noted.Texts[i], without, mask);
            }
            return noted.Texts;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    // A text's box grown by a few pixels for glyphs that reach past their measured box, within the frame.
    private static Rect Around(Rect text, int w, int h)
    {
        const float margin = 4;
        float x = MathF.Max(0, MathF.Floor(text.X - margin)), y = MathF.Max(0, MathF.Floor(text.Y - margin));
        float right = MathF.Min(w, MathF.Ceiling(text.Right + margin)), bottom = MathF.Min(h, MathF.Ceiling(text.Bottom + margin));
        return new Rect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    private unsafe void DrawInto(RenderTexture2D target, IRenderer renderer, int w, int h, Rect? clip, byte[] pixels)
    {
        Raylib.BeginTextureMode(target);
        if (clip is Rect box) _renderer.PushClip(box);
        World.Draw(renderer);
        _renderer.ResetClips();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Render targets are stored bottom row first: copy the rows back to top first.
            int row = w * 4;
            var data = new ReadOnlySpan<byte>(image.Data, row * h);
            for (int y = 0; y < h; y++)
                data.Slice((h - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void WriteScreenshot(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Raylib batches draw calls until EndDrawing; flush them so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Shutdown();
        _input.Dispose();
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }
}
