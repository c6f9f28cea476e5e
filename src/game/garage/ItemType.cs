/// <summary>The kinds of reward and item cards; the key of the card templates.</summary>
public enum ItemType
{
    Material = 0,
    Part = 1,
    Blueprint = 2,
    Expendable = 3,
    MoneyHard = 4,
    MoneySoft = 5,
    Chest = 6,
    RandomMaterial = 7,
    RandomBlueprint = 8,
    RandomCosmetics = 9,
    VipDays = 10,
    ClanPoints = 11,
}
