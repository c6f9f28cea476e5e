/*
 * Gives the clan section tests a ready scene: the constructor builds the window, the dialogs and
 * the recording fixtures, and CleanUp resets the static state they use. A test calls Open first,
 * which shows the window and answers its start-up requests, and then works through Window, Server,
 * Sections and Message.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social.Clans;

/// <summary>The clans window as the game builds it, over the clan fixtures that answer when told.</summary>
public abstract class ClanSectionsTest : SharedStateTest
{
    protected const string Strings =
        "CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE = name error\nCLAN_CREATE_CLAN_NAME_TAKEN_ERROR_MESSAGE = name taken\n" +
        "CLAN_DIALOG_KICK_TITLE = Kick\nCLAN_DIALOG_KICK_TEXT = Kick?\nCLAN_DIALOG_KICK_BTN_YES = Yes\nCLAN_DIALOG_KICK_BTN_NO = No\n";

    protected readonly HeadlessHost Host = new() { FrameTime = 0.125f };
    protected readonly ClanSectionsSceneKit.Set Set;

    protected ClanSectionsTest()
    {
        LocaleManager.SetLocaleData(Strings, "en");
        GameSetup.Prepare(Host.World);
        Set = ClanSectionsSceneKit.Build(Host.World.Scenes.Current);
        Host.Step();
    }

    protected ClansWindow Window => Set.Window;
    protected ClanFixture Server => Set.Server;
    protected ClanSectionsFixture Sections => Set.Sections;
    protected MessageWindow Message => Set.Dialogs.MessageWindow!;

    /// <summary>Opens the window and answers its start-up with the player's clan, or none.</summary>
    protected void Open(ClanData? clan = null, List<UserInfo>? users = null)
    {
        // The frame between opening and answering lets the window send its requests; the one after
        // lets the chosen home section appear. A null clan stands for a player without one.
        Window.Open();
        Host.Step();
        Server.AnswerStartUp(clan, users);
        Host.Step();
    }

    protected void Steps(int n = 2)
    {
        for (var i = 0; i < n; i++) Host.Step();
    }

    protected override void CleanUp()
    {
        // The sources and window state are static, so they are reset before the host goes.
        ClanServer.Reset();
        ClanSectionsData.Reset();
        ClansWindow.ResetState();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }
}
