using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The developers' panel of debug actions. The server decides who may use them (accounts in debug mode),
/// and every answer to one refreshes the player's state, which redraws the screens.
/// </summary>
public sealed class CheatWindow : Component
{
    private static DebugModule? Debug => Server.Instance?.Debug;

    public void GiveCar(int grade) => Debug?.GiveCar(grade);

    public void WinRace() => Debug?.WinRace();

    public void GiveMoneySoft() => Debug?.GiveMoneySoft();

    public void GiveMoneyHard() => Debug?.GiveMoneyHard();

    public void ResetUser() => Debug?.ResetUser();

    public void IncLevel() => Debug?.IncLevel();

    public void GiveStuff()
    {
        if (QuorvCommunicator.InstanceInitialized) QuorvCommunicator.Instance.RequestActionRun("debug.giveStuff", null);
    }

    /// <summary>Shows or hides the panel.</summary>
    public void Toggle() => Node.SetActive(!Node.ActiveSelf);
}

/// <summary>Opens and closes the developers' panel on a key, until a screen of the game offers a button for it.</summary>
public sealed class CheatWindowKey : Component
{
    public const Key OpenKey = Key.F9;

    public CheatWindow? Window { get; set; }

    protected override void Update()
    {
        if (World.Input.WasKeyPressed(OpenKey) && Window.Exists()) Window!.Toggle();
    }
}
