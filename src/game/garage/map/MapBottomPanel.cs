using Korvel;
using Korvel.Utils;
using Platform.Engine;

/// <summary>What a tap on the quick race came to.</summary>
public enum QuickRaceOutcome
{
    /// <summary>No model, no player or no car: nothing happened.</summary>
    Nothing,

    /// <summary>Every car is being upgraded: the message, then the garage.</summary>
    AllCarsUpgrading,

    /// <summary>No energy left: the no-energy event was raised.</summary>
    NoEnergy,

    /// <summary>Every chest slot is full: the player was asked first.</summary>
    AskedAboutChestSlots,

    /// <summary>The race screen was asked for.</summary>
    Started,
}

/// <summary>
/// The map's bottom panel: the quick race, which takes the current car (or the best free one while it is
/// being upgraded), checks energy and the chest slots and goes straight to a regular race, and the tasks.
/// </summary>
public sealed class MapBottomPanel : Component
{
    private static MapBottomPanel? sInstance;

    public static MapBottomPanel? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>Switched by the top bar while new tasks or the daily bonus wait.</summary>
    public Node? NewTasksIndicator { get; set; }

    protected override void OnCreate() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    public QuickRaceOutcome OnButtonRaceClick()
    {
        var server = Server.Instance;
        var pers = server?.Pers;
        var current = pers?.CurrentCar;
        if (server == null || pers == null || current == null)
            return QuickRaceOutcome.Nothing;

        if (current.GetQuorvCar() is { upgradeTimeLeft: > 0 })
        {
            var cars = pers.Cars.Select(c => (c.GetQuorvCar()?.upgradeTimeLeft ?? 0, c.AwesomePoints)).ToList();
            var substitute = MapRules.SubstituteCar(cars, pers.Cars.IndexOf(current));
            if (substitute < 0)
            {
                DialogWindows.ShowMessageWindow(LocaleManager.GetString("ALL_CARS_UPGRADING_WINDOW_TITLE"),
                    LocaleManager.GetString("ALL_CARS_UPGRADING_WINDOW_NOTE"), _ => OpenGarage());
                return QuickRaceOutcome.AllCarsUpgrading;
            }

            // Stored on the server at once ("selectedCarID"), and kept even when the race does not start.
            pers.CurrentCar = pers.Cars[substitute];
        }

        if (!server.Race.CheckEnergy())
        {
            server.NotEnoughEnergy?.Invoke();
            return QuickRaceOutcome.NoEnergy;
        }

        RaceState.Mode = RaceState.RaceMode.Regular;
        if (Main.CheckChestSlotsBeforeRace && pers.Chests.Count >= pers.GetChestSlotsCount())
        {
            DialogWindows.ShowYesNoWindow(string.Empty, LocaleManager.GetString("MESSAGE_NO_CHEST_SLOTS"), null, null, answer =>
            {
                if (answer != 1)
                    return;
                Main.CheckChestSlotsBeforeRace = false;
                DoStartRace();
            });
            return QuickRaceOutcome.AskedAboutChestSlots;
        }

        DoStartRace();
        return QuickRaceOutcome.Started;
    }

    /// <summary>The daily tasks tab of the tasks window.</summary>
    public void OnButtonTasksPressed()
    {
        var tasks = MainScreens.FeatureWindow(MapFeature.Tasks);
        if (tasks is TasksWindow window)
            window.CurrentPanelIsTasks = true;
        tasks?.Open();
    }

    /// <summary>A regular race screen; the main controller ignores it while one exists.</summary>
    public static void DoStartRace() => Main.Instance?.LoadRace(false);

    private static void OpenGarage() => MainScreens.FeatureWindow(MapFeature.Garage)?.Open();
}
