using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Analytics;
using Korvel.Quorv;

/// <summary>
/// Mirrors the logged-in player's state: profile values, inventory, chests, owned cars with the server's
/// car records, badges and the current car. Refreshes it through a fixed chain of requests, applies the
/// answers and pushes, and counts the player's timers down once a second.
/// </summary>
public sealed class PersModule : ServerModule
{
    private bool mFirstUpdate;
    private int mCurrentCarIndex;
    private bool mFullInfoUpdate;
    private (int UserId, string Name, bool UserDefined)? mNameSent;

    public PersModule(Server server)
        : base(server)
    {
        CurrentCarIndex = 0;
        IsOpeningChest = false;
        server.ChestOpen += OnChestOpenReward;
    }

    public UserData? PlayerData { get; private set; }

    /// <summary>Given the tutorial state of the first player update after a login (the tutorial manager's load).</summary>
    public static Action<string>? FirstTutorialState { get; set; }

    /// <summary>One object for the module's life; screens may hold it.</summary>
    public Inventory Inventory { get; } = new();

    public List<Chest> Chests { get; private set; } = new();

    public List<Car> Cars { get; private set; } = new();

    public List<Korvel.Quorv.CarItem> QuorvCars { get; private set; } = new();

    public List<UserBadge> Badges { get; private set; } = new();

    public bool IsOpeningChest { get; set; }

    internal bool FullInfoUpdatePending => mFullInfoUpdate;

    /// <summary>True from a full refresh's first request until its "chest.get" is answered.</summary>
    internal bool FullRefreshUnderWay { get; private set; }

    internal bool FirstUpdatePending => mFirstUpdate;

    /// <summary>The next refresh does the first-update work again, as after a login.</summary>
    public void MarkFirstUpdate() => mFirstUpdate = true;

    public bool HasCar => PlayerData != null && Cars.Count > 0;

    public int CurrentCarIndex
    {
        get => mCurrentCarIndex;
        set
        {
            if (value < 0 || value >= Cars.Count)
                return;
            mCurrentCarIndex = value;
            SelectCar(value);
        }
    }

    public Car? CurrentCar
    {
        get => GetCar(mCurrentCarIndex);
        set
        {
            if (value == null)
                return;
            var stringId = value.StringID;
            if (string.IsNullOrEmpty(stringId))
                return;
            var index = Cars.FindIndex(c => c.StringID == stringId);
            if (index < 0 || index == mCurrentCarIndex)
                return;
            mCurrentCarIndex = index;
            SelectCar(index);
        }
    }

    public Car? GetCar(int index)
    {
        if (Cars.Count == 0)
            return null;
        return index < 0 || index >= Cars.Count ? Cars[0] : Cars[index];
    }

    public Car? GetCarByStringID(string stringId) => Cars.FirstOrDefault(c => c.StringID == stringId);

    public Korvel.Quorv.CarItem? GetCurrentQuorvCar() => CurrentCar?.GetQuorvCar();

    /// <summary>
    /// Asks the server for the player's state; a full refresh goes on through cars, inventory, chests and
    /// badges. Dropped until the tables are loaded (the static data asks again then).
    /// </summary>
    public void Update(bool full)
    {
        if (QuorvApi.Tables?.Loaded != true)
            return;

        // A partial refresh asked while a full one waits for its attributes must not cut the full chain short.
        mFullInfoUpdate |= full;
        if (full)
            FullRefreshUnderWay = true;
        QuorvApi.UserAttr?.GetAll(null);
        QuorvApi.Action?.UserInfo(null);
    }

