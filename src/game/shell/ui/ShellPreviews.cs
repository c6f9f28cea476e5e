/*
 * Registers six preview scenes, built from the shell's own templates so that a screen can be seen
 * without playing up to it. Each builder first runs Prepare, which supplies art and English
 * strings, because the templates look sprites up while they are being built. The nodes are added
 * next. Where a window has to be opened, a "Starter" node does it from its Start callback, not
 * during the build.
 */
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// Scenes that show the shell's curtain and dialogs on their own, with the shipped English strings and
/// the art pipeline's atlases: "CurtainPreview", "DialogPreview", "NoConnectionPreview",
/// "UpdateNeededPreview" (the boot scene's update-needed window over the closed curtain), and the two
/// account windows, "SelectAccountPreview" and "RestoreAccountPreview".
/// </summary>
public static class ShellPreviews
{
    public const string Curtain = "CurtainPreview";
    public const string Dialog = "DialogPreview";
    public const string NoConnection = "NoConnectionPreview";
    public const string UpdateNeeded = "UpdateNeededPreview";
    public const string SelectAccount = "SelectAccountPreview";
    public const string RestoreAccount = "RestoreAccountPreview";

    /// <summary>Registers the scenes; <paramref name="art"/> is asked once, when the first of them loads.</summary>
    public static void Register(SceneManager scenes, Func<ArtLibrary> art, string pageFolder)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var library = new Lazy<ArtLibrary>(art);
        void Prepare(World world)
        {
            // The green button is the probe for the whole set: when this world has it, the atlases
            // are not registered again and the library is not asked for.
            if (ArtAtlases.Get(world, ArtCatalogue.ButtonGreen) == null)
                ArtAtlases.Register(world, library.Value, pageFolder, ArtCatalogue.AtlasUi, ArtCatalogue.AtlasIcons, ArtCatalogue.AtlasCars);
            var strings = Path.Combine(AppContext.BaseDirectory, "assets", "strings", "en.txt");
            // Without the file, the strings already loaded stay in use.
            if (File.Exists(strings)) LocaleManager.SetLocaleData(File.ReadAllText(strings), "en");
        }

        scenes.Register(Curtain, scene =>
        {
            var world = scene.World;
            Prepare(world);
            var canvas = scene.Add(ShellTemplates.BuildCurtain(world));
            var shutter = canvas.FindComponent<LoadingShutter>()!;
            // A fixed seed repeats the same sequence of random draws at each load, so two runs of
            // the preview can be compared.
            shutter.Random = new Random(3);
            shutter.Progress = 0.64f;
        });
        scenes.Register(Dialog, scene =>
        {
            var world = scene.World;
            Prepare(world);
            scene.Add(Backdrop());
            scene.Add(ShellTemplates.BuildDialogs(world));
            // Requested from Start rather than here, where the dialog manager has only just been
            // put into the scene.
            scene.Add(new Node("Starter") { new OnStart(() => DialogWindows.ShowYesNoWindow(
                LocaleManager.GetString("CLAN_DIALOG_LEAVE_TITLE"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_TEXT"),
                LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_YES"), LocaleManager.GetString("CLAN_DIALOG_LEAVE_BTN_NO"), null)) });
        });
        scenes.Register(NoConnection, scene =>
        {
            var world = scene.World;
            Prepare(world);
            var canvas = scene.Add(ShellTemplates.BuildCurtain(world));
            var shutter = canvas.FindComponent<LoadingShutter>()!;
            shutter.Random = new Random(3);
            // Goes through the same call that reports a failed account switch.
            scene.Add(new Node("Starter") { new OnStart(() => shutter.ShowLoadFailed("the preview's pretend screen")) });
        });
        scenes.Register(UpdateNeeded, scene =>
        {
            var world = scene.World;
            Prepare(world);
            var canvas = scene.Add(ShellTemplates.BuildCurtain(world));
            canvas.FindComponent<LoadingShutter>()!.Random = new Random(3);
            // Build returns the surrounding node, so the window itself is found in it by name and
            // switched on at Start.
            var window = scene.Add(AppUpdateNeededWindow.Build(world)).Find(AppUpdateNeededWindow.WindowName)!;
            scene.Add(new Node("Starter") { new OnStart(() => window.SetActive(true)) });
        });
        scenes.Register(SelectAccount, scene =>
        {
            var world = scene.World;
            Prepare(world);
            scene.Add(Backdrop());
            var dialogs = scene.Add(ShellTemplates.BuildDialogs(world));
            var window = dialogs.GetComponent<DialogWindows>()!.SelectAccountWindow!;
            // Show fills the account card and switches the window on itself, so no SetActive is
            // needed; the level and name are sample values.
            scene.Add(new Node("Starter") { new OnStart(() => window.Show(new Korvel.Quorv.FacebookBinding(), 27, "Marta_Speed")) });
        });
        scenes.Register(RestoreAccount, scene =>
        {
            var world = scene.World;
            Prepare(world);
            scene.Add(Backdrop());
            var restore = ShellTemplates.BuildRestoreAccountWindow(world);
            // Sort order 100 puts the window below the dialogs' 500, so the code dialog it opens
            // appears over it.
            scene.Add(new Node("Options") { new Canvas { SortOrder = 100 }, restore });
            scene.Add(ShellTemplates.BuildDialogs(world));
            // The template leaves the window hidden; switching it on runs its OnEnable, which
            // unlocks it and takes the back key.
            scene.Add(new Node("Starter") { new OnStart(() => restore.SetActive(true)) });
        });
    }

    // A stand-in for the map under the dialogs: the game's colours, a road and a top bar.
    private static Node Backdrop()
    {
        // Order 0 keeps the backdrop below the windows at 100 and 500. On a canvas 1080 high, the
        // road's top margin of 700 leaves 380, which is where the kerb lies.
        var canvas = new Node("Backdrop") { new Canvas { SortOrder = 0 } };
        canvas.Add(new Node("Sky") { RectTransform.Stretch(), new Image { Color = Color.FromHex("#4FB3FF") } });
        canvas.Add(new Node("Road") { RectTransform.Stretch(0, 0, 0, 700), new Image { Color = Color.FromHex("#3A404D") } });
        canvas.Add(new Node("Kerb") { RectTransform.At(Anchor.Bottom, 0, 380, 1920 * 2, 16, new System.Numerics.Vector2(0.5f, 0)), new Image { Color = Color.FromHex("#FFD23F") } });
        canvas.Add(new Node("TopBar") { RectTransform.Stretch(0, 980, 0, 0), new Image { Color = new Color(10, 30, 70, 200) } });
        return canvas;
    }

    private sealed class OnStart(Action action) : Component
    {
        protected override void Start() => action();
    }
}
