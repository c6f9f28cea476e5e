using Dravo.Server;
using Korvel;
using Korvel.Framework;
using Platform.Engine;

namespace Dravo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LocalServer? local = null;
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

        using var host = new RaylibHost();
        if (options.WindowSize is var (width, height))
        {
            host.Width = width;
            host.Height = height;
        }
        var world = host.World;
        RegisterScenes(world.Scenes);
        GameAssets.Register(world);
        string sceneName = options.Scene ?? BootScenes.Init;
        world.Scenes.Loaded += scene => Console.WriteLine($"dravo: scene {scene.Name} at {SinceStart().TotalMilliseconds:F0} ms");
        if (!world.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"dravo: no scene named \"{sceneName}\"; known scenes: {string.Join(", ", world.Scenes.Names)}");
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
            Console.Error.WriteLine($"dravo: {e.Message}");
            return 2;
        }
        // The engine sample and the previews talk to no server, so only the game's own scenes start one;
        // it starts while the window opens.
        if (chosen == null && BootScenes.IsGameScene(sceneName))
            starting = Task.Run(StartLocalServerAsync);

        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"dravo: {e.Message}");
            if (starting != null) local = TryFinishStarting(starting);
            return 1;
        }

        if (starting != null)
        {
            try
            {
                local = starting.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"dravo: could not start the local server: {e.Message}");
                return 1;
            }
            Console.WriteLine($"dravo: local server at {local.WebSocketUrl}");
            chosen = new ServerOverride
            {
                WebSocketUrls = [local.WebSocketUrl],
                UdpAddresses = [local.UdpAddress],
                TablesPaths = [local.TablesUrl],
                LogReporterUrl = local.LogBatchUrl,
                PicturesUrl = local.PicturesUrl,
                SocialSignInUrl = local.SocialSignInUrl,
            };
        }
        if (chosen != null) AppConfig.SetServerOverride(chosen);

        world.Settings = SettingsStore.Open();
        world.ProtectedSettings = SettingsStore.OpenProtected();
        world.Assets.TextRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        world.Scenes.Load(sceneName);

        int frames = 0;
        while (true)
        {
            frames++;
            bool last = options.Frames is int limit && frames >= limit;
            string? shot = last ? options.ScreenshotPath : null;
            bool goOn;
            try
            {
                goOn = host.RunFrame(shot);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"dravo: {e.Message}");
                return 1;
            }
            if (shot != null) Console.WriteLine($"dravo: wrote {Path.GetFullPath(shot)} after {frames} frames");
            if (options.Profile && frames % 600 == 0) world.Profiler.Print(Console.Out);
            if (options.UntilReady && MainShown(world))
            {
                Console.WriteLine($"dravo: Main ready after {SinceStart().TotalMilliseconds:F0} ms from process start, {frames} frames");
                break;
            }
            if (last || !goOn) break;
        }

        if (options.Profile) world.Profiler.Print(Console.Out);
        SaveSettings(world);
        return 0;
    }

    private static TimeSpan SinceStart() => DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;

    // Ready means the player sees the main scene: it is loaded and the curtain in front of it has opened.
    private static bool MainShown(World world) =>
        world.Scenes.Current.Name == BootScenes.Main && LoadingShutter.Instance is { IsAlive: true, Opened: true };

    // The built-in server keeps its accounts in the player's data folder, so a second start logs the same player in.
    private static async Task<LocalServer> StartLocalServerAsync()
    {
        var folder = UserDataFolder.Resolve();
        Directory.CreateDirectory(folder);
        var options = new LocalServerOptions { DatabasePath = Path.Combine(folder, "local-server.db") };
        return await LocalServer.StartAsync(options).ConfigureAwait(false);
    }

    // A start that is abandoned still has to be stopped once it has come up.
    private static LocalServer? TryFinishStarting(Task<LocalServer> starting)
    {
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void RegisterScenes(SceneManager scenes)
    {
        BootScenes.Register(scenes);
        scenes.Register(SampleScene.Name, SampleScene.Build);
        scenes.Register(Platform.Gallery.GalleryScene.Name, Platform.Gallery.GalleryScene.Build);
        scenes.Register(Platform.Gallery.MotionGalleryScene.Name, Platform.Gallery.MotionGalleryScene.Build);
        scenes.Register(Dravo.Shell.Previews.ServicePreviewScenes.AdPreview, Dravo.Shell.Previews.ServicePreviewScenes.BuildAdPreview);
        scenes.Register(Dravo.Shell.Previews.ServicePreviewScenes.ToastPreview, Dravo.Shell.Previews.ServicePreviewScenes.BuildToastPreview);
        var artFolder = Path.Combine(Path.GetTempPath(), "dravo-art-cache");
        Korvel.ShellPreviews.Register(scenes,
            () => new Platform.Art.ArtLibrary(artFolder, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")),
            Path.Combine(artFolder, "atlases"));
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
