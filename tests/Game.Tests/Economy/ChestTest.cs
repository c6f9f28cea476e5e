/*
 * Sets up and tears down the world that chest tests run in. The constructor points the static data
 * sources at a gallery and a chest fixture, then CleanUp undoes that static state and disposes the
 * host. Derived tests build chests from short strings through Row, advance frames through
 * StepUntil, and compare the resulting card lists as text through Cards.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Testing;
using Platform.Engine;

namespace Game.Tests.Economy;

/// <summary>A headless world with the card templates, the shipped data set's items and a chest fixture in place of the model.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class ChestTest : SharedStateTest
{
    /// <summary>
    /// Property initialisers run before this body, so Host.World already exists here. Gallery must
    /// be assigned before Data, which is built from it.
    /// </summary>
    protected ChestTest()
    {
        GameSetup.Prepare(Host.World);
        Gallery = GalleryData.FromShippedTables();
        GarageData.Source = Gallery;
        Data = new FixtureChestsData(Gallery);
        ChestsData.Source = Data;
        Scene.Add(GarageTemplates.BuildLookups(Host.World));
    }

    protected HeadlessHost Host { get; } = new() { FrameTime = 0.05f };

    protected Scene Scene => Host.World.Scenes.Current;

    protected GalleryData Gallery { get; }

    protected FixtureChestsData Data { get; }

    protected override void CleanUp()
    {
        // These statics outlive the host, so whatever one test leaves in them would reach the
        // next.
        ChestsData.Reset();
        GarageData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        DialogWindows.Active = true;
        Host.Dispose();
    }

    protected void StepUntil(Func<bool> condition, string what)
    {
        if (!Host.RunUntil(condition, 400))
            Assert.Fail("never: " + what);
    }

    /// <summary>A chests-table wrapper whose contents are "id:count:probability" entries.</summary>
    protected static ChestItem Row(params string[] contents)
    {
        var row = new Korvel.Quorv.QuorvTableChestsItem { id = 90, stringID = "chest_gold_1", imageID = "Gold", nameID = "chest_gold", unlockTime = 60 };
        for (var i = 0; i < contents.Length; i++)
        {
            var parts = contents[i].Split(':');
            // Slots are numbered from 1: "nitro:1:100" as the first entry sets item1ID to nitro,
            // item1count to 1 and item1prob to 100. An entry beyond the table's slots throws,
            // since no such property is found.
            typeof(Korvel.Quorv.QuorvTableChestsItem).GetProperty($"item{i + 1}ID")!.SetValue(row, parts[0]);
            typeof(Korvel.Quorv.QuorvTableChestsItem).GetProperty($"item{i + 1}count")!.SetValue(row, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            typeof(Korvel.Quorv.QuorvTableChestsItem).GetProperty($"item{i + 1}prob")!.SetValue(row, int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        return new ChestItem(row);
    }

    /// <summary>The cards under a list as "kind count", in order.</summary>
    protected static string Cards(Node list) =>
        string.Join(", ", list.Children.Select(c => c.Name["ItemCard_".Length..] + " " + c.GetComponent<ItemCard>()!.Count));
}
