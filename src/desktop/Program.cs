using Dravo.Server;
using Korvel;
using Korvel.Framework;
using Korvel.Testing;
using Platform.Engine;

namespace Dravo.Desktop;

public static class Program
{
    // Set while the program runs; the frame loops stop when it has heard SIGINT or SIGTERM.
    private static StopSignals? sSignals;

    public static int Main(string[] args)
    {
        LocalServer? local = null;
        using var signals = sSignals = new StopSignals();
        try
        {
            return Run(args, ref local);
        }
        finally
        {
            if (local != null)
            {
                local.StopAsync().GetAwaiter().GetResult();
                local.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Console.WriteLine("dravo: stopped the local server");
            }
        }
    }

    private static int Run(string[] args, ref LocalServer? local)
    {
        StartupTrace.Mark("main entered");
        StartupTrace.StampLogLines();
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"dravo: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        StartupCompile.Begin(options.Scene ?? BootScenes.Init);

        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            // The whole file is read and checked before a window opens: a bad line costs no run.
            string text;
            try
            {
                text = File.ReadAllText(options.ScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"dravo: could not read the script: {e.Message}");
                return 2;
            }
            script = ScriptFile.Parse(text, out var scriptError);
            if (script == null)
            {
                Console.Error.WriteLine($"dravo: {options.ScriptPath}: {scriptError}");
                return 2;
            }
        }

        if (options.Device != null)
            Platform.Device.AppEnvironment.DeviceUniqueIdentifier += "/" + options.Device;

        // The atlases' pages are found or drawn while the runtime opens the window; nothing there needs the window.
        _ = GameSetup.PrepareAhead();
        // The network check's probe is the first HTTP request of a game start: its stack's first-use code runs now, on another core.
        if (options.Scene == null || BootScenes.IsGameScene(options.Scene)) _ = Task.Run(Platform.Net.HttpClientFactory.WarmUpAsync);
        using var host = new RaylibHost();
        StartupTrace.Mark("host made");
        if (options.WindowSize is var (width, height))
        {
            host.Width = width;
            host.Height = height;
        }
        var world = host.World;
        TestSceneRunner? runner = null;
        RegisterScenes(world.Scenes, test => runner = new TestSceneRunner(test)
        {
            FramesBetweenSteps = StepFrames,
            StepDone = (step, problem) => Console.WriteLine(problem == null ? $"dravo: step \"{step.Name}\"" : $"dravo: step \"{step.Name}\" failed: {problem}"),
        });
        GameAssets.Register(world);
        TutorialInstall.Register(world);
        StartupTrace.Mark("scenes and assets registered");
        string? sceneName = SceneChoice.Resolve(options.Scene ?? BootScenes.Init, StandaloneScenes(), FlowScenes, out var sceneError);
        world.Scenes.Loaded += scene => Console.WriteLine($"dravo: scene {scene.Name} at {SinceStart().TotalMilliseconds:F0} ms");
        // The first-start race's track pictures decode on other cores while its scene starts (the race and
        // its lessons are built then), so its first frame only uploads them.
        world.Scenes.Loaded += scene =>
        {
            if (scene.Name == BootScenes.TutorialRace) TutorialRaceTemplates.DecodeTrackAhead();
        };
        if (sceneName == null)
        {
            Console.Error.WriteLine($"dravo: {sceneError}");
            return 2;
        }

