/// <summary>One possible content of a chest row.</summary>
public class ChestContentItems
{
    public string StringID = string.Empty;
    public int Count;
    public int Probability;

    /// <summary>A copy of the id and count; the copy carries no probability.</summary>
    public ChestContentItems Clone() => new() { StringID = StringID, Count = Count };
}
