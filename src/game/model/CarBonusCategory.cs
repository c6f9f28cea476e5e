/// <summary>The car stat that a part raises.</summary>
public enum CarBonusCategory
{
    Speed = 0,
    Acceleration = 1,
    Handling = 2,
}
