using Platform.Engine;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// Mirrors the player's current nodes in the server's logic trees: asks for them with "logic.get", keeps them
/// by node id and by tree tag, counts their timers down once a second and asks again when a timer runs out or
/// the server signals a change. Used on the main thread; events are raised there.
/// </summary>
public class LogicManager
{
    /// <summary>Shortest gap between two unforced "logic.get" requests.</summary>
    public static readonly TimeSpan UpdateMinTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Shortest gap between two re-requests caused by a reply whose timer is already out; a server that keeps
    /// answering with a spent timer would otherwise be asked again at once, without end.
    /// </summary>
    public static readonly TimeSpan SpentTimerRetryGap = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(1000);

    private readonly TimeProvider _time;
    private readonly long _started;
    private SynchronizationContext? _mainContext;
    private Dictionary<string, LogicNode>? _tags;
    private readonly List<LogicNode> _built = new();
    private readonly List<QuorvObject?> _inPlace = new();
    private readonly HashSet<int> _present = new();
    private readonly List<int> _gone = new();
    private QuorvTable<QuorvTableLogicItem>? _table;
    private QuorvCommunicator? _communicator;
    private TimeSpan _requestMark;
    private QuorvObject? _requestData;
    private ITimer? _secondsTimer;
    private TimeSpan? _spentTimerRetryMark;
    private ITimer? _spentTimerRetry;

    /// <summary>Handler of <see cref="LogicUpdated"/>: the live <see cref="Nodes"/> map.</summary>
    public delegate void LogicUpdatedHandler(Dictionary<int, LogicNode> nodes);

    /// <summary>Handler of <see cref="ExitNode"/>: the node left (null when unknown) and the server's results (or null).</summary>
    public delegate void ExitNodeHandler(LogicNode? node, List<object?>? results);

    /// <summary>Raised on the main thread when the nodes were refreshed.</summary>
    public event LogicUpdatedHandler? LogicUpdated;

    /// <summary>Raised on the main thread when the server moved the player out of a node.</summary>
    public event ExitNodeHandler? ExitNode;

    /// <summary>Makes an empty manager whose countdown and request spacing run on the given clock (the program's clock by default).</summary>
    public LogicManager(TimeProvider? time = null)
    {
        _time = time ?? Clock.Provider;
        _started = _time.GetTimestamp();
        _mainContext = MainThreadHandOver.CurrentContext();
    }

    /// <summary>Finalisation stops the countdown.</summary>
    ~LogicManager()
    {
        StopSecondsTimer();
        _spentTimerRetry?.Dispose();
    }

    /// <summary>The player's current nodes by id; the same map for the manager's whole life.</summary>
    public Dictionary<int, LogicNode> Nodes { get; } = new();

    private TimeSpan Elapsed => _time.GetElapsedTime(_started);

    /// <summary>Takes the Logic table and listens to the communicator's messages; sends nothing. Main thread.</summary>
    public void Init(QuorvTable<QuorvTableLogicItem> logic)
    {
        ArgumentNullException.ThrowIfNull(logic);
        _table = logic;
        _mainContext ??= MainThreadHandOver.CurrentContext();
        Unsubscribe();
        var communicator = QuorvCommunicator.Instance;
        communicator.MessageReceived -= OnMessage;
        communicator.PreDestroy -= Dispose;
        communicator.MessageReceived += OnMessage;
        communicator.PreDestroy += Dispose;
        _communicator = communicator;
    }

    /// <summary>Stops the countdown, stops listening, forgets the table and empties the nodes.</summary>
    public void Dispose()
    {
        StopSecondsTimer();
        CancelSpentTimerRetry();
        _spentTimerRetryMark = null;
        Unsubscribe();
        _table = null;
        Nodes.Clear();
        _tags = null;
    }

