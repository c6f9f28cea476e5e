/*
 * Drives the mute dialog by itself, with no chat window or chat server behind it. Build makes the
 * dialog from its template and queues steps that depend on their order: Show opens it, the asserts
 * check its starting state, and a later step changes the choice that GetMuteTime turns into
 * seconds.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The moderator's mute dialog over the chat's map: shown empty, with the first time chosen; a second time and a reason are given.</summary>
public sealed class ChatMuteWindowScene : TestScene
{
    public override string Name => nameof(ChatMuteWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        var node = ChatTemplates.BuildChatMuteWindow(world);
        var dialog = node.GetComponent<ChatMuteWindow>()!;
        scene.Add(node);
        var answers = new List<int>();

        AddStep("the moderator presses Mute on a row", () => dialog.Show("", "", "", "", answers.Add));
        AddAssert("the dialog opens with an empty reason and 10 minutes chosen", () =>
            dialog.Node.ActiveSelf && dialog.Input!.Text.Length == 0 && dialog.GetMuteTime() == 600);
        AddAssert("the reason's hint and the captions keep their texts", () =>
            dialog.Input!.Placeholder is Label { Text.Length: > 0 } && dialog.Node.Find("Panel/Yes/Label")!.GetComponent<Label>()!.Text.Length > 0);
        AddStep("choose 7 days and type \"insults\"", () =>
        {
            // Picks by position in the toggle list: index 3 has to give 7 * 86400 = 604800 seconds
            // below.
            dialog.Toggles[3].Toggle!.IsOn = true;
            dialog.Input!.Text = "insults";
        });
        AddAssert("the dialog stands for 7 days", () => dialog.GetMuteTime() == 7 * 86400);
    }
}
