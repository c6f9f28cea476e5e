using Korvel.UI;
using Platform.Engine;

/// <summary>
/// The car list's data: the owned cars best first, then (for all cars) the unowned cars weakest first; and the
/// badge that tells that a car whose blueprints are all collected waits to be seen.
/// </summary>
public sealed class CarsListController : FastListController
{
    private bool mBoughtOnly;

    /// <summary>Set before opening the list: the next build starts at the top, and the flag clears.</summary>
    public bool ResetScrollOnce { get; set; }

    /// <summary>The badge that a car can be assembled.</summary>
    public Node? BlueprintsCollectedIndicator { get; set; }

    /// <summary>Unowned cars with every blueprint collected whose entry has not been shown since they qualified.</summary>
    public List<Car>? BlueprintsCollectedCars { get; private set; }

    /// <summary>The content the list was laid out with; the virtualised list builds its own.</summary>
    public Node? ScrollContent { get; set; }

    protected override void Start()
    {
        if (ScrollContent.Exists() && ListScrollRect?.Content?.Node != ScrollContent) ScrollContent!.SetActive(false);
    }

    public void RefreshList(bool bought_only)
    {
        var reset = bought_only != mBoughtOnly || ResetScrollOnce;
        var list = GetCarsList(bought_only);
        InitDataList(list, reset);
        ResetScrollOnce = false;
    }

    public List<Car> GetCarsList(bool bought_only)
    {
        var data = CarsData.Source;
        var result = data.OwnedCars.OrderByDescending(c => c.AwesomePoints).ToList();
        if (!bought_only)
        {
            var ownedRows = new HashSet<int>(data.OwnedCars.Select(c => c.Item?.Id ?? 0));
            var others = new List<Car>();
            foreach (var car in data.DummyCars)
            {
                if (ownedRows.Contains(car.Item?.Id ?? 0)) continue;
                others.Add(car);
                // A car already waiting is not added again: the entry removes one occurrence when shown, and a
                // second copy would keep the badge lit after the player has seen the car.
                if (data.BlueprintsCount(car.BlueprintID) >= car.BlueprintsNeededCount)
                {
                    BlueprintsCollectedCars ??= new List<Car>();
                    if (!BlueprintsCollectedCars.Any(c => c.StringID == car.StringID)) BlueprintsCollectedCars.Add(car);
                }
            }
            result.AddRange(others.OrderBy(c => c.AwesomePoints));
        }
        mBoughtOnly = bought_only;
        CheckNeedToShowBlueprintsCollectedIndicator();
        return result;
    }

    public void CheckNeedToShowBlueprintsCollectedIndicator()
    {
        if (!BlueprintsCollectedIndicator.Exists()) return;
        BlueprintsCollectedIndicator!.SetActive(!mBoughtOnly && BlueprintsCollectedCars is { Count: > 0 });
    }

    /// <summary>An entry of the car has been shown: the car leaves the pending list.</summary>
    public void CarShown(Car car)
    {
        var index = BlueprintsCollectedCars?.FindIndex(c => c.StringID == car.StringID) ?? -1;
        if (index < 0) return;
        BlueprintsCollectedCars!.RemoveAt(index);
        CheckNeedToShowBlueprintsCollectedIndicator();
    }
}
