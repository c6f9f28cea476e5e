using System.Text;
using Korvel.Utils;
using Platform.Engine;
using Platform.Social;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The social network's sign-in, as the game shows it whenever a social login starts (the map's bonus, the
/// options' toggle, a start that finds a linked profile but no login): whose account signs in, what the game
/// receives from it, the profile name the player goes by there, and the choice to continue or cancel. The
/// network's SDK waits for its answer; nothing is signed in without a "continue".
/// </summary>
public sealed class SocialSignInWindow : Component
{
    private Action<string?>? mAnswer;
    private Action? mEscapeHandler;

    /// <summary>The account line: this install's account id.</summary>
    public Label? AccountLabel { get; set; }

    /// <summary>The profile name the player types.</summary>
    public TextInput? NameInput { get; set; }

    /// <summary>Continue: with no name typed it only puts the caret back in the field.</summary>
    public Button? ConfirmButton { get; set; }

    /// <summary>The window that answers the shared SDK's logins; set while a dialog manager holds it.</summary>
    public static SocialSignInWindow? Listening { get; private set; }

    /// <summary>Whether a login waits for this window's answer.</summary>
    public bool Waiting => mAnswer != null;

    /// <summary>Makes this window the one the shared SDK shows when a login starts.</summary>
    public void Listen()
    {
        Listening = this;
        SocialSdk.Shared.SignInScreen = Show;
        NameInput?.OnSubmit.Add(_ => OnConfirmPressed());
    }

    /// <summary>Stops answering logins; one still waiting is cancelled.</summary>
    public void StopListening()
    {
        if (Listening == this)
        {
            Listening = null;
            if (SocialSdk.Shared.SignInScreen == Show)
                SocialSdk.Shared.SignInScreen = null;
        }
        Answer(null);
    }

    /// <summary>Shows the sign-in of <paramref name="request"/>'s account; <paramref name="answer"/> gets the confirmed name, or null.</summary>
    public void Show(SocialSignInRequest request, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answer);
        Answer(null);
        mAnswer = answer;
        if (AccountLabel != null)
            AccountLabel.Text = LocaleManager.GetString("SOCIAL_SIGNIN_ACCOUNT").Replace("%ID%", Grouped(request.AccountId), StringComparison.Ordinal);
        if (NameInput != null)
        {
            NameInput.CharacterLimit = SocialSdk.MaxProfileNameLength;
            NameInput.Text = request.ProfileName;
        }
        ShellLog.Info("[SocialSignInWindow] Show");
        Node.SetActive(true);
        mEscapeHandler ??= OnCancelPressed;
        Main.EscapePressedHandler = mEscapeHandler;
        NameInput?.Focus();
    }

    /// <summary>Continue: the typed name goes to the network's login.</summary>
    public void OnConfirmPressed()
    {
        var name = NameInput?.Text.Trim() ?? string.Empty;
        if (mAnswer == null)
            return;
        if (name.Length == 0)
        {
            NameInput?.Focus();
            return;
        }
        ShellLog.Info("[SocialSignInWindow] Confirmed");
        Answer(name);
    }

    /// <summary>Cancel, the close button or the back key: nothing is signed in.</summary>
    public void OnCancelPressed()
    {
        ShellLog.Info("[SocialSignInWindow] Cancelled");
        Answer(null);
    }

    protected override void OnDestroy() => StopListening();

    private void Answer(string? name)
    {
        var answer = mAnswer;
        mAnswer = null;
        if (Main.EscapePressedHandler == mEscapeHandler)
            Main.EscapePressedHandler = null;
        if (IsAlive && Node.ActiveSelf)
        {
            NameInput?.Unfocus();
            Node.SetActive(false);
        }
        answer?.Invoke(name);
    }

    // "4821009355127730" reads as "4821 0093 5512 7730".
    private static string Grouped(string id)
    {
        var text = new StringBuilder(id.Length + id.Length / 4);
        for (var i = 0; i < id.Length; i++)
        {
            if (i > 0 && i % 4 == 0)
                text.Append(' ');
            text.Append(id[i]);
        }
        return text.ToString();
    }
}
