/*
 * Runs one race by passing messages between the server's events, the RaceFlow and the view. Start
 * adds the handlers and starts the flow, which asks for matchmaking, loading, dialogs and windows
 * through IRaceFlowHost. Once a rival is found, the track is loaded and SetUpCars makes both
 * drivers; Update then polls SetUpWait until the handshake can start. Prestart, arrival, start
 * sequence and StartRace follow, and the finish may be replayed before the ending. The flags make
 * one-off steps run once, and mLeft stops late callbacks after the screen is left.
 */
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

/// <summary>
/// The race screen's controller: runs one race from the rival's search to the results. The decisions are
/// <see cref="RaceFlow"/>'s; this component hears the server's events, sets up both cars, runs the start
/// handshake, keeps the clocks and shows the windows through <see cref="View"/>.
/// </summary>
public sealed class RaceUI : Component, IRaceFlowHost
{
    /// <summary>
    /// Null until Start, so the event handlers check it before use.
    /// </summary>
    private RaceFlow? mFlow;
    /// <summary>
    /// The server that holds this screen's handlers, kept so they are removed from that same object
    /// even if Server.Instance has changed. Null when no handlers are attached.
    /// </summary>
    private Server? mSubscribed;
    /// <summary>
    /// True from the moment the cars are set up until the handshake starts; SetUpWait is polled
    /// only in between.
    /// </summary>
    private bool mSetUpWaiting;
    /// <summary>
    /// Lets the prestart run once, whether the server or SetUpWait asks for it.
    /// </summary>
    private bool mHandshakeDone;
    /// <summary>
    /// Makes Update report the player's finish to the flow in one frame only.
    /// </summary>
    private bool mFinishSeen;
    /// <summary>
    /// Set by QuitRace and not cleared again: loads, animations and windows may call back after
    /// that, and they check it first.
    /// </summary>
    private bool mLeft;
    private bool mDoubleExpOffered;
    /// <summary>
    /// Stops a second replay from starting.
    /// </summary>
    private bool mReplayStarted;
    /// <summary>
    /// Tells a result that arrives after the replay not to wait for it.
    /// </summary>
    private bool mReplayDone;
    /// <summary>
    /// Both drivers are null until SetUpCars makes them.
    /// </summary>
    private PlayerCarDriver? mPlayer;
    private OpponentCarDriver? mOpponent;

    public PlayerCarController? PlayerContoller { get; set; }
    public OpponentCarController? OpponentController { get; set; }
    public RaceCarsUpdater? CarsUpdater { get; set; }
    public WaitingForRivalWindow? WaitingWindow { get; set; }
    /// <summary>The race view; the screen template sets it.</summary>
    public IRaceView? View { get; set; }

    /// <summary>The flow, once the screen has started.</summary>
    public RaceFlow? Flow => mFlow;

    /// <summary>
    /// Without a server or player data the count is 0, which RaceFlowRules.Choose treats as a first
    /// race and gives a bot.
    /// </summary>
    int IRaceFlowHost.RaceCount => Server.Instance?.Pers.PlayerData?.RaceCount ?? 0;
    bool IRaceFlowHost.CampaignMission => Server.Instance?.Race.CampaignMission != null;

    protected override void Start()
    {
        // RaceOpponent is static and outlives the screen, so the last race's rival must go before
        // a new one is shown.
        RaceOpponent.Clear();
        var server = Server.Instance;
        WaitingWindow?.Show(server?.Race.CampaignMission != null);
        MainScreens.TopPanel?.PlayHideAnimation();
        // The handlers and mFlow are both in place before the flow starts, so an answer that comes
        // during its Start still gets through.
        Subscribe(server);
        mFlow = new RaceFlow(this);
        mFlow.Start(Time.RealtimeSinceStartup);
        var curtain = LoadingShutter.Instance;
        if (curtain.Exists())
            curtain!.PlayOpen(null);
    }

