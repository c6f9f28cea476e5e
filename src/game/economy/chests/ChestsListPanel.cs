using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The row of chest slots on the map: the player's chests in list order, the rest empty, and the last
/// slot kept for VIP players; without VIP time and with no chest in it, an advert for VIP stands there.
/// </summary>
public sealed class ChestsListPanel : Component
{
    private static ChestsListPanel? sInstance;
    private Server? mServer;

    public static ChestsListPanel? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>The slots in order; the last one is the VIP slot.</summary>
    public ChestsListItem[] ChestsItems { get; set; } = [];

    /// <summary>The VIP advert shown in place of the last slot.</summary>
    public Node? ChestsListVIPSlot { get; set; }

    /// <summary>Where the chests and the VIP time come from.</summary>
    public IMapData Data { get; set; } = ServerMapData.Shared;

    protected override void OnCreate()
    {
        sInstance = this;
        foreach (var item in ChestsItems)
            item.Node.SetActive(false);
        ChestsListVIPSlot?.SetActive(false);
    }

    protected override void Start()
    {
        var server = Server.Instance;
        if (server == null && Data is ServerMapData)
            return;
        UpdateChests();
        if (server != null)
        {
            mServer = server;
            server.PersInfoUpdated += OnPersInfoUpdated;
        }
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
        if (mServer != null)
            mServer.PersInfoUpdated -= OnPersInfoUpdated;
        mServer = null;
    }

    private void OnPersInfoUpdated(QuorvObject? _) => UpdateChests();

    public void UpdateChests()
    {
        var chests = Data.Chests;
        var items = ChestsItems;
        int i = 0;
        for (; i < chests.Count && i < items.Length; i++)
        {
            items[i].SetChest(chests[i]);
            items[i].Node.SetActive(true);
        }

        for (; i < items.Length; i++)
        {
            items[i].SetChest(null);
            items[i].Node.SetActive(true);
        }

        if (items.Length == 0)
            return;
        var vip = items[^1];
        var vipTime = Data.VipTimeLeft;
        ChestsListVIPSlot?.SetActive(vip.IsEmpty && vipTime <= 0);
        vip.Node.SetActive(vipTime > 0 || !vip.IsEmpty);
    }
}
