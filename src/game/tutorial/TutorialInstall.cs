using Platform.Engine;

namespace Korvel;

/// <summary>Puts the tutorial into a game: the first-start race scene, and the manager once the main scene loads.</summary>
public static class TutorialInstall
{
    /// <summary>Registers "TutorialRace" and adds the persistent manager when the main scene first loads.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        TutorialRaceScene.Register(world.Scenes);
        world.Scenes.Loaded += scene =>
        {
            if (scene.Name == BootScenes.Main && TutorialManager.Instance == null)
                scene.Add(TutorialTemplates.BuildManager(world));
        };
    }
}