        ServerOverride? chosen;
        Task<LocalServer>? starting = null;
        try
        {
            chosen = ServerOverride.FromCommandLine(options.ServerUrl, options.UdpAddress);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"dravo: {Sentence(e)}");
            return 2;
        }
        // The galleries and the test scenes talk to no server, so only the game's own scenes start one;
        // it starts while the window opens.
        if (chosen == null && BootScenes.IsGameScene(sceneName))
            starting = Task.Run(() => StartLocalServerAsync(options.StartLevel ?? 1));

        try
        {
            host.Open();
            StartupTrace.Mark("window open");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"dravo: {e.Message}");
            if (starting != null) local = ServerStart.Settle(starting);
            return 1;
        }

        // The built-in server goes on starting while the first screen shows; the client is configured once it is up.
        var serverStart = starting != null ? new ServerStart(starting, MainThreadHandOver.Capture(), host) : null;
        if (chosen != null) AppConfig.SetServerOverride(chosen);
        else if (serverStart != null) AppConfig.ServerOverridePending = true;

        world.Settings = SettingsStore.Open();
        world.ProtectedSettings = SettingsStore.OpenProtected();
        ForgetUdpSkip(world.Settings, options);
        // The same set-up as every test scene's, before the first screen is built.
        StartupTrace.Mark("settings open");
        GameSetup.Prepare(world);
        if (BootScenes.IsGameScene(sceneName)) GameSetup.DecodeFirstPagesAhead(world);
        StartupTrace.Mark("atlases registered");
        world.Scenes.Load(sceneName);
        StartupTrace.Mark($"scene {sceneName} built");
        var driver = options.AutoDrive ? new AutoDriver(world, options.AutoDriveRaces) : null;
        if (driver != null && AutoDriver.TraceAbove != null)
            FrameTrace.Start();
        if (driver != null)
        {
            host.InputScript = driver.Script;
            driver.RaceReported = (race, figures) =>
                Console.WriteLine($"dravo: after race {race}: {MemoryFigures.Describe()}; {figures}");
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        int code = script != null
            ? RunScript(host, new ScriptPlayer(world, script, () => watch.Elapsed.TotalSeconds), () => runner)
            : RunFrames(host, options, () => runner, driver);
        if (serverStart != null)
        {
            local = serverStart.Finish();
            if (serverStart.Failed) code = 1;
        }
        if (code == 0 && options.Check) code = RunChecks(host) == 0 ? 0 : 3;
        if (options.Profile)
        {
            world.Profiler.Print(Console.Out);
            Console.WriteLine($"dravo: memory at the end: {MemoryFigures.Describe()}");
        }
        SaveSettings(world);
        return code;
    }

    /// <summary>
    /// A UDP address given for this run is to be tried: the client library remembers a WebSocket connection
    /// made without one and would otherwise go straight to WebSocket again.
    /// </summary>
    internal static void ForgetUdpSkip(SettingsStore settings, DesktopOptions options)
    {
        if (options.UdpAddress != null)
            settings.DeleteKey(Korvel.Quorv.QuorvPrefs.SKIP_UDP);
    }

    // The picture a failed script leaves in the current folder.
    private const string FailureShot = "script-failure.png";

    // Frames between two steps of a test scene in the window, so a watcher can follow them.
    private const int StepFrames = 12;

    // Frames an ending is held after its goal is reached, so windows finish their show animations.
    private const int SettleFrames = 45;

    // Frames, and seconds of real time besides, a run may wait for --until-shown before it gives up: frames
    // alone run ahead of the work of other threads on a busy machine.
    private const int ShownCap = 3600;
    private const double ShownSeconds = 60;

    // Frames and seconds an --autodrive run may take to reach a live race's results: several bot races and waits.
    // Each race beyond the first asked for adds a slot's wait and a race to it.
    private const int DriveCap = 60 * 60 * 6;
    private const double DriveSeconds = 360;
    private const double DriveSecondsPerFurtherRace = 120;

    private static (int Frames, double Seconds) DriveLimit(int? races)
    {
        double further = Math.Max(0, (races ?? 1) - 1) * DriveSecondsPerFurtherRace;
        return (DriveCap + (int)(further * 60), DriveSeconds + further);
    }

    private static string MomentShotPath(string path, string moment) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + moment + Path.GetExtension(path));

    private static readonly string[] FlowScenes = [BootScenes.TutorialRace, BootScenes.Login, BootScenes.Main, BootScenes.Restart];

    private static readonly (int Width, int Height)[] CheckedSizes = [(1280, 720), (1920, 1080), (800, 600)];

    private static List<string> StandaloneScenes() =>
        [BootScenes.Init, .. TestScenes.Names, Platform.Gallery.GalleryScene.Name, Platform.Gallery.MotionGalleryScene.Name];

    // Runs the frame loop to where the run ends: the window closes, the frames run out, or, held for a
    // moment so it has settled, a test scene's last step, the object --until-shown names or the shown
    // main scene (--until-ready; at once when only the time is wanted). Given with one of those goals,
    // --frames is the least number of frames to run. The last frame is the screenshot.
    private static int RunFrames(RaylibHost host, DesktopOptions options, Func<TestSceneRunner?> runnerOf, AutoDriver? driver = null)
    {
        var world = host.World;
        int frames = 0, reachedAt = -1;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            frames++;
            bool goOn;
            try
            {
                // The scripted player's moments of each race (start, nitro, the line) are kept as pictures of their own.
                string? shot = driver?.Moment is { } moment && options.ScreenshotPath != null ? MomentShotPath(options.ScreenshotPath, moment) : null;
                long before = GC.GetAllocatedBytesForCurrentThread();
                goOn = host.RunFrame(shot);
                if (frames <= 8) StartupTrace.Mark($"frame {frames} done");
                driver?.FrameDone(GC.GetAllocatedBytesForCurrentThread() - before);
                if (shot != null) Console.WriteLine($"dravo: wrote {Path.GetFullPath(shot)}");
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"dravo: {e.Message}");
                return 1;
            }
            var runner = runnerOf();
            runner?.Frame();
            if (options.Profile && frames % 600 == 0) world.Profiler.Print(Console.Out);
            if (!goOn) return 0;
            if (StopHeard()) return 0;
            if (runner?.Failure != null)
            {
                Console.Error.WriteLine($"dravo: {runner.Failure}");
                Shoot(host, options.ScreenshotPath, frames);
                return 1;
            }
            bool ready = options.UntilReady && MainShown(world);
            if (ready && reachedAt < 0)
            {
                Console.WriteLine($"dravo: Main ready after {SinceStart().TotalMilliseconds:F0} ms from process start, {frames} frames");
                Console.WriteLine($"dravo: memory at Main: {MemoryFigures.Describe()}");
                // Timing alone needs nothing more; a picture, a check or frames to run wait for the screen to settle.
                if (options.ScreenshotPath == null && !options.Check && options.Frames == null) break;
            }
            if (options.UntilShown != null && runner == null && driver == null && reachedAt < 0 && Shown(world, options.UntilShown))
            {
                Console.WriteLine($"dravo: {options.UntilShown} shown after {SinceStart().TotalMilliseconds:F0} ms from process start, {frames} frames");
                if (options.ScreenshotPath == null && !options.Check && options.Frames == null) break;
            }
            string? goal = runner != null ? runner.Scene.Name : driver != null ? "a live race's results" : options.UntilShown ?? (options.UntilReady ? BootScenes.Main : null);
            bool reached = runner != null ? runner.Finished : driver != null ? driver.Done : options.UntilShown != null ? Shown(world, options.UntilShown) : ready;
            if (reached && reachedAt < 0)
            {
                reachedAt = frames;
                if (runner != null) Console.WriteLine($"dravo: every step of {runner.Scene.Name} passed");
                if (driver != null)
                {
                    string races = driver.Races == 1 ? "1 race" : $"{driver.Races} races";
                    Console.WriteLine(driver.LiveRivalMet
                        ? $"dravo: a race against a live rival showed its results, after {races}"
                        : $"dravo: the {races} asked for {(driver.Races == 1 ? "is" : "are")} over");
                }
            }
            // A test scene shown for watching stays open until its window is closed.
            bool watching = runner != null && options.ScreenshotPath == null && !options.Check && options.Frames == null;
            if (goal != null && !watching)
            {
                if (reachedAt >= 0 && frames - reachedAt >= SettleFrames && frames >= (options.Frames ?? 0)) break;
                // A test scene's own steps time out by themselves.
                var (capFrames, capSeconds) = driver != null ? DriveLimit(options.AutoDriveRaces) : (ShownCap, ShownSeconds);
                if (runner == null && reachedAt < 0 && frames >= Math.Max(capFrames, options.Frames ?? 0)
                    && waited.Elapsed >= Platform.Time.TestPatience.Of(capSeconds))
                {
                    Console.Error.WriteLine($"dravo: {goal} was not shown within {frames} frames and {waited.Elapsed.TotalSeconds:F0} s.");
                    return 1;
                }
            }
            else if (options.Frames is int limit && frames >= limit) break;
        }
        return Shoot(host, options.ScreenshotPath, frames) ? 0 : 1;
    }

    // Plays a script to its end: 0 when every step passed, 3 when only checks found faults, 1 when a step
    // failed (its message and, with a picture of the moment, where the failure left the screen).
    private static int RunScript(RaylibHost host, ScriptPlayer player, Func<TestSceneRunner?> runnerOf)
    {
        host.InputScript = player.Input;
        int checkFaults = 0;
        while (true)
        {
            bool goOn = host.RunFrame();
            runnerOf()?.Frame();
            if (!goOn || StopHeard())
            {
                Console.Error.WriteLine($"dravo: the {(goOn ? "program was stopped" : "window closed")} at {player.Current?.Describe() ?? "the script's end"}");
                return 1;
            }
            switch (player.AfterFrame())
            {
                case ScriptRequest.Screenshot:
                {
                    var path = Path.GetFullPath(player.ShotPath!);
                    try
                    {
                        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                        if (!host.RunFrame(path)) return 1;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine($"dravo: {e.Message}");
                        return 1;
                    }
                    Console.WriteLine($"dravo: wrote {path}");
                    break;
                }
                case ScriptRequest.Check:
                {
                    int width = host.World.ScreenWidth, height = host.World.ScreenHeight;
                    checkFaults += RunChecks(host);
                    // The script goes on at the size it was playing at.
                    if (!host.Resize(width, height))
                    {
                        Console.Error.WriteLine($"dravo: the window could not be made {width}x{height} again after a check");
                        return 1;
                    }
                    break;
                }
                case ScriptRequest.Done:
                    Console.WriteLine(checkFaults == 0 ? "dravo: every step of the script passed" : $"dravo: the script ran to its end; its checks found {checkFaults} faults");
                    return checkFaults == 0 ? 0 : 3;
                case ScriptRequest.Failed:
                    Console.Error.WriteLine($"dravo: script {player.Failure}");
                    // Where the failure left the screen, to see what was shown instead.
                    Shoot(host, FailureShot, 0);
                    return 1;
            }
        }
    }

    // A stop signal ends the run where it is, as the window's close does.
    private static bool StopHeard()
    {
        if (sSignals?.Received is not { } signal)
            return false;
        Console.WriteLine($"dravo: {signal}: stopping");
        return true;
    }

    private static bool Shoot(RaylibHost host, string? path, int frames)
    {
        if (path == null) return true;
        try
        {
            host.RunFrame(path);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"dravo: {e.Message}");
            return false;
        }
        Console.WriteLine($"dravo: wrote {Path.GetFullPath(path)} after {frames + 1} frames");
        return true;
    }

    // The checks of every screen, at each checked size: text fits, no raw key, contrast against what is
    // really drawn behind it, and what stacks: controls inside the window and uncovered, no label over a
    // label, no text too small to read.
    // Returns the number of faults found.
    private static int RunChecks(RaylibHost host)
    {
        var world = host.World;
        var keys = GameSetup.LocaleKeys();
        int failures = 0;
        foreach (var (w, h) in CheckedSizes)
        {
            if (!host.Resize(w, h))
            {
                Console.Error.WriteLine($"dravo: check: the window could not be made {w}x{h}");
                failures++;
                continue;
            }
            // A new size needs its layout; then the labels are given time to come to rest, as a player reads them.
            for (int i = 0; i < 2 && host.RunFrame(); i++) { }
            if (!Platform.UI.ScreenChecks.Settle(world, () => host.RunFrame(), CheckSettleCap))
                Console.WriteLine($"dravo: check at {w}x{h}: the labels were still moving after {CheckSettleCap} frames; checked as they were");
            var findings = new List<Platform.UI.ScreenFinding>();
            findings.AddRange(Platform.UI.ScreenChecks.CheckTextFits(world));
            findings.AddRange(Platform.UI.ScreenChecks.CheckNoRawKeys(world, keys));
            findings.AddRange(host.CheckTextContrast());
            findings.AddRange(Platform.UI.StackingChecks.Check(world));
            int labels = Platform.UI.ScreenChecks.ShownLabels(world).Count;
            Console.WriteLine($"dravo: checked {labels} labels at {w}x{h}: {(findings.Count == 0 ? "all pass" : findings.Count + " fail")}");
            foreach (var f in findings) Console.WriteLine($"dravo: check at {w}x{h}: {f}");
            failures += findings.Count;
        }
        return failures;
    }

    // Frames a check waits for the labels to come to rest.
    private const int CheckSettleCap = 240;

    private static bool Shown(World world, string name) => world.FindByName(name) is { ActiveInHierarchy: true };

    // Argument errors carry the parameter's name for programmers; the player gets the sentence alone.
    private static string Sentence(ArgumentException e) =>
        e.ParamName == null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);

    private static TimeSpan SinceStart() => DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;

    // Ready means the player sees the main scene: it is loaded and the curtain in front of it has opened.
    private static bool MainShown(World world) =>
        world.Scenes.Current.Name == BootScenes.Main && LoadingShutter.Instance is { IsAlive: true, Opened: true };

    // The built-in server keeps its accounts in the player's data folder, so a second start logs the same player in.
    private static async Task<LocalServer> StartLocalServerAsync(int startLevel)
    {
        var folder = UserDataFolder.Resolve();
        Directory.CreateDirectory(folder);
        var options = new LocalServerOptions { DatabasePath = Path.Combine(folder, "local-server.db"), StartLevel = startLevel };
        return await LocalServer.StartAsync(options).ConfigureAwait(false);
    }

    private static void RegisterScenes(SceneManager scenes, Action<TestScene> testBuilt)
    {
        BootScenes.Register(scenes);
        scenes.Register(Platform.Gallery.GalleryScene.Name, Platform.Gallery.GalleryScene.Build);
        scenes.Register(Platform.Gallery.MotionGalleryScene.Name, Platform.Gallery.MotionGalleryScene.Build);
        TestScenes.Register(scenes, testBuilt);
    }

    private static void SaveSettings(World world)
    {
        try
        {
            world.Settings.Save();
            world.ProtectedSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dravo: could not save the settings: {e.Message}");
        }
    }
}
