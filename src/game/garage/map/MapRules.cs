using Korvel;

/// <summary>The map's lock and badge rules, apart from the screen so each can be checked case by case.</summary>
public static class MapRules
{
    /// <summary>
    /// Whether the feature's button is locked. Without a tutorial manager, or before it has loaded, the
    /// tutorial lines lock nothing; the leaderboards and the campaign, which wait for a finished first
    /// race, stay locked until the manager says so.
    /// </summary>
    public static bool IsLocked(MapFeature feature, ITutorialManager? tutorial, int level, int clanMinLevel, int marketMinLevel)
    {
        bool initialised = tutorial is { Initialized: true };
        bool AtStart(TutorialLine line) => initialised && tutorial!.GetStep(line) <= 0;
        return feature switch
        {
            MapFeature.Garage => AtStart(TutorialLine.FirstCar),
            // The paint shop opens with the race line; the painting line only guides inside it.
            MapFeature.Race or MapFeature.Painting => AtStart(TutorialLine.Race),
            MapFeature.Shop => AtStart(TutorialLine.Shop),
            MapFeature.Leaderboards or MapFeature.Campaign => !(initialised && tutorial!.IsLineFinished(TutorialLine.FirstFinish)),
            MapFeature.Clans => level < clanMinLevel,
            MapFeature.BlackMarket => level < marketMinLevel,
            _ => false,
        };
    }

    /// <summary>The left panel waits for the first finished race, as the leaderboards do.</summary>
    public static bool ShowsLeftPanel(ITutorialManager? tutorial) =>
        tutorial is { Initialized: true } && tutorial.IsLineFinished(TutorialLine.FirstFinish);

    /// <summary>
    /// The shop's badge: only after the whole tutorial, when free hard money or a free chest is ready
    /// (its node exists with no time left). Null seconds stand for a node that does not exist.
    /// </summary>
    public static bool ShopBadge(bool tutorialFinished, int? freeHardSecondsLeft, int? freeChestSecondsLeft) =>
        tutorialFinished && (freeHardSecondsLeft is <= 0 || freeChestSecondsLeft is <= 0);

    /// <summary>
    /// The car the quick race takes when the current one is being upgraded: the owned car, other than the
    /// current one and not itself upgrading, with the most rating points; on equal points the earlier car
    /// in the list. -1 when there is none.
    /// </summary>
    public static int SubstituteCar(IReadOnlyList<(int UpgradeTimeLeft, int Points)> cars, int currentIndex)
    {
        ArgumentNullException.ThrowIfNull(cars);
        int best = -1;
        for (int i = 0; i < cars.Count; i++)
        {
            if (i == currentIndex || cars[i].UpgradeTimeLeft > 0)
                continue;
            if (best < 0 || cars[i].Points > cars[best].Points)
                best = i;
        }

        return best;
    }
}
