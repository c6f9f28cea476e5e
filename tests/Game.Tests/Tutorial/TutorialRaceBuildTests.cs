/*
 * Plays the first-start race as TutorialRaceTemplates builds it, with its own cars, lessons and
 * buttons. Build prepares the game and replaces the race's outside hooks, and the tests then step
 * frames and read the race's state and its Journal. The longest test plays a whole race at the
 * keyboard: in each frame it looks at the lesson and the driver, sets the keys, steps the host and
 * then checks what came of it. The pause and the engine muting are static on RaceTutorial, so the
 * class belongs to the shared-state collection.
 */
using Game.Tests.Shell;
using Korvel;
using Platform.Analytics;
using Platform.Particles;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Tutorial;

/// <summary>The first-start race as the game builds it: the developers' way out, its effects held behind a lesson, and its begin report.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class TutorialRaceBuildTests : ServicesTest
{
    private RaceTutorial Build(bool debug = false, bool fetched = false)
    {
        GameSetup.Prepare(Host.World);
        var race = TutorialRaceTemplates.BuildRace(Host.World.Scenes.Current);
        // The hooks are replaced before the first frame is stepped, so the race sees these values
        // from its start. The empty Quit leaves the journal as the only trace of an ending.
        race.DebugFlag = () => debug;
        race.ConfigFetched = () => fetched;
        race.Quit = () => { };
        return race;
    }

    private void Settle(int frames)
    {
        for (int i = 0; i < frames; i++)
            Host.Step();
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]    // the flag set once the race runs brings the button then
    [InlineData(true, false, false)]   // and cleared takes it away
    public void The_developers_quit_button_stands_only_while_the_debug_flag_is_set_and_ends_the_race(bool atStart, bool later, bool shown)
    {
        var debug = atStart;
        var race = Build();
        // The function reads the local variable each time it is called, so changing the variable
        // later changes the flag under the running race. The fixed value taken by Build could not
        // do that.
        race.DebugFlag = () => debug;
        Settle(3);
        Assert.Equal(atStart, race.DeveloperButton!.ActiveInHierarchy);

        debug = later;
        Settle(2);
        Assert.Equal(shown, race.DeveloperButton.ActiveInHierarchy);
        if (!shown)
            return;
        // It answers even behind the greeting lesson, which holds the race.
        Assert.True(RaceTutorial.TutorialPaused);
        race.DeveloperButton.GetComponent<Button>()!.Click();
        Assert.Equal("quit", race.Journal[^1]);
    }

    [Fact]
    public void A_lesson_freezes_the_player_cars_effects_and_silences_its_engine_until_it_is_lifted_but_not_once_muting_is_off()
    {
        var race = Build();
        Settle(3);
        var car = race.Parts!.Player.CarStructure!;
        List<ParticleEmitter> effects = [.. car.NitroFlame, .. car.WheelsSmoke, .. car.Trails, .. car.Smoke, .. car.PerfectStartEffect];
        // Assert.All passes on an empty list, so without this check the assertions below could
        // prove nothing.
        Assert.NotEmpty(effects);
        var engine = race.PlayerContoller!.EngineSound!;

        Assert.True(RaceTutorial.TutorialPaused);   // the greeting
        Assert.All(effects, e => Assert.True(e.IsPaused));
        Assert.False(engine.Enabled);

        // Lifts the pause directly, without closing the greeting, so the effects and the engine
        // are seen to follow the pause and not the dialog.
        RaceTutorial.SetTutorialPaused(false);
        Assert.All(effects, e => Assert.False(e.IsPaused));
        Assert.True(engine.Enabled);

        // The closing lesson runs with muting off: the cars keep their effects behind it.
        RaceTutorial.MuteEngineOnPause = false;
        RaceTutorial.SetTutorialPaused(true);
        Assert.All(effects, e => Assert.False(e.IsPaused));
        Assert.True(engine.Enabled);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_race_reports_the_tutorials_begin_to_the_configurations_analytics_once_the_configuration_was_fetched(bool fetched, int reports)
    {
        Build(fetched: fetched);
        Settle(5);

        var begins = EventsNamed(CompanionAnalytics.EventTutorialBegin);
        Assert.Equal(reports, begins.Count);
        // With no reports this passes without checking anything; the count above carries that
        // case.
        Assert.All(begins, e => Assert.Equal(CompanionAnalytics.ServiceName, e.GetProperty("service").GetString()));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Hands
    {
        /// <summary>Held down from the first lesson to the line.</summary>
        HeldThroughout,
        /// <summary>Pressed afresh as each lesson is read, as a player does who acts on its words at once.</summary>
        PressedWhileReading,
        /// <summary>Let go while a lesson is read and pressed again once it has gone.</summary>
        LetGoWhileReading,
    }

    [Theory]
    [InlineData(Hands.HeldThroughout)]
    [InlineData(Hands.PressedWhileReading)]
    [InlineData(Hands.LetGoWhileReading)]
    public void Played_at_the_keyboard_the_first_race_teaches_each_lesson_once_starts_once_and_leaves_no_ring_behind(Hands hands)
    {
        var race = Build();
        var quit = false;
        race.Quit = () => quit = true;
        var driver = race.PlayerContoller!.Driver!;
        var progress = race.Race!;
        var starts = 0;
        var wasStarted = false;
        var countdownUnderLesson = false;
        var ringUnderLesson = false;
        var lastGear = 0;
        var readFor = 0;
        // The limit of 12,000 frames lets a race that gets stuck fail with its journal and not run
        // forever.
        for (var frame = 0; frame < 100 * 120 && !quit; frame++)
        {
            var lesson = Host.World.FindByName("LessonDialog")!;
            var reading = lesson.ActiveSelf;
            // Counts the frames the current lesson has been up: 1 in the first, 0 when there is
            // none.
            readFor = reading ? readFor + 1 : 0;
            // A tap in the middle of the lesson on every tenth frame reads it to its end.
            if (reading && frame % 10 == 0)
            {
                var r = lesson.GetComponent<RectTransform>()!.ScreenRect;
                Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
            }
            // For PressedWhileReading the key is up only in a lesson's first frame, where readFor
            // is 1, and down again from the second, which makes a fresh press while the lesson is
            // still shown.
            bool down = hands switch
            {
                Hands.HeldThroughout => true,
                Hands.PressedWhileReading => readFor != 1,
                _ => !reading,
            };
            if (down && !progress.RaceFinishReached)
                Host.Input.KeyPress(Key.Space);
            else
                Host.Input.KeyRelease(Key.Space);
            // Shifts up on every seventh frame, but only once the gear lesson is done, so the test
            // does not shift ahead of it.
            if (down && frame % 7 == 0 && driver.GearLessonDone)
                Host.Input.TapKey(Key.Up);
            if (down && driver.NitroLessonShown)
                Host.Input.KeyPress(Key.N);
            else
                Host.Input.KeyRelease(Key.N);
            Host.Step();

            // Counts changes from not started to started, so a race that started over would give
            // 2.
            if (progress.RaceStarted && !wasStarted)
                starts++;
            wasStarted = progress.RaceStarted;
            Assert.False(progress.RaceStarted && driver.Gear < lastGear, $"the gear went back from {lastGear} to {driver.Gear} at {progress.PassedDistance:F1} m");
            // Goes back to 0 while the race is not running, so the first gear after the start is
            // never taken for a step down.
            lastGear = progress.RaceStarted ? driver.Gear : 0;
            if (CustomTutorialDialogue.IsShown)
            {
                // Gathered over all frames with a lesson up, so one bad frame anywhere in the race
                // fails the test at the end.
                countdownUnderLesson |= race.CountdownLabel!.Text.Length > 0;
                ringUnderLesson |= race.Hints.Values.Any(h => h.ActiveSelf);
            }
        }

        Assert.True(quit, "the race did not end: " + string.Join(",", race.Journal));
        // Pauses are left out, so the list shows each lesson once, in order, with the quit last.
        Assert.Equal(["ShowHello", "Warming", "Gear", "Nitro", "Finish", "quit"], race.Journal.Where(e => e is not ("pause" or "unpause")));
        Assert.Equal(1, starts);
        Assert.False(countdownUnderLesson, "the start was counted down while a lesson was read");
        Assert.False(ringUnderLesson, "a ring was drawn while a lesson was read");
        Assert.Empty(race.WantedHints);
        Assert.All(race.Hints.Values, h => Assert.False(h.ActiveSelf));
        Assert.False(race.Tip!.ActiveSelf);
    }
}
