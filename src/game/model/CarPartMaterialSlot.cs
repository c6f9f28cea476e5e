/// <summary>One material slot of a part row.</summary>
public class CarPartMaterialSlot
{
    public int MaterialID;
    public Price Price = new();
    public int Count;
    public int Bonus;
    public float PhysicsBonus;
    public int InstallTime;
    public int InstallAdBoost;
}
