/*
 * Takes a client from the login scene to the map, raises the player's level through a debug call
 * and follows the level-up pop-up from opening to closing. Scenes, assets and the curtain are in
 * place before the configuration is awaited, and the configuration is ready before the login scene
 * loads. Debug mode is switched on at the server before the level is asked for.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The level-up pop-up in the running game, for a level the server grants.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class LevelUpWindowTests : GameFlowTest
{
    public LevelUpWindowTests()
        : base("levelup")
    {
    }

    [Fact]
    public void A_debug_level_up_shows_the_pop_up_with_its_chest_and_closing_it_hides_it()
    {
        using var s = ClientSession.Start(kcp: false);
        var scenes = s.Host.World.Scenes;
        BootScenes.Register(scenes);
        scenes.Register(BootScenes.Restart, scene => scene.Add(new Node("Restart")));
        GameAssets.Register(s.Host.World);
        // What the desktop host and the boot scene set up before the login: the art and its resolver.
        GameSetup.Prepare(s.Host.World);
        scenes.Current.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scenes.Current.Add(ShellTemplates.BuildCurtain(s.Host.World));
        s.PointGameAtServer();
        AppConfig.Init();
        s.Until(() => AppConfig.IsInitialized, "the configuration");
        scenes.Load(BootScenes.Login);
        // The shutter is read only after Main reports the app started, as the && stops short until
        // then.
        s.Until(() => Main.Instance is { AppStarted: true } && LoadingShutter.Instance!.Opened, "the map shown");
        var server = Server.Instance!;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(server.Pers.PlayerData!.Id, true), "the debug mode");
        // Read before the level-up, so the title is checked against this value plus one: level 1
        // must show "2".
        var level = server.Pers.PlayerData!.Level;

        server.Debug.IncLevel();
        s.Until(() => LevelUpWindow.Instance is { } w && w.Node.ActiveInHierarchy, "the level-up pop-up");

        var window = LevelUpWindow.Instance!;
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), window.TitleLabel!.Text);
        Assert.NotNull(window.ChestItem);
        s.Until(() => window.ChestImage!.Sprite?.Name == window.ChestItem!.GetClosedSpriteName(), "the chest picture");
        Assert.True(window.ChestImage!.Node.ActiveSelf);

        window.Node.Find("Panel/Claim")!.GetComponent<Platform.UI.Button>()!.Click();
        s.Until(() => !window.Node.ActiveInHierarchy, "the pop-up closed");
    }
}
