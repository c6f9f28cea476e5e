using Korvel.Quorv;

namespace Korvel;

/// <summary>
/// Which models, paints and wheels the race view draws: the player's current car in its paint on its own
/// wheels, and the rival's car as its data describes it ("itemID", "color", "wheelID"), a campaign bot as its
/// mission does.
/// </summary>
public static class RaceViewSetups
{
    /// <summary>The paint of a bot without car data.</summary>
    public const int BOT_FALLBACK_COLOR = 4;

    /// <summary>
    /// The view's set-up for a race on <paramref name="trackStringId"/>. <paramref name="carStringId"/> gives a
    /// cars-table row's string id by id (null when unknown); <paramref name="wheelsExist"/> tells whether a wheel
    /// set is ours (an unknown one keeps the model's own wheels).
    /// </summary>
    public static RaceViewSetup For(string trackStringId, string ownCar, int ownColor, QuorvObject? rivalCar, bool bot,
        QuorvTableCampaignItem? mission, Func<int, string?> carStringId, Func<int, bool> wheelsExist)
    {
        string? rival = null;
        int color = 0, wheels = 0;
        if (rivalCar != null)
        {
            int item = bot && !rivalCar.ContainsKey("itemID") ? rivalCar.SafeGetValue("id", 0) : rivalCar.SafeGetValue("itemID", 0);
            if (bot && mission != null && !string.IsNullOrEmpty(mission.botCarImage))
            {
                rival = mission.botCarImage;
                // A boss keeps its model's own paint.
                color = mission.botCarImage.EndsWith("_boss", StringComparison.Ordinal) ? -1 : mission.botCarColor;
                wheels = mission.botWheelID;
            }
            else
            {
                rival = carStringId(item);
                color = rivalCar.SafeGetValue("color", 0);
                wheels = rivalCar.SafeGetValue("wheelID", 0);
            }
        }
        else if (bot)
        {
            rival = ownCar;
            color = BOT_FALLBACK_COLOR;
        }
        return new RaceViewSetup
        {
            TrackStringId = trackStringId,
            PlayerCar = ownCar,
            PlayerColor = ownColor,
            RivalCar = string.IsNullOrEmpty(rival) ? null : rival,
            RivalColor = color,
            RivalWheels = wheelsExist(wheels) ? wheels : 0,
        };
    }
}
