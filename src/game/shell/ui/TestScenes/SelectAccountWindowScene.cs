/*
 * Opens the account choice directly on its window, with a made-up player in place of a real login,
 * and checks that the card shows that player.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The account choice after a social login found another player's account.</summary>
public sealed class SelectAccountWindowScene : TestScene
{
    public override string Name => nameof(SelectAccountWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        var window = dialogs.GetComponent<DialogWindows>()!.SelectAccountWindow!;
        AddStep("the login offers Marta_Speed's account", () => window.Show(new Korvel.Quorv.FacebookBinding(), 27, "Marta_Speed"));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        // Looks only for the name within the label, so the localised words around it do not
        // matter.
        AddAssert("the card names the player", () => window.LevelLabel!.Text.Contains("Marta_Speed", StringComparison.Ordinal));
    }
}
