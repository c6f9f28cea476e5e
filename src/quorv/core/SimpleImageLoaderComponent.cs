using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>Hosts the download routine of one primary image loader on the loader's host object.</summary>
public sealed class SimpleImageLoaderComponent : Component
{
    /// <summary>Stops every routine hosted here and removes the component.</summary>
    public void Dispose()
    {
        StopAllRoutines();
        if (IsAlive) Destroy();
    }
}
