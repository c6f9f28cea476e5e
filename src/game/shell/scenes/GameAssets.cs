using Platform.Engine;

namespace Korvel;

/// <summary>
/// The game's asset groups as the asset store serves them: the groups the login scene preloads and the
/// screens the main scene instantiates. Each part registers its own keys.
/// </summary>
public static partial class GameAssets
{
    /// <summary>Registers every group and screen template of the game with the world's asset store.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterLoginGroups(world);
        RegisterMainScreens(world);
    }

    static partial void RegisterLoginGroups(World world);

    static partial void RegisterMainScreens(World world);
}
