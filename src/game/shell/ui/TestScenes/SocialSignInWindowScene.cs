/*
 * Takes one sign-in window through three logins in a row: confirmed, cancelled and left waiting.
 * Each login calls Show directly, without the SDK, and hands over the same list's Add as its
 * callback. The asserts read that list together with the window's state, so the steps depend on
 * their order.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.Social;

namespace Korvel.Testing;

/// <summary>The social network's sign-in over the map: a first login confirmed with a name, a second cancelled, a third left open with no name yet.</summary>
public sealed class SocialSignInWindowScene : TestScene
{
    private const string AccountId = "4821009355127730";

    public override string Name => nameof(SocialSignInWindow);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(scene.World));
        var window = dialogs.GetComponent<DialogWindows>()!.SocialSignInWindow!;
        // Collects the answers of all the logins, so comparing the whole list also catches an
        // answer that came twice or too early.
        var answers = new List<string?>();
        void Start(string name) => window.Show(new SocialSignInRequest(AccountId, name, ["gaming_profile"]), answers.Add);

        AddStep("the player's first social login starts", () => Start(""));
        AddUntilStep("the window shows", () => window.Node.ActiveInHierarchy);
        // The id has 16 digits and a space goes in before indexes 4, 8 and 12, which gives four
        // groups of four.
        AddLabelReads("it names this computer's account, its digits in fours", () => window.AccountLabel,
            () => LocaleManager.GetString("SOCIAL_SIGNIN_ACCOUNT").Replace("%ID%", "4821 0093 5512 7730", StringComparison.Ordinal));
        AddStep("press Continue with no name", () => window.ConfirmButton!.Click());
        // With an empty name the confirm handler returns before it answers, so the callback stays
        // pending and the window stays active.
        AddAssert("the window waits for a name", () => window.Waiting && window.Node.ActiveSelf && answers.Count == 0);
        AddStep("the player types Marta", () => window.NameInput!.Text = "Marta");
        AddStep("press Continue", () => window.ConfirmButton!.Click());
        AddAssert("the login gets the name and the window closes", () => answers.SequenceEqual(["Marta"]) && !window.Node.ActiveSelf);

        AddStep("the next login starts with the name given last", () => Start("Marta"));
        AddAssert("the field holds it", () => window.NameInput!.Text == "Marta");
        AddStep("press Cancel", () => window.Node.Find("Panel/Cancel")!.GetComponent<Platform.UI.Button>()!.Click());
        AddAssert("the login is cancelled", () => answers.SequenceEqual(["Marta", null]) && !window.Node.ActiveSelf);

        AddStep("a login starts with no name given yet", () => Start(""));
        // Show overwrites the field with the request's name, so "Marta" from the cancelled login
        // must be gone.
        AddUntilStep("the window shows, its field empty", () => window.Node.ActiveInHierarchy && window.NameInput!.Text.Length == 0);
    }
}
