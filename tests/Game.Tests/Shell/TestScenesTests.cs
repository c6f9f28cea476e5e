using Korvel;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

/// <summary>
/// Every window's test scene runs headless as it runs in the window: its steps pass, and at each checked
/// window size no label's text runs past its box or the window, none shows a raw locale key, every control
/// lies inside the window uncovered, no label is drawn over another and no text is too small to read.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class TestScenesTests : SharedStateTest
{
    // The advert's scene points the ads at a tracker of its own, as the program it runs alone in may.
    protected override void CleanUp() => AdsController.FindAnalyticsHub = () => AnalyticsHub.Instance;

    public static TheoryData<string, string, int, int> ScenesAndSizes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var name in TestScenes.Names)
            // English, and Russian's longer words; 16:9 small and large, 4:3, and 16:10 between them.
            foreach (var locale in new[] { "en", "ru" })
                foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (1280, 800) })
                    data.Add(name, locale, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void The_scene_passes_its_steps_and_its_screen_checks(string name, string locale, int width, int height)
    {
        using var host = new HeadlessHost { Renderer = new RecordingRenderer { Width = width, Height = height } };
        host.World.Settings.SetString(Prefs.Locale, locale);
        var runner = TestSceneRunner.RunHeadless(host, TestScenes.Create(name)!);

        Assert.Null(runner.Failure);
        Assert.NotEmpty(ScreenChecks.ShownLabels(host.World));
        var findings = ScreenChecks.CheckTextFits(host.World).Concat(ScreenChecks.CheckNoRawKeys(host.World, GameSetup.LocaleKeys()))
            .Concat(StackingChecks.Check(host.World));
        Assert.Empty(findings.Select(f => f.ToString()));
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("de")]
    public void A_stored_locale_gives_the_scene_its_strings(string locale)
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetString(Prefs.Locale, locale);
        var runner = TestSceneRunner.RunHeadless(host, TestScenes.Create("LoadingShutter.NoConnection")!);

        Assert.Null(runner.Failure);
        Assert.Equal(locale, LocaleManager.LocaleCode);
        var title = host.World.FindByName("NoConnectionPanel")!.Find("Panel/Header/Title")!.GetComponent<Label>()!;
        Assert.Equal(LocaleManager.GetString("NO_CONNECTION_TITLE"), title.Text);
        Assert.Empty(ScreenChecks.CheckTextFits(host.World).Select(f => f.ToString()));
    }

    [Fact]
    public void Names_are_unique_letter_case_ignored_and_found_in_any_case()
    {
        Assert.Equal(TestScenes.Names.Count, TestScenes.Names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal("MessageWindow", TestScenes.Create("messagewindow")!.Name);
        Assert.Equal("LoadingShutter.NoConnection", TestScenes.Create("LOADINGSHUTTER.NOCONNECTION")!.Name);
        Assert.Null(TestScenes.Create("Main"));
    }

    [Fact]
    public void The_scenes_build_with_the_art_the_game_registers_at_boot()
    {
        using var host = new HeadlessHost();
        TestSceneRunner.RunHeadless(host, TestScenes.Create("MessageWindow")!);

        // The art's panel, not the plain fallback shape.
        var panel = host.World.FindByName("MessageWindow")!.Find("Panel")!.GetComponent<Image>()!;
        Assert.NotSame(BuiltinSprites.Rounded, panel.Sprite);
        Assert.True(ArtAtlases.IsRegistered(host.World, Platform.Art.ArtCatalogue.AtlasUi));
    }

    private sealed class Script(Action<Script> build) : TestScene
    {
        public override string Name => "Script";

        public bool Flag;

        public List<string> Done { get; } = [];

        protected override void Build(Scene scene) => build(this);

        public void Do(string name, Action action) => AddStep(name, () => { Done.Add(name); action(); });

        public void Until(string name, Func<bool> condition) => AddUntilStep(name, condition);

        public void Check(string name, Func<bool> check) => AddAssert(name, check);
    }

    [Fact]
    public void Steps_run_in_order_and_a_wait_lasts_until_its_condition()
    {
        int frames = 0;
        var script = new Script(s =>
        {
            s.Do("first", () => { });
            s.Until("three frames pass", () => ++frames >= 3);
            s.Do("second", () => s.Flag = true);
            s.Check("the flag is up", () => s.Flag);
        });
        using var host = new HeadlessHost();

        var runner = TestSceneRunner.RunHeadless(host, script, settleFrames: 0);

        Assert.Null(runner.Failure);
        Assert.Equal(["first", "second"], script.Done);
        Assert.Equal(3, frames);
    }

    [Theory]
    [InlineData("assert")]
    [InlineData("until")]
    [InlineData("throw")]
    public void A_failing_step_stops_the_script_and_is_named(string how)
    {
        var script = new Script(s =>
        {
            if (how == "assert") s.Check("the window shows", () => false);
            else if (how == "until") s.Until("the window shows", () => false);
            else s.Do("the window shows", () => throw new InvalidOperationException("no window"));
            s.Do("never", () => { });
        });
        using var host = new HeadlessHost();

        // A step that never comes true fails after its frames; no real time is added here.
        var runner = TestSceneRunner.RunHeadless(host, script, untilTime: TimeSpan.Zero);

        Assert.StartsWith("step \"the window shows\" of Script: ", runner.Failure);
        Assert.DoesNotContain("never", script.Done);
    }
}
