using System.Globalization;
using System.Text.RegularExpressions;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.RemoteConfig;
using Platform.Time;

namespace Korvel.Framework;

/// <summary>
/// The one manager over the remote configuration service: the values in effect, a bounded start of the
/// service, one fetch per initialisation, the fetch statistics, a way for start-up to stop waiting, and a
/// re-fetch when a push message says the configuration is stale. Every observable change and every
/// callback happens on the thread that started the initialisation, through its task scheduler.
/// </summary>
public static partial class RemoteConfigManager
{
    public const int INITIALIZATION_MIN_TIMEOUT = 2000;
    public const int FETCH_MIN_TIMEOUT = 2000;
    private const int FetchPollMilliseconds = 100;

    public const string StatusCheckFailed = "CheckAndFixDependencies Failed";
    public const string StatusNotStarted = "CANCELLED - Fetching not started";
    public const string StatusNotFinished = "CANCELLED - Fetching not finished";
    public const string StatusFailed = "FAILED";
    public const string StatusInTime = "FETCHED - IN TIME";
    public const string StatusLate = "FETCHED - LATE";

    private static readonly List<Action<bool>> _onInitializedCallbacks = new();
    private static readonly List<Action<IDictionary<string, object?>>> _onFetchedCallbacks = new();

    private static IRemoteConfigService? _service;
    private static IPushMessaging? _pushService = PushMessagingService.Default;
    private static TimeProvider? _time;
    private static QuorvObject? _config;
    private static bool _fetchedValuesApplied;
    private static bool _cancelFetching;
    private static bool _fetchingFinished;
    private static TaskScheduler? _mainThreadScheduler;
    private static MainThreadHandOver _main = MainThreadHandOver.None;
    private static double _checkDependenciesSeconds;
    private static double _setDefaultsSeconds;
    private static double _fetchSeconds;
    private static bool _updateByMessage;
    private static bool _pushSubscribed;

    // One initialisation runs at a time; a fetch, wait or finish of an earlier one never settles a later one.
    private static bool _initializing;
    private static int _generation;

    /// <summary>The service passed its check and is usable; once true it stays true.</summary>
    public static bool Available { get; private set; }

    /// <summary>The current initialisation has finished, with fetched values or with the values kept so far.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Fetched values were applied in the current initialisation.</summary>
    public static bool Fetched { get; private set; }

    /// <summary>The statistics of the last finished initialisation: "status", "ceck_dependencies_time", "set_defaults_time", "fetch_time".</summary>
    public static QuorvObject? FetchStats { get; private set; }