    /// <summary>Sends "logic.get"; unless forced, not within <see cref="UpdateMinTimeout"/> of the last one once the table is known.</summary>
    public void RequestLogicGet(bool force)
    {
        if (_table != null)
        {
            var now = Elapsed;
            if (!force && now - _requestMark < UpdateMinTimeout)
                return;
            _requestMark = now;
        }

        _requestData ??= new QuorvObject { ["noDump"] = false };
        QuorvApiBase.CreateRequest("logic.get", _requestData)?.Request(null);
    }

    /// <summary>Sends "logic.incVar" for the variable of the tree (tree id 0: none); the answer brings a fresh "logic.get".</summary>
    public void IncVar(string name, int treeId)
    {
        var data = new QuorvObject { ["name"] = name };
        if (treeId != 0)
            data["treeID"] = treeId;
        QuorvApiBase.CreateRequest("logic.incVar", data)?.Request(null);
        _requestMark = TimeSpan.Zero;
    }

    /// <summary>Sends "logic.incVar" for the variable of the node's tree.</summary>
    public void IncVar(LogicNode? node, string name) => IncVar(name, node?.tree?.id ?? 0);

    /// <summary>The current node with this id, or null.</summary>
    public LogicNode? GetNodeById(int id) => Nodes.GetValueOrDefault(id);

    /// <summary>The current node of the tree carrying this tag, or null.</summary>
    public LogicNode? GetNodeByTag(string tag) => _tags != null && tag != null ? _tags.GetValueOrDefault(tag) : null;

    // ---- messages ----

    private void OnMessage(string type, string errorCode, QuorvObject? data, int id)
    {
        switch (type)
        {
            case null or "":
                return;
            case "logic.get":
                OnReply(errorCode, data);
                return;
            case "logic.exitNode":
                OnExitNode(data);
                return;
            case "logic.incVar":
                RequestLogicGet(true);
                return;
        }
    }

    private void OnReply(string errorCode, QuorvObject? data)
    {
        _requestMark = TimeSpan.Zero;
        var table = _table;
        if (data == null || table == null || errorCode != "ok")
            return;

        // Every node is built before the current ones are touched, so a broken entry changes nothing. The
        // lists are the manager's own, kept between replies: a reply that arrives mid-race builds its nodes and
        // nothing more.
        // A current node whose entries come back the same (the usual answer: only counters and timers moved)
        // is not built again; its values are taken in place once every other node has been built.
        var built = _built;
        var inPlace = _inPlace;
        built.Clear();
        inPlace.Clear();
        _present.Clear();
        if (data.TryGetValue("logic", out var rawList) && rawList is List<object?> entries)
        {
            foreach (var entry in entries)
            {
                if (entry is not QuorvObject map || !map.TryGetValue("node", out var rawNode) || rawNode is not QuorvObject nodeMap)
                    continue;
                var id = nodeMap.SafeGetValue<int>("id");
                // Only a first mention of a node id: a second one applies over whatever the first left.
                if (id >= 1 && _present.Add(id) && Nodes.TryGetValue(id, out var current) && current.SameShape(nodeMap, table))
                {
                    built.Add(current);
                    inPlace.Add(nodeMap);
                    continue;
                }
                built.Add(new LogicNode(nodeMap, table));
                inPlace.Add(null);
            }
        }

        if (Nodes.Count == 0)
        {
            _tags = new Dictionary<string, LogicNode>();
            foreach (var node in built)
            {
                // A repeated id keeps its first node, as an update would merge into it.
                if (Nodes.TryAdd(node.id, node))
                    Tag(node);
                else
                    Tag(Nodes[node.id]);
            }

            LogicUpdated?.Invoke(Nodes);
            StartSecondsTimer();
            return;
        }

        _tags ??= new Dictionary<string, LogicNode>();
        _tags.Clear();
        var spentTimer = false;
        var present = _present;
        present.Clear();
        for (int i = 0; i < built.Count; i++)
        {
            var node = built[i];
            if (node.id < 1)
                continue;
            present.Add(node.id);
            if (inPlace[i] is { } same)
            {
                if (node.TakeValues(same) == 0)
                    spentTimer = true;
                Tag(node);
                continue;
            }
            if (node.timeleft == 0)
                spentTimer = true;
            if (Nodes.TryGetValue(node.id, out var current))
            {
                current.CopyVars(node);
                Tag(current);
            }
            else
            {
                Nodes[node.id] = node;
                Tag(node);
            }
        }

        _gone.Clear();
        foreach (var id in Nodes.Keys)
        {
            if (!present.Contains(id))
                _gone.Add(id);
        }
        foreach (var gone in _gone)
            Nodes.Remove(gone);
        built.Clear();
        inPlace.Clear();

        if (spentTimer)
        {
            RequestAfterSpentTimer();
            return;
        }

        LogicUpdated?.Invoke(Nodes);
        StartSecondsTimer();
    }

