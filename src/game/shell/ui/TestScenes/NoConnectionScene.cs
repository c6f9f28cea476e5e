/*
 * Makes the boot curtain report a failed screen load, then waits for its no-connection panel and
 * checks two of the panel's localised captions.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The curtain's no-connection panel after a screen failed to load.</summary>
public sealed class NoConnectionScene : TestScene
{
    /// <summary>
    /// The suffix keeps this name apart from LoadingShutterScene, which uses the bare class name.
    /// </summary>
    public override string Name => nameof(LoadingShutter) + ".NoConnection";

    protected override void Build(Scene scene)
    {
        var canvas = scene.Add(ShellTemplates.BuildCurtain(scene.World));
        var shutter = canvas.FindComponent<LoadingShutter>()!;
        shutter.Random = new Random(3);
        // Looks the label up when a step runs; a missing node or component gives null, which the
        // step reports as a failure.
        Label? Text(string path) => shutter.NoConnectionPanel!.Find(path)?.GetComponent<Label>();
        AddStep("the next screen fails to load", () => shutter.ShowLoadFailed("the test scene's pretend screen"));
        AddUntilStep("the panel shows", () => shutter.NoConnectionPanel!.ActiveInHierarchy);
        AddLabelReads("title reads the no-connection title", () => Text("Panel/Header/Title"), () => LocaleManager.GetString("NO_CONNECTION_TITLE"));
        AddLabelReads("Restart reads the restart caption", () => Text("Panel/Restart/Label"), () => LocaleManager.GetString("BTN_RESTART"));
    }
}
