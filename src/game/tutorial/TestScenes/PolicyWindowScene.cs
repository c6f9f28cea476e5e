/*
 * Builds the policy window over a backdrop, points its message resender at a counting listener,
 * then queues steps that read the title and both button captions and press Agree. The lambdas look
 * the labels up when a step runs, not while the scene is being built. The count carries the result
 * from the press to the last assertion.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The privacy-policy window after the first-start race; its agree button reaches the screen that listens.</summary>
public sealed class PolicyWindowScene : TestScene
{
    public override string Name => nameof(PolicyWindow);

    // Stands in for the race scene's controller: hears the window's message as the controller does.
    private sealed class Listener : Component
    {
        /// <summary>
        /// A count rather than a flag, so an approval delivered twice gives 2 and fails the final
        /// check for exactly 1.
        /// </summary>
        public int Approvals { get; private set; }

        public void OnClickPolicyApproved() => Approvals++;
    }

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        var listener = new Listener();
        scene.Add(new Node("Listener") { listener });
        var window = scene.Add(TutorialRaceTemplates.BuildPolicyWindow(scene.World));
        // Set during the build, before the queued press on Agree, because the approval reaches the
        // counter through this reference.
        window.GetComponent<MessageResender>()!.listener = listener;
        Label? Caption(string path) => window.Find(path)?.GetComponent<Label>();
        AddUntilStep("the window shows", () => window.ActiveInHierarchy && window.Find("Panel")!.ActiveInHierarchy);
        AddLabelReads("the title names the policy", () => Caption("Panel/Header/Title"), () => LocaleManager.GetString("POLICY_WINDOW_TITLE"));
        AddLabelReads("agree reads its caption", () => Caption("Panel/Agree/Label"), () => LocaleManager.GetString("POLICY_WINDOW_AGREE"));
        AddLabelReads("the policy button reads its caption", () => Caption("Panel/ReadPolicy/Label"), () => LocaleManager.GetString("POLICY_WINDOW_READ"));
        AddStep("press Agree", () => window.Find("Panel/Agree")!.GetComponent<Button>()!.Click());
        AddAssert("the listener hears the approval once", () => listener.Approvals == 1);
    }
}
