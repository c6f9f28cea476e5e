/*
 * Checks how the Server facade hands messages and timer ticks to its modules, raises its own
 * events, and is replaced or destroyed. The nested Recorder is a module that writes each call to a
 * list shared by the test, so the order across modules and facade events can be compared. Building
 * a Recorder on a server is enough to register it, which is why most tests discard the object.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class ServerTests : ModelTest
{
    private sealed class Recorder : ServerModule
    {
        private readonly List<string> _log;
        private readonly string _name;

        public Recorder(Server server, List<string> log, string name, bool fails = false)
            : base(server)
        {
            _log = log;
            _name = name;
            Fails = fails;
        }

        public bool Fails { get; set; }

        public Action? OnMessage { get; set; }

        public override void OnResponse(string type, string errorCode, QuorvObject? data)
        {
            // Logged before the hook and the throw, so even a failing module leaves its entry, and
            // a module added by the hook comes after it.
            _log.Add(_name + ":" + type);
            OnMessage?.Invoke();
            if (Fails)
                throw new InvalidOperationException("broken module");
        }

        public override void OnSecondsTimerTick() => _log.Add(_name + ":tick");

        public override void Dispose()
        {
            _log.Add(_name + ":dispose");
            base.Dispose();
        }
    }

    [Fact]
    public void ASecondFacadeTakesOverTheHandlersAndTheOldOnesModulesGo()
    {
        var first = StartServer();
        var log = new List<string>();
        _ = new Recorder(first, log, "old");
        var second = StartServer();
        Host.Step();

        Assert.Same(second, Server.Instance);
        Assert.False(first.IsAlive);
        // Two facades were started but one set of handlers remains: taking down the old facade
        // must not detach those of the new one.
        Assert.Equal(1, Link.HandlerSets);
        Assert.Contains("old:dispose", log);
        Assert.Equal(10, Link.RestoreConnectionAttempts);
    }

    [Fact]
    public void MoneyAndEnergyEventsFollowEveryModuleAndAFailingModuleIsPassedOver()
    {
        StartServer();
        var log = new List<string>();
        _ = new Recorder(Facade, log, "a", fails: true);
        _ = new Recorder(Facade, log, "b");
        Facade.NotEnoughEnergy += () => log.Add("noEnergy");
        Facade.NotEnoughMoney += (code, price) => log.Add("money:" + code + ":" + (price == null));

        // Module a throws on each message, yet b must still receive it, and the facade's own event
        // comes after both.
        Link.Raise("item.buy", "noEnergy", null);
        Link.Raise("car.buy", "notEnoughSoftMoney", null);

        // The final True means the price is null: a refusal that comes from the server has a code
        // but no price.
        Assert.Equal(["a:item.buy", "b:item.buy", "noEnergy", "a:car.buy", "b:car.buy", "money:notEnoughSoftMoney:True"], log);
        // The exception stays inside the facade and ends up as a log line, so Link sees no
        // failure.
        Assert.Empty(Link.Failures);
        Assert.Contains(ModelLines, l => l.Contains("Recorder failed on \"item.buy\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AModuleAddedDuringTheWalkSeesTheSameMessage()
    {
        StartServer();
        var log = new List<string>();
        var first = new Recorder(Facade, log, "race");
        first.OnMessage = () =>
        {
            // Cleared first so that the hook adds a single module.
            first.OnMessage = null;
            // The module list grows while the message is being handed round. A plain foreach over
            // a List would throw here, and a walk over a copy would miss the new module.
            _ = new Recorder(Facade, log, "room");
        };

        Link.Raise("matchmaking.start", "ok", null);
        Assert.Equal(["race:matchmaking.start", "room:matchmaking.start"], log);
    }

    [Fact]
    public void PersInfoUpdatedHoldsAHandlerOnce()
    {
        StartServer();
        var calls = 0;
        void Handler(QuorvObject? map) => calls++;
        Facade.PersInfoUpdated += Handler;
        // An ordinary event would now call the handler twice, and one removal would leave a copy
        // behind. Here the second subscription has no effect.
        Facade.PersInfoUpdated += Handler;
        Pers.DispatchInfoUpdated();
        Assert.Equal(1, calls);
        Facade.PersInfoUpdated -= Handler;
        Pers.DispatchInfoUpdated();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheTicksStopOnAConnectionFailureAndResumeOnTheNextConnection()
    {
        StartServer();
        var log = new List<string>();
        _ = new Recorder(Facade, log, "m");
        var events = new List<string>();
        Facade.ConnectionFailed += reconnect => events.Add("failed:" + reconnect);
        Facade.ConnectionSucceeded += () => events.Add("connected");
        Tick(2);
        var ticks = log.Count(l => l == "m:tick");
        // A lower bound, because the exact number of ticks is not what matters; the count itself
        // is kept as the baseline for the pause.
        Assert.True(ticks >= 2);

        Link.ConnectionFailed(true);
        Tick(3);
        Assert.Equal(ticks, log.Count(l => l == "m:tick"));

        Link.ConnectionSucceeded();
        Tick(2);
        Assert.True(log.Count(l => l == "m:tick") >= ticks + 2);
        Assert.Equal(["failed:True", "connected"], events);
    }

    [Fact]
    public void DestroyingTheFacadeDisposesTheModulesLastFirst()
    {
        StartServer();
        var log = new List<string>();
        _ = new Recorder(Facade, log, "x");
        _ = new Recorder(Facade, log, "y");
        // Taken before the destruction so that the same list can be checked for being emptied
        // afterwards.
        var modules = Facade.Modules!;
        Facade.Node.Destroy();
        Host.Step();

        // Module y was registered last and goes first, so a module can still rely on those
        // registered before it while it is disposed.
        Assert.Equal(["y:dispose", "x:dispose"], log.Where(l => l.EndsWith(":dispose", StringComparison.Ordinal)));
        Assert.Empty(modules);
        Assert.Null(Server.Instance);
        Assert.Equal(0, Link.HandlerSets);
    }
}
