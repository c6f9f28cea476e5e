namespace Korvel.Quorv;

/// <summary>A record that can turn its content into a new map; the MessagePack writer calls it.</summary>
public interface IQuorvObjectConvertable
{
    /// <summary>Returns the record's content as a new map.</summary>
    QuorvObject ConvertToQuorvObject();
}