    protected override void Update()
    {
        // Null before Start has run.
        var flow = mFlow;
        if (flow == null || mLeft)
            return;
        // The flow is given two clocks: real time here, and Time.Time in Update and in the finish
        // calls. Keep them apart, since values from one cannot be compared with the other.
        flow.UpdateRealTime(Time.RealtimeSinceStartup);
        if (mSetUpWaiting)
            SetUpWait();
        // Reported before flow.Update below, so the flow knows of the finish in the same frame.
        if (RaceState.RaceFinishReached && !mFinishSeen && mPlayer != null && RaceState.RaceStarted)
        {
            mFinishSeen = true;
            RaceCollectionHold.End();
            flow.OnPlayerFinished(Time.Time);
        }
        flow.Update(Time.Time);
    }

    protected override void OnDestroy()
    {
        // Also ends the hold when the screen is destroyed in mid-race. After a normal finish this
        // is a second call to End.
        RaceCollectionHold.End();
        UnsubscribeServerEvents();
    }

    // ---- the server's events ----

    private void Subscribe(Server? server)
    {
        if (server == null)
            return;
        mSubscribed = server;
        // Keep this list in step with UnsubscribeServerEvents: a handler missing there would stay
        // on the server and keep this screen reachable.
        server.RaceOpponentFound += OnRaceOpponentFound;
        server.RaceInitFailed += OnRaceInitFailed;
        server.NotEnoughEnergy += OnNoEnergy;
        // A room that cannot be reached and a room that dies later are handled alike.
        server.RaceRoomConnectionFailed += OnRaceRoomDead;
        server.RaceRoomDead += OnRaceRoomDead;
        server.RaceMatchmakingRemoved += OnMatchmakingRemoved;
        server.RacePrestart += OnRacePrestart;
        server.RaceStarted += OnRaceGo;
        server.RaceFinished += OnRaceFinished;
        server.RaceReport += OnRaceReport;
    }

    /// <summary>Removes this screen's handlers; nothing when none were added.</summary>
    public void UnsubscribeServerEvents()
    {
        var server = mSubscribed;
        if (server == null)
            return;
        // Cleared first, so a second call returns early. Code that goes through mSubscribed, such
        // as SendInitialized, also does nothing from here on.
        mSubscribed = null;
        server.RaceOpponentFound -= OnRaceOpponentFound;
        server.RaceInitFailed -= OnRaceInitFailed;
        // OnRacePrestart may have removed this one already; removing an absent handler does
        // nothing.
        server.NotEnoughEnergy -= OnNoEnergy;
        server.RaceRoomConnectionFailed -= OnRaceRoomDead;
        server.RaceRoomDead -= OnRaceRoomDead;
        server.RaceMatchmakingRemoved -= OnMatchmakingRemoved;
        server.RacePrestart -= OnRacePrestart;
        server.RaceStarted -= OnRaceGo;
        server.RaceFinished -= OnRaceFinished;
        server.RaceReport -= OnRaceReport;
    }

    /// <summary>
    /// The event's data is not used: OpponentFound reads the rival from server.Race, and the bot
    /// flag comes from RaceState.
    /// </summary>
    private void OnRaceOpponentFound(QuorvObject? data) => mFlow?.OnOpponentFound(RaceState.OpponentIsBot);

    private void OnRaceInitFailed(string code, QuorvObject? data) => mFlow?.OnRaceInitFailed(code);

    private void OnNoEnergy() => mFlow?.OnNoEnergy();

    private void OnRaceRoomDead(QuorvObject? data)
    {
        ShellLog.Info("[RaceUI] OnRaceRoomDead");
        mFlow?.OnRoomDead();
    }

    private void OnMatchmakingRemoved(QuorvObject? data) => mFlow?.OnMatchmakingRemoved();

    /// <summary>
    /// Only a live rival is moved by reports; a bot's driver was given its log in SetUpCars.
    /// </summary>
    private void OnRaceReport(QuorvObject? data)
    {
        if (!RaceState.OpponentIsBot)
            OpponentController?.OnRaceReport(data);
    }

