using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>
/// The game model's facade logged in against the local server over WebSocket, with the client's data folder
/// and analytics of its own; with a fake clock the server's time and the model's one-second tick both run on it.
/// </summary>
internal sealed class ModelHarness : IDisposable
{
    private readonly ClientHome _home = new("model");

    public ModelHarness(FakeTimeProvider? clock = null)
    {
        Clock = clock;
        Server.TimeSource = clock;
        Session = ClientSession.Start(kcp: false, configure: clock == null ? null : o => o.TimeProvider = clock);
        QuorvConfig.Init(new QuorvObject
        {
            ["client_key"] = Dravo.Server.LocalServerOptions.DefaultClientKey,
            ["server_urls"] = new List<object?> { Session.Server.WebSocketUrl },
            ["tables_path"] = new List<object?> { Session.Server.TablesUrl },
        });
        QuorvConfig.CompressionEnabled = false;
        Model = new Server();
        Session.Host.World.Scenes.Current.Add(new Node("Server") { Model });
        Model.PersInfoUpdated += _ => Updates++;
        Session.Communicator.MessageReceived += (type, code, data, _) =>
            Heard.Add((type == "action.run" ? data?.SafeGetString("actionID", "") ?? "" : type, code, data));
        Session.StartAndLogIn();
        Session.Until(() => Updates >= 1, "the first full refresh");
    }

    public ClientSession Session { get; }
    public Server Model { get; }
    public FakeTimeProvider? Clock { get; }
    public int Updates { get; private set; }
    public int UserId => Model.Pers.PlayerData!.Id;

    /// <summary>Every message the client took, in order, named by its type (an action's answer by its action id).</summary>
    public List<(string Name, string Code, QuorvObject? Data)> Heard { get; } = new();

    /// <summary>Waits for the first message of that name heard at or after the index; gives it with its index.</summary>
    public (int Index, string Code, QuorvObject? Data) Hear(string name, int from)
    {
        var index = -1;
        Until(() => (index = Heard.FindIndex(from, m => m.Name == name)) >= 0, name + " after message " + from);
        return (index, Heard[index].Code, Heard[index].Data);
    }

    public void Until(Func<bool> condition, string what) => Session.Until(condition, what);

    /// <summary>Runs an action and gives its answer's code and data.</summary>
    public (string Code, QuorvObject? Data) Run(string actionId, QuorvObject? data = null)
    {
        (string, QuorvObject?)? answer = null;
        Session.Communicator.CreateActionRunRequest(actionId, data).Request((code, d) => answer = (code, d));
        Until(() => answer != null, actionId);
        return answer!.Value;
    }

    public void Debug() => Session.Await(Session.Server.Core.GameActions.SetDebugModeAsync(UserId, true), "the debug mode");

    /// <summary>The player's integer attribute as the server holds it now.</summary>
    public int Attribute(string key) =>
        Convert.ToInt32(Session.Result(Session.Server.Core.Attributes.GetAllAsync(UserId), key)[key], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A car given by the developers' action (the current car's model unless one is named) with its parts at
    /// the top grade, made the current car once the server holds the choice. It is chosen by its place in the
    /// list: the model's choice by model name would find the first copy of a model held twice.
    /// </summary>
    public Car UpgradedCar(int? carId = null)
    {
        Debug();
        var count = Model.Pers.Cars.Count;
        Assert.Equal("ok", Run("debug.giveCar", new QuorvObject { ["carID"] = carId ?? Model.Pers.CurrentCar!.Item!.Id, ["grade"] = 5 }).Code);
        // The action's own refresh is let finish first: an attribute answer written before the choice reached
        // the server would put the old car back in the model.
        Refresh(() => Model.Pers.Cars.Count == count + 1 && !Model.Pers.FullRefreshUnderWay, "the upgraded car");
        var best = Model.Pers.Cars.MaxBy(c => c.AwesomePoints)!;
        var chosen = Model.Pers.Cars.IndexOf(best);
        Model.Pers.CurrentCarIndex = chosen;
        Until(() => Attribute("selectedCarID") == chosen, "the choice stored");
        Session.Host.Step(10);
        Assert.True(Model.Pers.CurrentCar?.Id == best.Id, "the upgraded car chosen");
        return best;
    }

    /// <summary>
    /// Asks for a full refresh and waits until the model shows what it should bring. Refreshes asked earlier
    /// may still be under way, so counting updates would take one of theirs for this one.
    /// </summary>
    public void Refresh(Func<bool> brought, string what)
    {
        Model.Pers.Update(true);
        Until(brought, what);
    }

    /// <summary>Moves the fake clock on a second at a time, letting the model take each tick.</summary>
    public void Seconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Clock!.Advance(TimeSpan.FromSeconds(1));
            Session.Host.Step();
        }
    }

    public void Dispose()
    {
        Model.Node.Destroy();
        Session.Host.Step();
        Session.Dispose();
        Server.TimeSource = null;
        _home.Dispose();
    }
}