    /// <summary>The remote configuration service; the desktop's file-backed one unless a host or test set another.</summary>
    public static IRemoteConfigService Service
    {
        get => _service ??= new FileRemoteConfigService();
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The push messaging service whose messages can mark the configuration stale; null for none.</summary>
    public static IPushMessaging? PushService
    {
        get => _pushService;
        set
        {
            if (_pushSubscribed) RemovePushMessageListener();
            _pushService = value;
            if (_updateByMessage) AddPushMessageListener();
        }
    }

    /// <summary>Switches the re-fetch on push messages on or off.</summary>
    public static bool UpdateByMessageEnabled
    {
        set
        {
            if (value == _updateByMessage) return;
            _updateByMessage = value;
            if (value) AddPushMessageListener();
            else RemovePushMessageListener();
        }
    }

    // The clock of every wait and duration; tests step a fake one.
    internal static TimeProvider Time
    {
        get => _time ?? Clock.Provider;
        set => _time = value;
    }

    /// <summary>
    /// Starts an initialisation with the built-in defaults; <paramref name="callback"/> gets <see cref="Fetched"/>
    /// when it finishes, <paramref name="fetchedCallback"/> the values when a fetch result is taken. Returns at once.
    /// </summary>
    public static void Init(IDictionary<string, object?> default_values, Action<bool>? callback, Action<IDictionary<string, object?>>? fetchedCallback)
    {
        ArgumentNullException.ThrowIfNull(default_values);
        if (Initialized)
        {
            if (callback != null) CallBackLater(callback, "Init: already initialized");
            return;
        }

        if (_initializing && !_main.IsCapturingThread)
        {
            // The start under way was made on a main thread that is not this one (a world that has gone):
            // its work would wait for a thread that no longer pumps, so this start begins afresh.
            Log("Init: the initialization under way belongs to another main thread, starting over");
            _initializing = false;
        }

        if (_initializing)
        {
            // A second start while one is under way joins it instead of racing it with a second fetch.
            Log("Init: initialization already in progress, waiting for it");
            AddOnce(_onInitializedCallbacks, callback);
            AddOnce(_onFetchedCallbacks, fetchedCallback);
            return;
        }

        CaptureScheduler();
        _cancelFetching = false;
        FetchStats = null;
        _config ??= new QuorvObject(default_values);
        AddOnce(_onInitializedCallbacks, callback);
        AddOnce(_onFetchedCallbacks, fetchedCallback);
        _initializing = true;
        var generation = ++_generation;
        RunOnMainThreadAsync(() => InitializeAsync(generation));
    }

    /// <summary>Asks the manager to stop waiting for the fetch; <paramref name="callback"/> gets <see cref="Fetched"/> once initialisation has finished.</summary>
    public static void StopFetching(Action<bool>? callback)
    {
        Log("StopFetching");
        if (!Initialized)
        {
            AddOnce(_onInitializedCallbacks, callback);
            _cancelFetching = true;
        }
        else if (callback != null)
        {
            CallBackLater(callback, "StopFetching: already initialized");
        }
    }

    /// <summary>Only when initialised: forgets the initialisation (and, with <paramref name="resetValues"/>, the values in effect).</summary>
    public static void Reset(bool resetValues)
    {
        if (!Initialized) return;
        Initialized = false;
        Fetched = false;
        _cancelFetching = false;
        _fetchedValuesApplied = false;
        _generation++;
        if (resetValues) _config = null;
    }

    /// <summary>The flag under <paramref name="key"/>: numbers other than 0 and the texts true/false; <paramref name="default_value"/> otherwise.</summary>
    public static bool GetConfigValue(string key, bool default_value)
    {
        var config = _config;
        if (config == null || !config.ContainsKey(key)) return default_value;
        var text = SafeGetValue<string>(config, key, null);
        if (string.IsNullOrEmpty(text)) return default_value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole != 0;
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var number)) return number != 0;
        return bool.TryParse(text.Trim(), out var flag) ? flag : default_value;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="default_value"/> when absent or not an integer.</summary>
    public static int GetConfigValue(string key, int default_value)
    {
        var config = _config;
        return config == null ? default_value : SafeGetValue(config, key, default_value);
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="default_value"/> when absent.</summary>
    public static string? GetConfigValue(string key, string? default_value)
    {
        var config = _config;
        return config == null ? default_value : SafeGetValue(config, key, default_value);
    }

    /// <summary>The value under the key converted with the invariant culture, or <paramref name="default_value"/>.</summary>
    public static T? SafeGetValue<T>(IDictionary<string, object?> map, string key, T? default_value) =>
        QuorvObject.SafeGetValue(map, key, default_value);

    /// <summary>The value under the key converted with the invariant culture; false and the type's default when absent or not convertible.</summary>
    public static bool TryGetValue<T>(IDictionary<string, object?> map, string key, out T? value) =>
        QuorvObject.TryGetValue(map, key, out value);

    private static async Task InitializeAsync(int generation)
    {
        var setupStart = Time.GetTimestamp();
        if (!Available)
        {
            var check = InitializeRemoteServiceAsync(generation);
            var timeout = Task.Delay(TimeSpan.FromMilliseconds(INITIALIZATION_MIN_TIMEOUT), Time);
            var first = await Task.WhenAny(check, timeout);
            if (first != check)
            {
                FinishInitialization(StatusNotStarted, generation);
                return;
            }
        }

        if (generation != _generation) return;
        if (Available) await SetDefaultsAsync();
        if (generation != _generation) return;

        var setupMilliseconds = Time.GetElapsedTime(setupStart).TotalMilliseconds;
        if (_cancelFetching && setupMilliseconds >= INITIALIZATION_MIN_TIMEOUT)
            FinishInitialization(StatusNotStarted, generation);

        await FetchAsync(generation);
    }

    private static async Task InitializeRemoteServiceAsync(int generation)
    {
        if (Available) return;
        Log("InitializeRemoteService - start");
        var start = Time.GetTimestamp();
        DependencyStatus status;
        try
        {
            status = await Service.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            ShellLog.Error("[RemoteConfigManager] CheckAndFixDependencies threw: " + e.Message);
            status = DependencyStatus.UnavailableOther;
        }
        _checkDependenciesSeconds = Time.GetElapsedTime(start).TotalSeconds;
        if (status != DependencyStatus.Available)
        {
            ShellLog.Error("[RemoteConfigManager] Could not resolve all dependencies: " + status);
            FinishInitialization(StatusCheckFailed, generation);
            return;
        }

        Available = true;
        Log("InitializeRemoteService - available");
        if (_updateByMessage) AddPushMessageListener();
    }

    private static async Task SetDefaultsAsync()
    {
        Log("SetDefaults - start");
        var start = Time.GetTimestamp();
        try
        {
            await Service.SetDefaultsAsync(new QuorvObject(_config!));
        }
        catch (Exception e)
        {
            ShellLog.Error("[RemoteConfigManager] SetDefaults failed: " + e.Message);
        }
        _setDefaultsSeconds = Time.GetElapsedTime(start).TotalSeconds;
        Log("SetDefaults - finish");
    }

    private static async Task FetchAsync(int generation)
    {
        Log("FetchAsync");
        var start = Time.GetTimestamp();
        _fetchingFinished = false;

        Task fetch;
        if (!Available)
        {
            // After a failed check there is no service to ask: the fetch ends as a failure, quietly.
            fetch = Task.FromException(new InvalidOperationException("the remote configuration service is not available"));
        }
        else
        {
            try { fetch = Service.FetchAsync(TimeSpan.Zero); }
            catch (Exception e) { fetch = Task.FromException(e); }
        }
        _ = fetch.ContinueWith(t => OnFetchDoneAsync(t, generation, start), CancellationToken.None, TaskContinuationOptions.None, _mainThreadScheduler!).Unwrap();

        await Task.Delay(TimeSpan.FromMilliseconds(FETCH_MIN_TIMEOUT), Time);
        while (!Initialized && generation == _generation)
        {
            if (!_cancelFetching || _fetchingFinished)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(FetchPollMilliseconds), Time);
                continue;
            }
            FinishInitialization(StatusNotFinished, generation);
            return;
        }
    }

    private static async Task OnFetchDoneAsync(Task fetch, int generation, long start)
    {
        _fetchSeconds = Time.GetElapsedTime(start).TotalSeconds;
        Log(string.Format(CultureInfo.InvariantCulture, "Durations: check dependencies {0} s, set defaults {1} s, fetch {2} s",
            _checkDependenciesSeconds, _setDefaultsSeconds, _fetchSeconds));
        if (generation == _generation) _fetchingFinished = true;

        string status;
        if (!fetch.IsCompletedSuccessfully || Service.LastFetchStatus != LastFetchStatus.Success)
        {
            status = StatusFailed;
            var reason = fetch.Exception?.GetBaseException().Message;
            ShellLog.Warning("[RemoteConfigManager] Fetch " + status + (reason == null ? "" : ": " + reason));
        }
        else
        {
            Log("Fetch " + (IsCurrent(generation) ? StatusInTime : StatusLate));
            bool activated;
            try
            {
                await Service.ActivateAsync();
                activated = true;
            }
            catch (Exception e)
            {
                ShellLog.Error("[RemoteConfigManager] Activate failed: " + e.Message);
                activated = false;
            }

            if (!activated)
            {
                status = StatusFailed;
            }
            else if (IsCurrent(generation))
            {
                status = StatusInTime;
                ApplyFetchedValues();
                Fetched = true;
                InvokeOnFetchedCallbacks(_config!);
            }
            else
            {
                status = StatusLate;
                var values = new QuorvObject();
                foreach (var key in Service.GetKeys()) values[key] = Service.GetValue(key);
                InvokeOnFetchedCallbacks(values);
            }
        }

        FinishInitialization(status, generation);
    }

    private static bool IsCurrent(int generation) => generation == _generation && !Initialized;

    private static void ApplyFetchedValues()
    {
        var known = Service.GetKeys();
        IEnumerable<string> keys;
        if (_fetchedValuesApplied)
        {
            var listed = Service.GetValue("updatable_values") ?? string.Empty;
            var knownSet = new HashSet<string>(known, StringComparer.Ordinal);
            keys = WordRuns().Matches(listed).Select(m => m.Value).Where(knownSet.Contains).ToList();
        }
        else
        {
            keys = known;
        }

        foreach (var key in keys) _config![key] = Service.GetValue(key);
        _fetchedValuesApplied = true;
    }

    private static void FinishInitialization(string status, int generation)
    {
        if (generation != _generation)
        {
            Log("FinishInitialization of an earlier initialization ignored - " + status);
            return;
        }

        if (!Initialized)
        {
            Initialized = true;
            _initializing = false;
            Log("FinishInitialization - " + status);
            FetchStats = new QuorvObject
            {
                ["status"] = status,
                ["ceck_dependencies_time"] = _checkDependenciesSeconds,
                ["set_defaults_time"] = _setDefaultsSeconds,
                ["fetch_time"] = _fetchSeconds,
            };
        }
        InvokeOnInitializedCallbacks();
    }

    private static void InvokeOnInitializedCallbacks() => InvokeCallbacks(_onInitializedCallbacks, Fetched);

    private static void InvokeOnFetchedCallbacks(IDictionary<string, object?> values) => InvokeCallbacks(_onFetchedCallbacks, values);

    private static void InvokeCallbacks<T>(List<Action<T>> callbacks, T argument)
    {
        if (_mainThreadScheduler == null || callbacks.Count == 0) return;
        Log("Invoking " + callbacks.Count + " callbacks");
        RunOnMainThread(() =>
        {
            // A callback may register new ones; those wait for the next round.
            var batch = callbacks.ToList();
            callbacks.Clear();
            foreach (var callback in batch)
            {
                try { callback(argument); }
                catch (Exception e) { ShellLog.Error("[RemoteConfigManager] Exception in callback: " + e.Message + " " + e.StackTrace); }
            }
        });
    }

    private static void CallBackLater(Action<bool> callback, string reason)
    {
        if (_mainThreadScheduler == null) CaptureScheduler();
        Task.Factory.StartNew(() =>
        {
            Log(reason);
            try { callback(Fetched); }
            catch (Exception e) { ShellLog.Error("[RemoteConfigManager] Exception in callback: " + e.Message + " " + e.StackTrace); }
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _mainThreadScheduler!);
    }

    private static void AddPushMessageListener()
    {
        var push = _pushService;
        try
        {
            if (push == null) throw new InvalidOperationException("no push messaging service");
            push.MessageReceived -= OnPushMessageReceived;
            push.MessageReceived += OnPushMessageReceived;
            _pushSubscribed = true;
        }
        catch (Exception e)
        {
            ShellLog.Warning("[RemoteConfigManager] cannot listen to push messages: " + e.Message);
            _updateByMessage = false;
            _pushSubscribed = false;
        }
    }

    private static void RemovePushMessageListener()
    {
        if (_pushService != null) _pushService.MessageReceived -= OnPushMessageReceived;
        _pushSubscribed = false;
    }

    // Push messages arrive on the push service's thread; the manager's state is the main thread's.
    private static void OnPushMessageReceived(PushMessage message)
    {
        if (_mainThreadScheduler == null)
        {
            Log("OnPushMessageReceived before any initialization, ignored");
            return;
        }
        Task.Factory.StartNew(() => HandlePushMessage(message), CancellationToken.None, TaskCreationOptions.DenyChildAttach, _mainThreadScheduler);
    }

    private static void HandlePushMessage(PushMessage message)
    {
        Log("OnPushMessageReceived " + (message.Data == null ? "(no data)" : message.Data.Count + " items"));
        if (!Initialized || message.Data == null) return;
        foreach (var (key, value) in message.Data)
        {
            Log("Push data " + key + " = " + value);
            if (key != PushMessagingService.ConfigStateKey) continue;
            if (value == PushMessagingService.ConfigStateStale)
            {
                var applied = _fetchedValuesApplied;
                Reset(false);
                _fetchedValuesApplied = applied;
                _initializing = true;
                var generation = ++_generation;
                RunOnMainThreadAsync(() => FetchAsync(generation));
            }
            return;
        }
    }

    private static void CaptureScheduler()
    {
        _main = MainThreadHandOver.Capture();
        _mainThreadScheduler = SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Current;
    }

    // Starts the work as a task on the main thread's scheduler, so every await inside resumes there.
    private static void RunOnMainThreadAsync(Func<Task> work)
    {
        _ = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _mainThreadScheduler!).Unwrap()
            .ContinueWith(t => ShellLog.Error("[RemoteConfigManager] initialization failed: " + t.Exception!.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // Runs at once when already on the main thread, whatever context it holds just now; from elsewhere,
    // hands over and waits until it has run.
    private static void RunOnMainThread(Action action) => _main.Send(action);

    private static void AddOnce<T>(List<T> list, T? item) where T : class
    {
        if (item != null && !list.Contains(item)) list.Add(item);
    }

    private static void Log(string message) => ShellLog.Info("[RemoteConfigManager] " + message);

    [GeneratedRegex(@"\w+", RegexOptions.CultureInvariant)]
    private static partial Regex WordRuns();

    /// <summary>Forgets everything, for tests: values, callbacks, the scheduler, availability and durations.</summary>
    internal static void ResetForTests()
    {
        RemovePushMessageListener();
        _onInitializedCallbacks.Clear();
        _onFetchedCallbacks.Clear();
        _service = null;
        _pushService = PushMessagingService.Default;
        _time = null;
        _config = null;
        _fetchedValuesApplied = false;
        _cancelFetching = false;
        _fetchingFinished = false;
        _mainThreadScheduler = null;
        _main = MainThreadHandOver.None;
        _checkDependenciesSeconds = _setDefaultsSeconds = _fetchSeconds = 0;
        _updateByMessage = false;
        _initializing = false;
        _generation++;
        Available = Initialized = Fetched = false;
        FetchStats = null;
    }
}