    public void DispatchInfoUpdated() => mServer.RaisePersInfoUpdated();

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        switch (type)
        {
            case "user.login":
                // "alreadyLoggedIn" is a login as good as "ok", as it is for the connection manager.
                if (errorCode is "ok" or "alreadyLoggedIn")
                    OnLogin(data);
                break;
            case "badge.get":
                if (data != null && data.TryGetValue("list", out IList? badges) && badges != null)
                    Badges = badges.OfType<QuorvObject>().Select(m => new UserBadge(m)).ToList();
                break;
            case "user.energy":
                if (PlayerData != null)
                {
                    PlayerData.Energy = data?.SafeGetValue("val", PlayerData.Energy) ?? PlayerData.Energy;
                    DispatchInfoUpdated();
                }

                break;
            case "attr.getAll":
                OnResponseUserInfo(data);
                break;
            case "clan.removed":
                Update(true);
                var attributes = QuorvApi.UserAttr?.UserAttributes;
                if (attributes != null && attributes.clanID > 0)
                {
                    attributes.SetClanID(0);
                    mServer.ClanRemoved?.Invoke();
                }

                break;
            case "user.level":
                if (data?["reward"] is QuorvObject levelReward)
                    OnChestOpenReward(levelReward);
                Update(false);
                mServer.LevelUp?.Invoke(data);
                AnalyticsHub.TrackLevelUp(data?.SafeGetValue("level", 0) ?? 0);
                break;
            case "action.run":
                if (errorCode == "ok" && data != null)
                    OnActionRun(data.SafeGetString("actionID", string.Empty), data);
                break;
        }
    }

    private void OnLogin(QuorvObject? data)
    {
        mFirstUpdate = true;
        FullRefreshUnderWay = false;
        var id = data?.SafeGetValue("id", 0) ?? 0;
        PlayerData = new UserData(id);
        AnalyticsHub.SetUserID(id.ToString(CultureInfo.InvariantCulture));
        if (!ServerLink.Current.JustRegistered)
        {
            Player.Name = data?.SafeGetString("name", string.Empty) ?? string.Empty;
            return;
        }

        Player.Name = string.Format(CultureInfo.InvariantCulture, "Racer{0}", id);
        if (FBTracker.InstanceInitialized)
            FBTracker.Instance.TrackRegistrationComplete();
    }

    private void OnResponseUserInfo(QuorvObject? data)
    {
        UpdateInfo(data);
        if (mFullInfoUpdate)
        {
            mFullInfoUpdate = false;
            QuorvApi.Action?.CarGet((_, list) =>
            {
                QuorvCars = list;
                QuorvApi.Action?.InventoryGet((_, _, _, _, _, _) =>
                {
                    QuorvApi.Action?.ChestGet((_, _, _) => FullRefreshUnderWay = false);
                    QuorvApi.Badge?.Get(null);
                });
            });
        }

        if (mFirstUpdate && PlayerData != null)
            FirstTutorialState?.Invoke(PlayerData.TutorialState);
        mFirstUpdate = false;
    }

    private void UpdateInfo(QuorvObject? data)
    {
        if (PlayerData == null)
            return;
        if (data != null && data.TryGetValue("data", out IList? values) && values != null)
            PlayerData.UpdateValues(values.Cast<object?>());
        if (PlayerData.Initialized)
            CurrentCarIndex = PlayerData.SelectedCarID;
        if (!mFullInfoUpdate)
            DispatchInfoUpdated();
    }

    private void OnActionRun(string actionId, QuorvObject data)
    {
        switch (actionId)
        {
            case "user.info":
                if (PlayerData == null)
                    break;
                if (data.ContainsKey("timeLeft"))
                    PlayerData.EnergyRestoreTimeLeft = data.SafeGetValue("timeLeft", 0);
                if (data.ContainsKey("vipTime"))
                    PlayerData.VipTimeLeft = data.SafeGetValue("vipTime", 0f);
                if (data.ContainsKey("debugMode"))
                    PlayerData.DebugMode = data.SafeGetValue("debugMode", false);
                break;
            case "car.get":
                Cars = ListUtil.UpdateListItems(Cars, ListOf(data, "list"), "id");
                if (PlayerData != null)
                    CurrentCarIndex = PlayerData.SelectedCarID;
                break;
            case "inventory.get":
                Inventory.UpdateData(data);
                mServer.InventoryUpdated?.Invoke();
                break;
            case "chest.get":
                // The flag is left alone: by now it can only belong to a full refresh asked after this chain
                // started, which waits for its own attributes and would otherwise never fetch cars or inventory.
                if (data.TryGetValue("list", out IList? chests) && chests != null)
                {
                    Chests = ListUtil.UpdateListItems(Chests, chests.Cast<object?>(), "id");
                    IsOpeningChest = Chests.Any(c => c.IsOpen || c.IsOpening);
                    DispatchInfoUpdated();
                }
                else if (mFullInfoUpdate)
                {
                    DispatchInfoUpdated();
                }

                break;
            case "chest.unlock":
                if (data["chest"] is QuorvObject chest)
                    Chests.FirstOrDefault(c => c.EqualsById(chest["id"]))?.UpdateData(chest);
                Update(true);
                mServer.ChestUnlock?.Invoke(data);
                break;
            case "chest.unlockHard":
                mServer.ChestUnlockTimerSkipped?.Invoke(data);
                break;
            case "chest.open":
                Update(true);
                IsOpeningChest = false;
                mServer.ChestOpen?.Invoke(data);
                break;
            case "vip.buy":
                if (data.ContainsKey("vipTime") && PlayerData != null)
                {
                    PlayerData.VipTimeLeft = data.SafeGetValue("vipTime", 0f);
                    AnalyticsHub.SetUserProperty("vip", PlayerData.VipTimeLeft > 0);
                }

                Update(true);
                break;
            case "clan.reward":
                if (data["reward"] is QuorvObject clanReward)
                {
                    OnChestOpenReward(clanReward);
                    AnalyticsHub.TrackClanReward(clanReward.SafeGetValue("id", 0));
                }

                break;
        }
    }

    /// <summary>Applies the contents of an opened chest; money and the like arrive with the refresh.</summary>
    public void OnChestOpenReward(QuorvObject? reward)
    {
        if (reward == null || reward.SafeGetString("type", string.Empty) != "chestContents")
            return;
        if (!reward.TryGetValue("rewards", out IList? rewards) || rewards == null)
            return;
        foreach (var entry in rewards)
        {
            if (entry is QuorvObject single)
                ProcessSingleReward(single);
        }
    }

    /// <summary>One granted reward as a map {"type", "id", "amount"}.</summary>
    public void ProcessSingleReward(QuorvObject reward) => ProcessSingleReward(new BaseReward(reward));

    /// <summary>Materials and blueprints are added locally; everything else comes with the next refresh.</summary>
    public void ProcessSingleReward(BaseReward reward)
    {
        var type = reward.type ?? string.Empty;
        if (type.StartsWith("material", StringComparison.Ordinal))
            Inventory.AddMaterialsCount(reward.id, reward.amount);
        else if (type.StartsWith("blueprint", StringComparison.Ordinal))
            Inventory.AddBlueprintsCount(reward.id, reward.amount);
    }

    /// <summary>Deducts the whole price locally, or nothing when either currency falls short.</summary>
    public bool PayPrice(Price price, bool notifyOnNotEnoughMoney)
    {
        var player = PlayerData;
        if (player == null || player.MoneyHard < price.HardValue || player.MoneySoft < price.SoftValue)
        {
            if (notifyOnNotEnoughMoney)
                mServer.NotEnoughMoney?.Invoke(string.Empty, price);
            return false;
        }

        if (price.HardValue != 0)
            player.MoneyHard -= price.HardValue;
        if (price.SoftValue != 0)
            player.MoneySoft -= price.SoftValue;
        return true;
    }

    public void SelectTrack(int trackId)
    {
        var player = PlayerData;
        if (player == null || player.SelectedTrackID == trackId)
            return;
        player.SelectedTrackID = trackId;
        QuorvApi.UserAttr?.Set("selectedTrackID", trackId, null);
    }

    /// <summary>Paints the current car at once and puts the old colour back when the server refuses.</summary>
    public void SelectCarColor(int colorId, Action<string>? callback)
    {
        var car = GetCar(mCurrentCarIndex);
        if (car == null || car.ColorID == colorId)
            return;
        var previous = car.ColorID;
        car.ColorID = colorId;
        QuorvApi.Action?.CarSetColorID(car.Id, colorId, code =>
        {
            if (code == "ok")
            {
                // The painting lesson's free repaint reports no price; without a tutorial manager there is no telling, so none either.
                var paid = MainScreens.TutorialManager is { } tutorial && tutorial.IsLineSelfFinished(TutorialLine.Painting);
                var price = paid ? car.Item?.ColorPrice : null;
                AnalyticsHub.TrackEvent("car.setColorID", new Dictionary<string, object?> { ["priceHard"] = price?.HardValue ?? 0, ["priceSoft"] = price?.SoftValue ?? 0 });
            }
            else
            {
                car.ColorID = previous;
            }

            callback?.Invoke(code);
        });
    }

    public void SetAvatar(int id)
    {
        if (PlayerData != null)
            PlayerData.AvatarID = id;
        QuorvApi.UserAttr?.UserAttributes?.SetAvatarID(id, true, null);
    }

    public void SetFrame(int id)
    {
        if (PlayerData != null)
            PlayerData.FrameID = id;
        QuorvApi.UserAttr?.UserAttributes?.SetFrameID(id, true, null);
    }

    public void SetNameplate(int id)
    {
        if (PlayerData != null)
            PlayerData.NameplateID = id;
        QuorvApi.UserAttr?.UserAttributes?.SetNameplateID(id, true, null);
    }

    /// <summary>
    /// Sends the player's name and whether he chose it. One start names the player at its first update and again
    /// each time the social login completes, mostly alike: a name this account was already sent in this run
    /// (with the same flag) is not sent again.
    /// </summary>
    public void SetName(string name, bool userDefined)
    {
        var link = ServerLink.Current;
        if (mNameSent == (link.UserID, name, userDefined))
            return;
        // Only a name that goes out counts as sent: without a login the action is dropped.
        if (link.LoggedIn)
            mNameSent = (link.UserID, name, userDefined);
        link.RequestActionRun("user.setName", new QuorvObject { ["name"] = name });
        QuorvApi.UserAttr?.Set("nameIsUserDefined", userDefined ? 1 : 0, null);
    }

    public void ResetTutorial(Action<string>? callback)
    {
        if (PlayerData?.Initialized != true)
            return;
        QuorvApi.Action?.TutorialReset(code =>
        {
            if (code == "ok")
            {
                Cars = new List<Car>();
                Inventory.Clear();
            }

            callback?.Invoke(code);
        });
    }

    public void UpdateChests() => QuorvApi.Action?.ChestGet(null);

    public void StartChestUnlock(int chestId) => QuorvApi.Action?.ChestUnlock(chestId, null);

    public void SkipChestUnlockTimer(Chest chest) => QuorvApi.Action?.ChestUnlockHard(chest.Id, null);

    public void OpenChest(int chestId) => QuorvApi.Action?.ChestOpen(chestId, null);

    public bool CheckCosmeticsCollected(int cosmeticsId)
    {
        var tables = QuorvApi.Tables;
        if (tables == null || !tables.Cosmetics.Items.TryGetValue(cosmeticsId, out var row))
            return false;
        var parts = row.parts;
        if (parts <= 0)
            return true;
        return Inventory.Cosmetics.TryGetValue(cosmeticsId, out var owned) && owned.Amount >= parts;
    }

    public bool CheckCarActionAvailable()
    {
        if (Cars.Any(c => c.CheckActionAvailable()))
            return true;
        foreach (var dummy in mServer.Static.DummyCars)
        {
            // The walk stops at the first static car the player owns, as the garage's badge always has.
            var rowId = dummy.Item?.Id ?? 0;
            if (Cars.Any(c => c.Item != null && c.Item.Id == rowId))
                return false;
            if (Inventory.GetBlueprintsCount(dummy.BlueprintID) >= dummy.BlueprintsNeededCount)
                return true;
        }

        return false;
    }

    public int GetChestSlotsCount() => PlayerData != null && PlayerData.VipTimeLeft > 0 ? 4 : 3;

    public override void OnSecondsTimerTick()
    {
        foreach (var chest in Chests)
        {
            if (chest.TimeLeft <= 0)
                continue;
            chest.OnSecondsTimerTick();
            if (chest.TimeLeft <= 0)
            {
                // The answer refreshes every chest; later chests wait for the next second.
                QuorvApi.Action?.ChestGet(null);
                break;
            }
        }

        var player = PlayerData;
        if (player != null)
        {
            if (player.EnergyRestoreTimeLeft >= 1)
            {
                player.EnergyRestoreTimeLeft--;
                if (player.EnergyRestoreTimeLeft == 0)
                    ServerLink.Current.RequestActionRun("user.info", null);
            }

            if (player.VipTimeLeft > 0)
                player.VipTimeLeft = Math.Max(0f, player.VipTimeLeft - 1);
        }

        var upgradeDone = false;
        foreach (var record in QuorvCars)
        {
            if (record == null || record.upgradeTimeLeft < 1)
                continue;
            record.upgradeTimeLeft--;
            if (record.upgradeTimeLeft < 1)
                upgradeDone = true;
        }

        if (upgradeDone)
            Update(true);
    }

    public override void Dispose()
    {
        if (Server.Instance != null)
            mServer.ChestOpen -= OnChestOpenReward;
        base.Dispose();
    }

    private void SelectCar(int index)
    {
        if (PlayerData != null)
            PlayerData.SelectedCarID = index;
        var attributes = QuorvApi.UserAttr?.UserAttributes;
        if (attributes != null)
            attributes.selectedCarID = index;
    }

    private static IEnumerable<object?>? ListOf(QuorvObject data, string key) =>
        data.TryGetValue(key, out IList? list) && list != null ? list.Cast<object?>() : null;
}