    /// <summary>
    /// Brings both cars to the start. The server's event calls it in a live race, SetUpWait calls
    /// it with null for a bot. It is ignored until both drivers exist, and after the first run.
    /// </summary>
    private void OnRacePrestart(QuorvObject? data)
    {
        if (mFlow == null || mPlayer == null || mOpponent == null || mHandshakeDone)
            return;
        mHandshakeDone = true;
        // The race's own work is loaded: the collector waits until the finish.
        RaceCollectionHold.Begin();
        mFlow.OnPrestart();
        if (Server.Instance is { } model)
            ShowRacers(model);
        if (PlayerContoller != null)
            PlayerContoller.PrestartRace();
        else
            mPlayer.PrestartRace();
        if (WaitingWindow.Exists() && WaitingWindow!.Node.ActiveInHierarchy)
            WaitingWindow.PlayHideAnimation();
        AnalyticsHub.CurrentWindowName = Node.Name;
        DialogWindows.Active = false;
        // From here on a no-energy notice no longer ends the race.
        if (mSubscribed != null)
            mSubscribed.NotEnoughEnergy -= OnNoEnergy;
        // At the end of its arrival the player's car says "race.ready" in a live race; against a bot it plays
        // the start sequence itself.
        var player = mPlayer;
        // The local copies hold the drivers checked above, so the callbacks need not test the
        // fields again.
        var opponent = mOpponent;
        // The view calls this when the arrival ends, which may be after the player has left.
        void PlayerArrived()
        {
            if (mLeft)
                return;
            if (PlayerContoller != null)
                PlayerContoller.OnCarPrestartAnimationFinished();
            else
                player.OnCarPrestartAnimationFinished();
        }
        void OpponentArrived()
        {
            if (mLeft)
                return;
            if (OpponentController != null)
                OpponentController.OnCarPrestartAnimationFinished();
            else
                opponent.OnCarPrestartAnimationFinished();
        }
        if (View != null)
        {
            View.PlayArrival(PlayerArrived, OpponentArrived);
        }
        else
        {
            // Without a view both cars arrive at once. The rival goes first, because the player's
            // arrival is the step that moves the race on.
            OpponentArrived();
            PlayerArrived();
        }
    }

    /// <summary>
    /// The start signal of a live race. Against a bot the player's car asks for the start sequence
    /// itself through ViewHub.ShowRaceScreen, so it must not be played from here too.
    /// </summary>
    private void OnRaceGo(QuorvObject? data)
    {
        if (RaceState.OpponentIsBot || mPlayer == null)
            return;
        AnalyticsHub.CurrentWindowName = Node.Name;
        TrackRace("Race Start", null);
        PlayShow();
    }

