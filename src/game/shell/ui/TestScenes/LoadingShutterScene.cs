/*
 * Shows the closed curtain with its progress set by hand, then checks the percentage text, the
 * car's sprite and that the no-connection panel stays hidden.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The boot curtain, closed, part-way through loading.</summary>
public sealed class LoadingShutterScene : TestScene
{
    public override string Name => nameof(LoadingShutter);

    protected override void Build(Scene scene)
    {
        var canvas = scene.Add(ShellTemplates.BuildCurtain(scene.World));
        var shutter = canvas.FindComponent<LoadingShutter>()!;
        shutter.Random = new Random(3);
        AddStep("loading reaches 64%", () => shutter.Progress = 0.64f);
        // Progress is a fraction of one, so 0.64 has to come out as "64%".
        AddLabelReads("progress reads 64%", () => shutter.ProgressText, () => "64%");
        AddAssert("the car is drawn", () => canvas.Find("LoadingShutter/Car")!.GetComponent<Image>()!.Sprite != null);
        AddAssert("no connection panel is hidden", () => !shutter.NoConnectionPanel!.ActiveInHierarchy);
    }
}