    private void Tag(LogicNode node)
    {
        if (node.tree == null || _tags == null)
            return;
        foreach (var tag in node.tree.tags)
        {
            if (!string.IsNullOrEmpty(tag))
                _tags[tag] = node;
        }
    }

    private void OnExitNode(QuorvObject? data)
    {
        var handlers = ExitNode;
        if (handlers != null)
        {
            var id = data?.SafeGetValue<int>("id") ?? 0;
            List<object?>? results = null;
            if (data != null && data.TryGetValue("results", out var raw) && raw is List<object?> list)
                results = list;
            handlers(GetNodeById(id), results);
        }

        RequestLogicGet(true);
    }

    // A reply whose timer is already out asks again at once the first time, then no more often than the gap
    // allows; a re-request that has to wait is kept for later rather than dropped.
    private void RequestAfterSpentTimer()
    {
        var now = Elapsed;
        if (_spentTimerRetryMark is not { } mark || now - mark >= SpentTimerRetryGap)
        {
            CancelSpentTimerRetry();
            _spentTimerRetryMark = now;
            RequestLogicGet(true);
            return;
        }

        if (_spentTimerRetry != null)
            return;
        ITimer? timer = null;
        timer = _time.CreateTimer(_ => Post(() =>
        {
            if (timer == null || _spentTimerRetry != timer)
                return;
            CancelSpentTimerRetry();
            _spentTimerRetryMark = Elapsed;
            RequestLogicGet(true);
        }), null, SpentTimerRetryGap - (now - mark), Timeout.InfiniteTimeSpan);
        _spentTimerRetry = timer;
    }

    private void CancelSpentTimerRetry()
    {
        _spentTimerRetry?.Dispose();
        _spentTimerRetry = null;
    }

    // ---- countdown ----

    private void StartSecondsTimer()
    {
        if (_secondsTimer != null)
            return;
        ITimer? timer = null;
        // The first tick fires inside CreateTimer on some clocks; it is posted, so it finds the field set.
        timer = _time.CreateTimer(_ => Post(() =>
        {
            if (timer != null && _secondsTimer == timer)
                OnSecondsTick();
        }), null, TimeSpan.Zero, TickPeriod);
        _secondsTimer = timer;
    }

    private void StopSecondsTimer()
    {
        var timer = _secondsTimer;
        _secondsTimer = null;
        timer?.Dispose();
    }

    private void OnSecondsTick()
    {
        if (Nodes.Count == 0)
            return;
        var ranOut = false;
        foreach (var node in Nodes.Values)
        {
            if (node.timeleft <= 0)
                continue;
            node.timeleft--;
            if (node.timeleft == 0)
                ranOut = true;
        }

        if (ranOut)
            RequestLogicGet(true);
    }

    private void Post(Action action)
    {
        var context = _mainContext;
        if (context != null)
            context.Post(static state => ((Action)state!)(), action);
        else if (_communicator is { } communicator)
            communicator.PostToMainThread(action);
        else
            action();
    }

    private void Unsubscribe()
    {
        var communicator = _communicator;
        _communicator = null;
        if (communicator == null)
            return;
        communicator.MessageReceived -= OnMessage;
        communicator.PreDestroy -= Dispose;
    }
}
