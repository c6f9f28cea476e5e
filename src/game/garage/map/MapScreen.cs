using System.Collections;
using Korvel;
using Korvel.Utils;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>Answers the server's refusal of an energy purchase while energy is full, for as long as the map scene lives.</summary>
public sealed class MapScreen : Component
{
    private Server? mServer;

    public MapWindow? MapWindow { get; set; }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        while (Server.Instance?.Pers.PlayerData == null)
            yield return Wait.EndOfFrame;
        mServer = Server.Instance;
        mServer!.MaxEnergy += OnMaxEnergy;
    }

    protected override void OnDestroy()
    {
        if (mServer != null)
            mServer.MaxEnergy -= OnMaxEnergy;
        mServer = null;
    }

    private static void OnMaxEnergy(QuorvObject? _) =>
        DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString("MAX_ENERGY"), null);
}
