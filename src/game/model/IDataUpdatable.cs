using Korvel.Quorv;

namespace Korvel;

/// <summary>A model object that a server record updates in place and that knows its own server id.</summary>
public interface IDataUpdatable
{
    void UpdateData(QuorvObject data);

    bool EqualsById(object? id);
}
