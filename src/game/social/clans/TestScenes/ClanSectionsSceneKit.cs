using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The clans window over the map as the game builds it, on the clan fixtures, for the sections' scenes and tests.</summary>
public static class ClanSectionsSceneKit
{
    public sealed record Set(ClansWindow Window, ClanFixture Server, ClanSectionsFixture Sections, FixtureProfile Pictures, DialogWindows Dialogs);

    /// <summary>The player 7001, his three clan mates (points 300, 1200 and none) and the leader's record.</summary>
    public static List<UserInfo> Members() =>
    [
        new UserInfo(null) { id = 7001, name = "Ace Driver", level = 12, avatarID = 1, frameID = 101, nameplateID = 202 },
        new UserInfo(null) { id = 7002, name = "Lena", level = 9, avatarID = 2, frameID = 102, nameplateID = 201 },
        new UserInfo(null) { id = 7003, name = "Marco", level = 15, avatarID = 3, frameID = 101, nameplateID = 203, isVip = true },
        new UserInfo(null) { id = 7004, name = "Yuki", level = 4, avatarID = 1, frameID = 103, nameplateID = 202 },
    ];

    /// <summary>The record of the clan of <see cref="Members"/>, led by <paramref name="leaderId"/>; 7004 has no entry and counts 0.</summary>
    public static ClanData Record(int leaderId) => new(null)
    {
        name = "Night Riders", note = "Race every evening. Be kind.", leaderID = leaderId, minLevel = 5, points = 48200, iconID = 3, frameID = 2,
        users =
        [
            new ClanDataUsersItem(new QuorvObject { ["id"] = 7001, ["points"] = 300 }),
            new ClanDataUsersItem(new QuorvObject { ["id"] = 7002, ["points"] = 1200 }),
            new ClanDataUsersItem(new QuorvObject { ["id"] = 7003, ["points"] = 0 }),
        ],
    };

    public static Set Build(Scene scene, int level = 10)
    {
        var world = scene.World;
        var server = new ClanFixture { Level = level };
        var sections = new ClanSectionsFixture();
        var pictures = new FixtureProfile(7001).WithCachedPictures();
        ClanServer.Source = server;
        ClanSectionsData.Source = sections;
        ClansWindow.ResetState();
        scene.Add(TestBackdrop.Build());
        var node = ClansTemplates.BuildClansWindow(world, pictures);
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var dialogs = scene.Add(ShellTemplates.BuildDialogs(world));
        return new Set(node.GetComponent<ClansWindow>()!, server, sections, pictures, dialogs.GetComponent<DialogWindows>()!);
    }
}