    private void OnRaceFinished(QuorvObject? data)
    {
        if (data == null || mFlow == null || mPlayer == null)
            return;
        // Made before the flow gets data, because breaking a tie writes into the map: on a loss
        // with 12345 on both sides, RaceFlowRules.Book sets "time" to 12346. The analytics below
        // read this map instead.
        var sent = new QuorvObject(data);
        View?.HideWaitingMarker();
        // A close finish is played again first; the ending then waits for the replay's end.
        bool replay = View != null && RaceState.FinishReplayNeeded && !mReplayDone;
        var booking = mFlow.OnRaceFinished(data, Time.Time, replay, mPlayer.ShiftsCount, mPlayer.PerfectShiftsCount,
            RaceState.FinishRaceTime, RaceState.FixedDeltaTime);
        // No booking means the flow has nothing to record for this result, so the counters and
        // analytics are skipped.
        if (booking is not { } b)
            return;
        // The flow already has the result, so a failure in the counters or analytics is only
        // logged and the ending goes on.
        try
        {
            if (b.PerfectShiftsWin)
                mSubscribed?.Logic.IncVar("winPerfectShifts", 0);
            // With a step of 0.02 s, a server time of 12345 ms against 12.30 s on the client
            // differs by 0.045 s and counts as a contrariety; 12.33 s does not.
            ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "+++ player_time_contrariety {0}", b.TimeContrariety));
            TrackRace("Race Finish", sent, b.TimeContrariety);
            if (mSubscribed?.Race.CampaignMission != null)
                AnalyticsHub.SetUserProperty("Campaign previous race win", b.IsWin);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShellLog.Warning("[RaceUI] the finish bookkeeping failed: " + e.Message);
        }
    }

    // ---- set-up ----

    void IRaceFlowHost.OpponentFound(bool loadTrack)
    {
        // The waiting window is told of the rival in either case; the rest runs only when the flow
        // asks for the track.
        var server = Server.Instance;
        if (WaitingWindow.Exists() && WaitingWindow!.Node.ActiveInHierarchy)
            WaitingWindow.OnOpponentFound(server?.Race.OpponentData, RaceState.OpponentIsBot, server?.Race.CampaignMission,
                server?.Pers.PlayerData?.FacebookProfile?.Id);
        if (!loadTrack || server == null)
            return;
        RaceState.DistanceLimit = server.Race.Distance;
        // Starts as null because the lookup below is skipped when there are no tables; a missing
        // table and an unknown id then end the same way.
        QuorvTableTracksItem? track = null;
        QuorvApi.Tables?.Tracks.Items?.TryGetValue(server.Race.TrackID, out track);
        if (track == null || View == null)
        {
            ShellLog.Error("[RaceUI] no track " + server.Race.TrackID.ToString(CultureInfo.InvariantCulture));
            mFlow?.OnLoadFailed();
            return;
        }
        var own = server.Pers.CurrentCar;
        var rivalMap = server.Race.OpponentData?.TryGetValue("car", out var raw) == true ? raw as QuorvObject : null;
        var world = World;
        RaceModels.Register(world);
        // With no current car the setup gets an empty car id and colour 1.
        var setup = RaceViewSetups.For(track.stringID ?? string.Empty, own?.Item?.StringID ?? string.Empty, own?.ColorID ?? 1, rivalMap,
            RaceState.OpponentIsBot, server.Race.CampaignMission, id => server.Static.GetCarByID(id)?.StringID,
            wheels => world.Assets.IsAvailable(RaceAssetKeys.RaceWheel(wheels)));
        // May be called after the screen was left. The cars are set up only once the track has
        // loaded, and a failure of either is reported to the flow as one failed load.
        View.LoadTrack(setup, loaded =>
        {
            if (mLeft)
                return;
            if (!loaded || !SetUpCars(server))
            {
                ShellLog.Error("[RaceUI] the track or a car could not be loaded");
                mFlow?.OnLoadFailed();
                return;
            }
            ShowRacers(server);
            // Both drivers are set here, because SetUpCars returned true.
            View.Attach(mPlayer!, mOpponent!);
            mSetUpWaiting = true;
        });
    }

    // The panels over the cars: names, levels, cars and the pictures known so far. Shown again at the start
    // sequence, when the waiting window's downloads of the rival's pictures have had the exposition to arrive.
    private void ShowRacers(Server server)
    {
        if (View == null)
            return;
        // An unknown player level counts as 1; a rival level of 0 means not known and is shown as
        // empty text.
        var level = server.Pers.PlayerData?.Level ?? 1;
        var rivalLevel = server.Race.OpponentData?.SafeGetValue("level", 0) ?? 0;
        View.ShowRacers(
            new RacerCard(Player.Name, level.ToString(CultureInfo.InvariantCulture), server.Pers.CurrentCar?.Item?.Name ?? string.Empty,
                Player.AvatarSprite, Player.NameplateSprite, Player.FrameSprite),
            new RacerCard(RaceState.OpponentName ?? string.Empty, rivalLevel > 0 ? rivalLevel.ToString(CultureInfo.InvariantCulture) : string.Empty,
                RaceOpponent.Car?.Name ?? string.Empty, RaceOpponent.AvatarSprite, RaceOpponent.NameplateSprite, RaceOpponent.FrameSprite));
    }

    /// <summary>
    /// Works out both cars' physics, makes their drivers and gives them to the controllers. False
    /// means a car or controller is missing or a value was unusable; the controllers then keep what
    /// they had, since they are set last.
    /// </summary>
    private bool SetUpCars(Server server)
    {
        var own = server.Pers.CurrentCar;
        var rivalMap = server.Race.OpponentData?.TryGetValue("car", out var raw) == true ? raw as QuorvObject : null;
        // "itemID" wins over "id": a map with itemID 7 and id 52 gives 7, and one with only id 52
        // gives 52. Without a map it is 0.
        int rivalItem = rivalMap == null ? 0 : rivalMap.ContainsKey("itemID") ? rivalMap.SafeGetValue("itemID", 0) : rivalMap.SafeGetValue("id", 0);
        var rival = server.Static.CreateDummyCarByItemID(rivalItem);
        if (own == null || rival == null || PlayerContoller == null || OpponentController == null)
            return false;
        // Shared by both cars, so it is set before either car's values are worked out.
        RaceCarData.PhysicsTimeScale = server.Race.PhysicsTimeScale;
        var coef = server.Static.FuelTorqueCoef;
        try
        {
            var playerCar = new RaceCarData();
            // The fuel coefficient is passed only when there is fuel; null stands for racing
            // without it. The rival below follows the same rule.
            playerCar.SetPhysicsValues(own, server.Pers.Inventory.FuelAmount > 0 ? coef : null, true);
            // The rival's own car as he races it (his upgraded stats over the table's), so the steps between his
            // reports run on his real torque; the map's physics keys have the last word.
            var rivalCar = new RaceCarData();
            if (rivalMap != null)
                rival.UpdateData(new Korvel.Quorv.CarItem(rivalMap));
            // The last argument is true only when no map follows; otherwise the call below lays
            // the map's values over these.
            rivalCar.SetPhysicsValues(rival, RaceState.OpponentHasFuel ? coef : null, rivalMap == null);
            if (rivalMap != null)
                rivalCar.SetPhysicsValues(rivalMap, RaceState.OpponentHasFuel ? coef : null);
            // The driver reaches the server through RaceModuleLink and this screen through
            // ViewHub, and knows neither directly.
            mPlayer = new PlayerCarDriver(GameRaceProgress.Instance, new RaceModuleLink(server), new ViewHub(this));
            mPlayer.InitRace();
            mPlayer.SetCar(playerCar);
            mOpponent = new OpponentCarDriver(GameRaceProgress.Instance);
            mOpponent.InitRace(rivalCar, server.Race.BotLog);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            // Bad car data ends as a failed load instead of an exception in the view's callback.
            ShellLog.Error("[RaceUI] a car's physics failed: " + e.Message);
            return false;
        }
        PlayerContoller.Driver = mPlayer;
        OpponentController.Driver = mOpponent;
        if (CarsUpdater != null)
        {
            CarsUpdater.Player = PlayerContoller;
            CarsUpdater.Rival = OpponentController;
        }
        // The drivers run on real time; StartRace is given the same clock.
        mPlayer.OnEnable(Time.RealtimeSinceStartup);
        mOpponent.OnEnable(Time.RealtimeSinceStartup);
        return true;
    }

    // Both cars are in and the rival's exposition is over: the handshake starts.
    private void SetUpWait()
    {
        if (mPlayer?.CarParams == null || mOpponent?.Initialized != true)
            return;
        if (WaitingWindow.Exists() && WaitingWindow!.Node.ActiveInHierarchy && !WaitingWindow.ExpositionFinished)
            return;
        // Cleared first, since Update would otherwise start the handshake again in the next frame.
        mSetUpWaiting = false;
        // A bot race has no one to wait for and goes straight to the prestart. In a live race the
        // server is told this side is ready, and its RacePrestart event leads to the same method.
        if (RaceState.OpponentIsBot)
            OnRacePrestart(null);
        else
            mSubscribed?.Race.SendInitialized();
    }

    /// <summary>
    /// The view calls back at the end of the sequence, and only that call starts the cars.
    /// </summary>
    private void PlayShow() => View?.PlayShow(OnRacePrestartAnimationFinished);

    /// <summary>The end of the start sequence: the start signal for the player's car, and the bot's.</summary>
    public void OnRacePrestartAnimationFinished()
    {
        if (mPlayer == null || mLeft)
            return;
        var inventory = Server.Instance?.Pers.Inventory;
        double now = Time.RealtimeSinceStartup;
        // A missing inventory counts as no nitro and no fuel. One time value serves both cars, so
        // the player and the bot start from the same instant.
        mPlayer.StartRace(now, (inventory?.NitroAmount ?? 0) > 0, (inventory?.FuelAmount ?? 0) > 0);
        if (RaceState.OpponentIsBot)
            mOpponent?.StartRace(now);
    }

    // ---- the controls ----

    /// <summary>The give-up control: leaves the race unless the player's car has crossed the line.</summary>
    public void GiveUp()
    {
        if (mFlow == null || RaceState.RaceFinishReached)
            return;
        // The report must not keep the player in the race: if it fails, that is logged and the
        // flow still gives up.
        try
        {
            TrackRace("Race Give Up", null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShellLog.Warning("[RaceUI] the give-up report failed: " + e.Message);
        }
        mFlow.GiveUp(RaceState.RaceFinishReached);
    }

    /// <summary>Back to the map through the main screen, which leaves the race.</summary>
    public void QuitRace()
    {
        // Set before anything else, so a callback set off by leaving already finds the screen
        // left.
        mLeft = true;
        UnsubscribeServerEvents();
        // Main is reached by the method's name through the MessageResender on this screen, so
        // there is no direct reference to it.
        GetComponent<MessageResender>()?.ResendMessage(nameof(Main.OnClickRaceExit));
    }

    // ---- the flow's requests ----

    void IRaceFlowHost.MatchmakingAdd() => Server.Instance?.Race.MatchmakingAdd();

    void IRaceFlowHost.StartBotRace(bool campaign)
    {
        // Set before the request, because the handlers for the server's answer read it to tell a
        // bot from a live rival.
        RaceState.OpponentIsBot = true;
        Server.Instance?.Race.StartBotRace(campaign);
    }

    void IRaceFlowHost.Logout() => Server.Instance?.Race.Logout();

    void IRaceFlowHost.TrackMatchmakingStart() => AnalyticsHub.TrackMatchmakingStart();

    void IRaceFlowHost.TrackMatchmakingFinish(bool ok) => AnalyticsHub.TrackMatchmakingFinish(ok);

    void IRaceFlowHost.ShowFailure(string titleKey, string textKey)
    {
        // No further server event may change the flow while the message is open; closing it leaves
        // the race.
        UnsubscribeServerEvents();
        // The prestart switched dialogs off, so they are switched on again before one is shown.
        DialogWindows.Active = true;
        DialogWindows.ShowMessageWindow(LocaleManager.GetString(titleKey), LocaleManager.GetString(textKey), _ => QuitRace());
    }

    void IRaceFlowHost.ShowDisconnect()
    {
        DialogWindows.Active = true;
        DialogWindows.ShowDisconnectWindow();
    }

    void IRaceFlowHost.Quit() => QuitRace();

    // The card pick is built over this screen when a result holds cards; the ending goes on once it is closed,
    // unless the screen was left meanwhile.
    void IRaceFlowHost.ShowCards(Action done)
    {
        MainScreens.TopPanel?.PlayShowAnimation();
        var node = Node.Add(RaceWindowTemplates.BuildSelectCardsWindow(World));
        // The first argument is true when the flow's race count is below 1, the player's first
        // race.
        node.GetComponent<SelectCardsWindow>()!.Show((mFlow?.RaceCount ?? 0) < 1, () =>
        {
            if (!mLeft && IsAlive)
                done();
        });
    }

    /// <summary>
    /// Hands a chest's contents to the ChestOpen listeners, then shows the prizes one after another
    /// and calls done after the last.
    /// </summary>
    void IRaceFlowHost.ShowPrizes(IReadOnlyList<RacePrize> prizes, QuorvObject? chestContents, Action done)
    {
        MainScreens.TopPanel?.PlayShowAnimation();
        if (chestContents != null)
            Server.Instance?.ChestOpen?.Invoke(chestContents);
        var popups = DialogWindows.Instance?.Popups;
        // With nothing to show, or nowhere to show it, done is called at once so the ending does
        // not stall.
        if (popups == null || prizes.Count == 0)
        {
            done();
            return;
        }
        // Each pop-up's closing opens the next. With two prizes, Next(0) and Next(1) show them,
        // and Next(2) is past the end and calls done.
        void Next(int index)
        {
            if (index >= prizes.Count)
            {
                done();
                return;
            }
            popups.ShowItemBought(prizes[index].RewardId, prizes[index].Amount, () => Next(index + 1));
        }
        Next(0);
    }

    // The results window's exit returns to the map; each race opens the double-experience offer once.
    void IRaceFlowHost.ShowResults(QuorvObject finish)
    {
        DialogWindows.Active = true;
        var node = Node.Add(RaceWindowTemplates.BuildRaceResultsWindow(World, QuitRace));
        var window = node.GetComponent<RaceResultsWindow>()!;
        // Set before FillResults, so the window has its context when the result is filled in.
        window.Context = new GameRaceResultsContext(this);
        if (!mDoubleExpOffered)
        {
            // CanDoubleExp is static, so this flag keeps a second results window of the same race
            // from opening the offer again.
            mDoubleExpOffered = true;
            RaceResultsWindow.CanDoubleExp = true;
        }
        node.SetActive(true);
        window.FillResults(finish);
        WinStatsPanel.Instance?.ShowRaceStats();
        // A won race is the moment to ask for a rating, and to let the notifications start.
        if (finish.SafeGetValue("isWin", false))
        {
            RateAppDialogController.ShowRateAppDialog();
            Main.InitNotifications();
        }
    }

    // ---- analytics ----

    private void TrackRace(string name, QuorvObject? finish, bool contrariety = false)
    {
        // Everything is read through null checks, so an event can be sent without a server, a car
        // or a rival; the fields then hold 0, an empty string or null.
        var server = Server.Instance;
        var car = server?.Pers.CurrentCar;
        var data = server?.Race.OpponentData;
        var rivalCar = data?.TryGetValue("car", out var raw) == true ? raw as QuorvObject : null;
        var mission = server?.Race.CampaignMission;
        var victories = server?.Pers.PlayerData?.RaceVictories ?? 0;
        var p = new Dictionary<string, object?>();
        // The event's name decides which fields are sent: giving up leaves out the player's car
        // id, the rival's id and the campaign fields.
        bool giveUp = name == "Race Give Up";
        if (!giveUp)
            p["player_car_id"] = car?.Id ?? 0;
        p["player_car"] = car?.Item?.StringID ?? string.Empty;
        p["player_car_points"] = car?.AwesomePoints ?? 0;
        // The give-up event sends the victories under a key of its own, so reports that join the
        // events must read both.
        p[giveUp ? "player_race_vicories" : "player_race_victories"] = victories;
        if (finish != null)
            p["player_time"] = finish.SafeGetValue("time", 0);
        p["opponent_car"] = rivalCar == null ? null : rivalCar.SafeGetString("stringID", string.Empty);
        // Null when the rival's car is unknown, but an empty string when the car is known and its
        // points are missing.
        p["opponent_car_points"] = rivalCar == null ? null : Convert.ToString(rivalCar.TryGetValue("awesomePoints", out var ap) ? ap : null, CultureInfo.InvariantCulture);
        if (finish != null)
            p["opponent_time"] = finish.TryGetValue("other", out var o) && o is QuorvObject other ? other.SafeGetValue("time", 0) : 0;
        p["opponent_bot"] = RaceState.OpponentIsBot;
        if (!giveUp)
        {
            // "bot" for a bot, null without rival data, otherwise the rival's id as text.
            p["opponent_id"] = RaceState.OpponentIsBot ? "bot" : data == null ? null : Convert.ToString(data.TryGetValue("id", out var id) ? id : null, CultureInfo.InvariantCulture);
            if (finish != null)
                p["isWin"] = finish.SafeGetValue("isWin", false);
            p["isCampaign"] = mission != null;
            p["campaign_id"] = mission?.id ?? 0;
            p["campaign_chapter"] = mission?.chapter ?? 0;
            p["campaign_mission"] = mission?.mission ?? 0;
        }
        if (finish != null)
        {
            // This is the client's time in seconds, while "player_time" above is the server's in
            // milliseconds.
            p["client_player_time"] = RaceState.FinishRaceTime;
            p["player_time_contrariety"] = contrariety;
        }
        AnalyticsHub.TrackEvent(name, p);
    }

    // The end of "Finish": a close finish is played again before the ending.
    private void OnRaceFinishAnimationFinished()
    {
        // Runs when the view's finish animation ends. It does nothing if no replay is needed, so
        // the flow is then not told to wait.
        if (mLeft || mFlow == null || View == null || mReplayStarted || !RaceState.FinishReplayNeeded)
            return;
        mReplayStarted = true;
        mFlow.OnReplayStarted();
        // The updater rests while the view replays the finish, and is switched on again before the
        // flow goes on.
        if (CarsUpdater != null)
            CarsUpdater.Enabled = false;
        // The gap is passed as a function, so FinishData is read when the view asks and a result
        // that arrives in the meantime still counts.
        View.PlayReplay(
            () => FinishReplay.Gap(mFlow.FinishData, RaceState.FinishSpeed, RaceState.GetRaceTimeToDisplay(), RaceState.OpponentDistance, RaceState.PassedDistance),
            () =>
            {
                // Set before the flow is told, so a result that comes later is not held for a
                // replay that is over.
                mReplayDone = true;
                if (CarsUpdater != null)
                    CarsUpdater.Enabled = true;
                mFlow.OnReplayFinished(Time.Time);
            });
    }

    // The player's car's one-off moments: the start and finish this screen handles, the rest the view shows.
    private sealed class ViewHub(RaceUI screen) : IPlayerCarView
    {
        /// <summary>
        /// Looked up at each call, so the view may be set or changed after the driver was made;
        /// without one, the calls go to the instance that stands for no view.
        /// </summary>
        private IPlayerCarView Car => screen.View?.CarView ?? NoPlayerCarView.Instance;

        /// <summary>
        /// Called by the player's car in a bot race, where no RaceStarted event starts the
        /// sequence.
        /// </summary>
        public void ShowRaceScreen() => screen.PlayShow();

        /// <summary>
        /// The callback at the end of the finish animation is what may start the replay.
        /// </summary>
        public void Finished(bool waitingForRival) => screen.View?.PlayFinish(waitingForRival, screen.OnRaceFinishAnimationFinished);

        public void WarmingStarted(int windowMin, int windowMax) => Car.WarmingStarted(windowMin, windowMax);

        public void RaceStarted(bool perfectStart) => Car.RaceStarted(perfectStart);

        public void OptimalZone(int min, int max) => Car.OptimalZone(min, max);

        public void GearChanged(int gear, bool forcedIncorrect) => Car.GearChanged(gear, forcedIncorrect);

        public void ShiftGraded(ShiftGrade grade) => Car.ShiftGraded(grade);

        public void PerfectShiftFailed() => Car.PerfectShiftFailed();

        public void GearUpHint(bool shown) => Car.GearUpHint(shown);

        /// <summary>
        /// Sounds and vibration go to the player's controller, which holds the audio sources, not
        /// to the view.
        /// </summary>
        public void Sound(RaceCarSound sound, bool play) => screen.PlayerContoller?.PlaySound(sound, play);

        public void Haptic() => screen.PlayerContoller?.VibrateOnGearUp();
    }
}
