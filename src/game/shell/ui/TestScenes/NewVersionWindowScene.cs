using Platform.Device;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The store-page window as the boot shows it when the game must be updated: its texts, and its button sending the player to the store.</summary>
public sealed class NewVersionWindowScene : TestScene
{
    public override string Name => nameof(NewVersionWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(ShellTemplates.BuildCurtain(world)).FindComponent<LoadingShutter>()!.Random = new Random(5);
        var node = scene.Add(AppUpdateNeededWindow.Build(world)).Find(AppUpdateNeededWindow.WindowName)!;
        var window = node.GetComponent<NewVersionWindow>()!;
        var opened = new List<Uri>();
        AddStep("the game must be updated", () => node.SetActive(true));
        AddUntilStep("the window shows", () => node.ActiveInHierarchy);
        AddLabelReads("the title asks for the update", () => window.TitleLabel, () => Utils.LocaleManager.GetString(NewVersionWindow.TitleKey));
        AddLabelReads("the button reads Update", () => window.ButtonLabel, () => Utils.LocaleManager.GetString(NewVersionWindow.ButtonKey));
        AddStep("press Update", () =>
        {
            // The scene notes the address instead of starting a browser.
            var launcher = SystemBrowser.Launcher;
            SystemBrowser.Launcher = opened.Add;
            try { node.Find("Panel/Update")!.GetComponent<Button>()!.Click(); }
            finally { SystemBrowser.Launcher = launcher; }
        });
        AddAssert("the store page is asked for once", () => window.UpdatePageOpens == 1 && opened.Count == 1);
    }
}
