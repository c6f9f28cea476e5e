using Korvel;
using Platform.Engine;

/// <summary>
/// The garage's windows in one place: the car list, the assembly, the part slots and the part change. It puts the
/// car list behind the map's garage button while it lives.
/// </summary>
public sealed class GarageScreens : Component
{
    public CarsListWindow? CarsList { get; set; }
    public BuyCarWindow? BuyCar { get; set; }
    public PartsWindow? Parts { get; set; }
    public ChangePartWindow? ChangePart { get; set; }

    protected override void OnCreate()
    {
        if (CarsList != null) MainScreens.SetFeatureWindow(MapFeature.Garage, CarsList);
    }

    protected override void OnDestroy()
    {
        if (CarsList != null && ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Garage), CarsList))
            MainScreens.SetFeatureWindow(MapFeature.Garage, null);
    }
}
