/*
 * Each request method sends one server action and handles the answer in its own callback, while
 * OnResponse also hears the general stream of messages and reacts only to "item.buy". BuyItem's
 * callback therefore just informs the caller and records analytics; the bought event and the
 * player refresh for an item come from OnResponse. The other purchases and car changes do their
 * follow-up work inside the callback. Analytics that reads the local car state goes through
 * TrackSafely, so a failure there cannot keep a later refresh or caller's callback from running.
 */
using Korvel;
using Korvel.Quorv;

/// <summary>
/// Sends the player's purchases and car changes to the server and turns the answers into the facade's
/// events. The screens check and deduct the price locally first; nothing here retries.
/// </summary>
public sealed class ShopModule : ServerModule
{
    public ShopModule(Server server)
        : base(server)
    {
    }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        // Answers to other actions also arrive as "action.run", so the actionID is needed to pick
        // out "item.buy"; "vip.buy" and "car.buy" stop here because their own callbacks do the
        // work.
        if (type != "action.run" || data == null || data.SafeGetString("actionID", string.Empty) != "item.buy")
            return;
        switch (errorCode)
        {
            case "ok":
                mServer.ShopItemBought?.Invoke(data);
                mServer.Pers.Update(true);
                break;
            // This code has an event of its own and asks for no refresh. A code without a case
            // raises nothing here and reaches only the callback given to BuyItem.
            case "maxEnergy":
                mServer.MaxEnergy?.Invoke(data);
                break;
        }
    }

    public void BuyVip(int days, Price price)
    {
        ServerLink.Current.RequestActionRun("vip.buy", new QuorvObject { ["amount"] = days }, (code, data) =>
        {
            if (code != "ok")
                return;
            // ShopItemBought gets a small object made here, with "vip" as its stringID; the
            // answer's own data goes to VipBought through OnVipBuy.
            mServer.ShopItemBought?.Invoke(new QuorvObject { ["stringID"] = "vip" });
            OnVipBuy(data);
            // The price is not sent with the request; it is used only here, once the answer is
            // "ok".
            TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
            AnalyticsHub.TrackEvent("vip.buy", "days", days);
        });
    }

    public void OnVipBuy(QuorvObject? data)
    {
        mServer.VipBought?.Invoke(data);
        mServer.Pers.Update(true);
    }

    public void BuyCar(int carId)
    {
        ServerLink.Current.RequestActionRun("car.buy", new QuorvObject { ["carID"] = carId }, (code, data) =>
        {
            if (code == "ok")
            {
                var properties = new QuorvObject { ["carID"] = carId };
                // The id sent with the request is enough for the event; the car's name is added
                // only when the static row is known.
                if (mServer.Static.Cars.TryGetValue(carId, out var row))
                {
                    properties["carID"] = row.Id;
                    properties["car"] = row.StringID;
                }

                AnalyticsHub.TrackEvent("car.buy", properties);
            }

            // Raised for every code, so listeners must check it themselves; the refresh is
            // requested after a refusal too.
            mServer.CarBuyResult?.Invoke(code, data);
            mServer.Pers.Update(true);
        });
    }

    public void BuyItem(string stringId, Action<string, QuorvObject?>? callback)
    {
        ServerLink.Current.RequestActionRun("item.buy", new QuorvObject { ["stringID"] = stringId }, (code, data) =>
        {
            callback?.Invoke(code, data);
            AnalyticsHub.TrackEvent("item.buy", "stringID", stringId);
        });
    }

    public void InstallMaterial(int carId, int partSlot, int materialSlot)
    {
        QuorvApi.Action?.CarInsertMaterial(carId, partSlot, materialSlot, code =>
        {
            if (code != "ok")
            {
                mServer.CarInsertMaterialFailed?.Invoke(code);
                return;
            }

            TrackSafely(() =>
            {
                // The throw is caught by TrackSafely: without a current car the log gets "no
                // current car", the event is dropped and the refresh below still runs.
                var car = mServer.Pers.CurrentCar ?? throw new InvalidOperationException("no current car");
                var materialId = car.Parts[partSlot].MaterialSlots[materialSlot].MaterialID;
                var properties = new QuorvObject
                {
                    ["partSlotID"] = partSlot,
                    ["matSlotID"] = materialSlot,
                    ["materialID"] = materialId,
                };
                if (mServer.Static.Materials.TryGetValue(materialId, out var material))
                    properties["material"] = material.StringID;
                properties["carID"] = car.Id;
                properties["car"] = car.StringID;
                AnalyticsHub.TrackEvent("car.insertMaterial", properties);
            });
            mServer.Pers.Update(true);
        });
    }

    /// <summary>"car.insertPart"; <paramref name="answered"/> hears the answer's code, or "noConnection" when nothing could be sent.</summary>
    public void InstallPart(int carId, int partId, Action<string>? answered = null)
    {
        // The call gives null when there is no Action, and "?? false" turns that into "not sent".
        // Both cases end in the NoConnection answer below.
        var sent = QuorvApi.Action?.CarInsertPart(carId, partId, code =>
        {
            // Called before the code is checked, so the caller hears refusals as well, and hears
            // success before any analytics work.
            answered?.Invoke(code);
            if (code != "ok")
                return;
            TrackSafely(() =>
            {
                var properties = new QuorvObject { ["partID"] = partId };
                var car = mServer.Pers.CurrentCar;
                if (car != null)
                {
                    properties["carID"] = car.Id;
                    properties["car"] = car.StringID;
                }

                AnalyticsHub.TrackEvent("car.insertPart", properties);
            });
        }) ?? false;
        if (!sent)
            answered?.Invoke(NoConnection);
    }

    /// <summary>The code a request that could not be sent is answered with.</summary>
    public const string NoConnection = "noConnection";

    /// <summary>Sends "car.upgradePart"; <paramref name="callback"/> hears the answer's code after the analytics event.</summary>
    public void UpgradePart(int carId, int partSlot, Action<string>? callback = null)
    {
        QuorvApi.Action?.CarUpgradePart(carId, partSlot, code =>
        {
            if (code != "ok")
            {
                callback?.Invoke(code);
                return;
            }
            TrackSafely(() =>
            {
                var properties = new QuorvObject { ["partSlotID"] = partSlot };
                var car = mServer.Pers.CurrentCar;
                if (car != null)
                {
                    properties["carID"] = car.Item?.Id ?? 0;
                    properties["car"] = car.StringID;
                    // Reports the locally held grade plus one: a part held at grade 2 is reported
                    // as 3.
                    properties["grade"] = car.Parts[partSlot].Grade + 1;
                }

                AnalyticsHub.TrackEvent("car.upgradePart", properties);
            });
            callback?.Invoke(code);
        });
    }

    public void SetCarWheels(int carId, int wheelId)
    {
        var request = new QuorvObject { ["carID"] = carId, ["wheelID"] = wheelId };
        // The callback reuses the request's values, so the event carries the same carID and
        // wheelID that were sent.
        ServerLink.Current.RequestActionRun("car.setWheelID", request, (code, _) =>
        {
            if (code == "ok")
                AnalyticsHub.TrackEvent("car.setWheelID", new QuorvObject(request));
        });
    }

    // A car, part or slot missing from the local state only costs the analytics event.
    private static void TrackSafely(Action track)
    {
        // Catches every exception type, because the lambdas index into parts and slots and may
        // throw in several ways; only the message is logged.
        try
        {
            track();
        }
        catch (Exception e)
        {
            ModelLog.Info("[Shop] analytics skipped: " + e.Message);
        }
    }
}
