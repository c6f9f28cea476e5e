using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The options window over the map: the stored settings shown, the sound switched off and seen off again after a reopen.</summary>
public sealed class OptionsWindowScene : TestScene
{
    public override string Name => nameof(OptionsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var settings = world.Settings;
        // The scene puts back what it touches, so a run in the desktop leaves the player's settings as they were.
        var sound = settings.HasKey(Prefs.SoundEnabled) ? settings.GetInt(Prefs.SoundEnabled) : (int?)null;
        scene.Add(TestBackdrop.Build());
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        var canvas = OptionsTemplates.BuildOptionsWindow(world);
        scene.Add(canvas);
        scene.Add(ShellTemplates.BuildDialogs(world));
        var node = canvas.Find(nameof(OptionsWindow))!;
        var window = node.GetComponent<OptionsWindow>()!;
        TopPanel.Instance!.OptionsWindow = node;

        AddStep("press the bar's options button", () => TopPanel.Instance!.OnOptionsButtonClick());
        AddUntilStep("the window shows", () => node.ActiveInHierarchy);
        AddAssert("the language list holds the six languages", () => window.LanguageDropdown!.Options.SequenceEqual(OptionsWindow.LANGUAGE_NAMES));
        AddAssert("one unit is on", () => window.ButtonMiles!.IsOn != window.ButtonKilometers!.IsOn);
        AddStep("switch the sound off", () => window.ButtonSound!.IsOn = false);
        AddAssert("the store says off", () => settings.GetInt(Prefs.SoundEnabled, 1) == 0);
        AddStep("close", window.Hide);
        AddUntilStep("the window is hidden", () => !node.ActiveSelf);
        AddStep("open it again", () => TopPanel.Instance!.OnOptionsButtonClick());
        AddAssert("the sound toggle shows off", () => node.ActiveInHierarchy && !window.ButtonSound!.IsOn);
        AddStep("switch the sound back on", () =>
        {
            window.ButtonSound!.IsOn = true;
            if (sound is int stored) settings.SetInt(Prefs.SoundEnabled, stored);
            else settings.DeleteKey(Prefs.SoundEnabled);
        });
    }
}
