using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Dravo.Server.Transports;

/// <summary>Hands the WebSocket layer the upgraded stream behind a silence gate and a frame watch, both kept in the request's items.</summary>
internal sealed class GatedUpgradeFeature : IHttpUpgradeFeature
{
    public const string GateKey = "Dravo.Server.SilenceGate";
    public const string WatchKey = "Dravo.Server.ClientFrameWatch";

    private readonly IHttpUpgradeFeature _inner;
    private readonly HttpContext _context;

    public GatedUpgradeFeature(IHttpUpgradeFeature inner, HttpContext context)
    {
        _inner = inner;
        _context = context;
    }

    public bool IsUpgradableRequest => _inner.IsUpgradableRequest;

    public async Task<Stream> UpgradeAsync()
    {
        var stream = await _inner.UpgradeAsync().ConfigureAwait(false);
        var gate = new SilenceGate();
        var watch = new ClientFrameWatch();
        _context.Items[GateKey] = gate;
        _context.Items[WatchKey] = watch;
        return new GatedStream(stream, gate, _context.RequestAborted, watch);
    }
}
