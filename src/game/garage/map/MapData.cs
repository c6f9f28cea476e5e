using Korvel;

/// <summary>What the map and its chest slots show of the player; the game reads it from the model, a test scene from its fixture.</summary>
public interface IMapData
{
    int Level { get; }

    int ClanMinLevel { get; }

    int BlackMarketMinLevel { get; }

    /// <summary>The garage has something to do: a part action, or a car that can be assembled.</summary>
    bool CarActionAvailable { get; }

    /// <summary>Seconds left on the free-hard-money node, or null without that node.</summary>
    int? FreeHardSecondsLeft { get; }

    /// <summary>Seconds left on the free-chest node, or null without that node.</summary>
    int? FreeChestSecondsLeft { get; }

    /// <summary>The social-network bonus node exists.</summary>
    bool FacebookBonusOffered { get; }

    float VipTimeLeft { get; }

    IReadOnlyList<Chest> Chests { get; }
}

/// <summary>The map's data from the game model; the defaults the model starts with when there is none.</summary>
public sealed class ServerMapData : IMapData
{
    public static readonly ServerMapData Shared = new();

    private static Server? Model => Server.Instance;

    public int Level => Model?.Pers.PlayerData?.Level ?? 1;

    public int ClanMinLevel => Model?.Static.ClanMinLevel ?? 3;

    public int BlackMarketMinLevel => Model?.Static.BlackMarketMinLevel ?? 7;

    public bool CarActionAvailable => Model is { } m && m.Pers.PlayerData != null && m.Pers.CheckCarActionAvailable();

    public int? FreeHardSecondsLeft => Model?.Logic.FreeHardNode?.TimeLeft;

    public int? FreeChestSecondsLeft => Model?.Logic.FreeChestNode?.TimeLeft;

    public bool FacebookBonusOffered => Model?.Logic.FacebookBonusNode != null;

    public float VipTimeLeft => Model?.Pers.PlayerData?.VipTimeLeft ?? 0;

    public IReadOnlyList<Chest> Chests => Model?.Pers.Chests ?? (IReadOnlyList<Chest>)[];
}
