/*
 * Plays a whole part swap against fixture data, with the scene itself acting as the server. The
 * steps run in order and each builds on the state the last one left: tap, install, answer,
 * refresh, reopen. The windows and the fixture are shared by all steps.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The engine slot of a car with two spare engines (and a spare for another car, which does not belong): the
/// grade-3 one is installed, the window closes after the refresh, and opened again it shows the new part installed.
/// </summary>
public sealed class ChangePartWindowScene : TestScene
{
    public override string Name => nameof(ChangePartWindow);

    protected override void Build(Scene scene)
    {
        var data = new FixtureCarsData();
        var car = data.Own("hatch_civetta", 501);
        // The arguments tell apart the car the part fits, its slot and its grade. The first two
        // spares fit this car at grades 2 and 3; 9003 differs in the first argument and must stay
        // out of the list.
        data.Spares.Add(data.Part(FixtureCarsData.PartRowId(1, 1, 2), 9001));
        data.Spares.Add(data.Part(FixtureCarsData.PartRowId(1, 1, 3), 9002));
        data.Spares.Add(data.Part(FixtureCarsData.PartRowId(2, 1, 3), 9003));
        CarsDataScope.Build(scene, data);
        // Looked up anew at each call, so no step holds on to a window or row from before the
        // refresh.
        ChangePartWindow Window() => CarsListWindow.Instance!.PartsWindow!.ChangePartWindow!;
        ChangePartListItem Row(int ownId) => Window().Rows.First(r => r.Part!.Id == ownId);
        var softBefore = data.Soft;

        AddStep("the Civetta's part slots open", () => CarsListWindow.Instance!.PartsWindow!.Node.SetActive(true));
        AddStep("tap the engine tile", () => CarsListWindow.Instance!.PartsWindow!.Tiles.First(t => t.SlotID == 1).OnClick());
        AddUntilStep("the part change shows", () => Window().Node.ActiveInHierarchy);
        // The installed part carries id 0, which sets it apart from the spares.
        AddAssert("three engines: the installed one, then the spares", () => Window().Rows.Select(r => r.Part!.Id).SequenceEqual([0, 9001, 9002]));
        AddAssert("only the spares can be installed", () => Window().Rows.Select(r => r.ButtonInstall!.ActiveSelf).SequenceEqual([false, true, true]));
        AddStep("press Install on the grade-3 engine", () => Row(9002).OnButtonInstallClick());
        // Checked before the server answers: the 300 is taken on the press itself. The message
        // names the car, then the spare.
        AddAssert("its price is paid and \"car.insertPart\" goes out", () => data.Soft == softBefore - 300 && data.Sent.SequenceEqual(["car.insertPart 501 9002"]));
        AddStep("server answers ok", () => data.AnswerInsert("ok"));
        AddAssert("a refresh is asked for", () => data.Refreshes == 1);
        AddStep("the player refresh brings the new engine", () =>
        {
            // The whole swap is in place before the event is raised, so listeners never read half
            // of it: 9002 leaves the spares, a grade-1 engine joins them, and slot 1 gets grade 3.
            data.Spares.RemoveAll(p => p.Id == 9002);
            data.Spares.Add(data.Part(FixtureCarsData.PartRowId(1, 1, 1), 9004));
            car.Parts[1] = data.Part(FixtureCarsData.PartRowId(1, 1, 3), 0);
            data.RaisePersInfoUpdated();
        });
        AddUntilStep("the part slots are back", () => CarsListWindow.Instance!.PartsWindow!.Node.ActiveInHierarchy && !Window().Node.ActiveInHierarchy);
        AddAssert("the engine tile shows grade 3", () => CarsListWindow.Instance!.PartsWindow!.Tiles.First(t => t.SlotID == 1).ShownGrade == 3);
        AddStep("tap the engine tile again", () => CarsListWindow.Instance!.PartsWindow!.Tiles.First(t => t.SlotID == 1).OnClick());
        AddUntilStep("the part change shows again", () => Window().Node.ActiveInHierarchy);
        // Comparing the full sequence also fails if no row, or more than one, counts as installed.
        AddAssert("the grade-3 engine is the installed one", () => Window().Rows.Where(r => r.Installed).Select(r => r.Part!.Grade).SequenceEqual([3]));
    }
}
