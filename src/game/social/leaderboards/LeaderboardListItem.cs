using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.UI;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One recycled row of a leaderboard: a player (place, picture, name, car, score), a reward bracket with its
/// chest, a bracket without a reward, or the period's countdown. The pinned own row is one of these too.
/// </summary>
public sealed class LeaderboardListItem : FastListItem
{
    public enum ItemType
    {
        User = 0,
        Reward = 1,
        Timer = 2,
        NoRewards = 3,
    }

    private int mUserId;
    private ChestItem? mChestItem;
    private string? mAvatarUrl;

    public Node? UserPanel { get; set; }
    public Node? RewardPanel { get; set; }
    public Node? TimerPanel { get; set; }
    public Node? NoRewardsPanel { get; set; }
    public Label? LabelPlaceNumber { get; set; }
    public Label? LabelUserName { get; set; }
    public Label? LabelUserCar { get; set; }
    public Label? LabelValue { get; set; }
    public Label? LabelRewardPlaces { get; set; }
    public Label? LabelTimeLeft { get; set; }
    public Image? Avatar { get; set; }

    /// <summary>The frame around the picture, shown once a picture has arrived.</summary>
    public Node? AvatarFrame { get; set; }
    public Node? LeagueIconContainer { get; set; }
    public Image? CategoryIcon { get; set; }
    public Node? CategoryIconTime { get; set; }
    public Node? CategoryIconScore { get; set; }
    public Node? CategoryIconClan { get; set; }
    public Image? ChestImage { get; set; }

    /// <summary>The list a pinned row belongs to; a row of the list view finds it through its controller.</summary>
    public LeaderboardListController? Owner { get; set; }

    private LeaderboardListController? List => Owner ?? ListController as LeaderboardListController;

    /// <summary>The user whose picture and name are shown; 0 for none.</summary>
    public int UserId => mUserId;

    /// <summary>The chest of a bracket row, or null.</summary>
    public ChestItem? ChestItem => mChestItem;

    /// <summary>How many chest pictures the row has asked for.</summary>
    public int ChestSpriteRequests { get; private set; }

    public override void SetListItemData(IList? data_list, int index)
    {
        base.SetListItemData(data_list, index);
        SetData(data_list != null && index >= 0 && index < data_list.Count ? data_list[index] as QuorvObject : null);
    }

    public void SetData(QuorvObject? data)
    {
        var list = List;
        if (list != null)
        {
            CategoryIconClan?.SetActive(list.Category == LeaderboardCategory.Clan);
            CategoryIconScore?.SetActive(list.Category == LeaderboardCategory.Score);
            CategoryIconTime?.SetActive(list.Category == LeaderboardCategory.Time);
            UpdateCategoryIcon();
        }
        if (data == null)
        {
            ClearData(false);
            return;
        }
        var place = data.SafeGetValue("place", 0);
        if (place <= 0)
            ClearData(false);
        else
            SetText(LabelPlaceNumber, place.ToString(CultureInfo.CurrentCulture));

        var type = (ItemType)data.SafeGetValue(LeaderboardListController.ITEM_TYPE, (int)ItemType.User);
        if (type == ItemType.Timer)
        {
            Show(timer: true);
            SetText(LabelTimeLeft, list?.TimeLeftText ?? string.Empty);
            return;
        }
        if (type == ItemType.NoRewards)
        {
            Show(noRewards: true);
            return;
        }
        if (type == ItemType.Reward && data["reward"] is QuorvTableTopRewardsItem reward)
        {
            Show(reward: true);
            SetText(LabelRewardPlaces, reward.placeMin == reward.placeMax
                ? LocaleManager.FormatString("LEADERBOARD_ITEM_REWARD_PLACE", reward.placeMin)
                : LocaleManager.FormatString("LEADERBOARD_ITEM_REWARD_PLACES", reward.placeMin, reward.placeMax));
            SetChest(list?.Data.GetChestByStringIdPrefix(reward.chestID ?? string.Empty));
            return;
        }

        Show(user: true);
        if (data["info"] is QuorvObject info)
        {
            var id = info.SafeGetValue("id", 0);
            if (id != mUserId)
            {
                SetUser(info);
                mUserId = id;
            }
            var carId = data["customInfo"] is QuorvObject custom ? custom.SafeGetValue("carID", 0) : 0;
            var car = carId > 0 ? list?.Data.GetCar(carId) : null;
            SetText(LabelUserCar, car == null ? string.Empty : LocaleManager.GetString("CAR_MODEL_" + car.StringID));
        }
        else
        {
            ClearData(true);
        }
        if (list != null)
            SetText(LabelValue, FormatValue(list.mTop?.topType ?? string.Empty, list.ValueCategory, data["score"], list.ConvertToMiles));
        LeagueIconContainer?.SetActive(false);
    }

    /// <summary>A score as the board's type writes it: a race time, a speed, or points.</summary>
    public static string FormatValue(string topType, LeaderboardValueCategory category, object? score, bool miles)
    {
        var format = LocaleManager.GetString("LEADERBOARD_ITEM_VALUE_FORMAT_" + topType);
        if (string.IsNullOrEmpty(format) || format == "LEADERBOARD_ITEM_VALUE_FORMAT_" + topType)
            format = "{0}";
        var value = score == null ? 0f : Convert.ToSingle(score, CultureInfo.InvariantCulture);
        switch (category)
        {
            case LeaderboardValueCategory.Time:
            {
                var (whole, hundredths) = TimeParts(value);
                return LocaleManager.FormatSafely(format, "time value", whole, hundredths);
            }
            case LeaderboardValueCategory.Speed:
            {
                return LocaleManager.FormatSafely(format, "speed value", SpeedValue(value, miles),
                    LocaleManager.GetString(miles ? "RACE_RESULTS_SPEED_UNITS_MILES" : "RACE_RESULTS_SPEED_UNITS_KM"));
            }
            default:
                return LocaleManager.FormatSafely(format, "points value", score == null ? string.Empty : Convert.ToString(score, CultureInfo.CurrentCulture));
        }
    }

    /// <summary>Whole seconds and hundredths of a time in milliseconds, in single precision.</summary>
    public static (int Seconds, int Hundredths) TimeParts(float milliseconds)
    {
        var s = milliseconds * 0.001f;
        var whole = MathF.Floor(s);
        return ((int)whole, (int)((s - whole) * 100f));
    }

    /// <summary>A speed in metres per second as km/h or mph, floored, in single precision.</summary>
    public static int SpeedValue(float metresPerSecond, bool miles) => (int)MathF.Floor(metresPerSecond * 3.6f * (miles ? 0.621371f : 1f));

    public void ClearData(bool keepPlace)
    {
        mUserId = 0;
        SetText(LabelUserCar, string.Empty);
        SetText(LabelValue, string.Empty);
        SetText(LabelUserName, string.Empty);
        mAvatarUrl = null;
        ShowAvatar(false);
        if (!keepPlace) SetText(LabelPlaceNumber, "-");
        LeagueIconContainer?.SetActive(false);
    }

    public void UpdateCategoryIcon()
    {
        if (CategoryIcon == null)
            return;
        var sprite = List?.GetValueCategorySprite();
        CategoryIcon.Sprite = sprite;
        CategoryIcon.Node.SetActive(sprite != null);
        CategoryIconClan?.SetActive(false);
        CategoryIconScore?.SetActive(false);
        CategoryIconTime?.SetActive(false);
    }

    /// <summary>The chest button of a bracket row: what the chest can give.</summary>
    public void OnChestInfoButtonClick()
    {
        if (mChestItem != null)
            ChestInfoWindow.Instance?.Show(mChestItem);
    }

    private void SetChest(ChestItem? chest)
    {
        mChestItem = chest;
        if (ChestImage == null)
            return;
        if (chest == null)
        {
            ChestImage.Sprite = null;
            ChestImage.Node.SetActive(false);
            return;
        }
        ChestImage.Node.SetActive(true);
        var name = chest.GetClosedSpriteName();
        if (ChestImage.Sprite != null && ChestImage.Sprite.Name == name)
            return;
        ChestSpriteRequests++;
        var image = ChestImage;
        SpriteAtlasResolver.GetSprite(name, sprite =>
        {
            if (image.IsAlive && sprite != null && mChestItem == chest) image.Sprite = sprite;
        });
    }

    // The name is another player's text, shown as sent; the picture is his avatar, or his social photo over
    // https from the picture hosts only, since its address comes from him.
    private void SetUser(QuorvObject info)
    {
        SetText(LabelUserName, info.SafeGetString("name", string.Empty));
        if (Avatar == null)
            return;
        ShowAvatar(false);
        // The chosen avatar; without one, the social photo when there is an allowed one, else the default avatar.
        var avatarId = info.SafeGetValue("avatarID", 0);
        var url = AppConfig.GetAvatarUrl(avatarId, avatarId > 0);
        if (avatarId <= 0 && OpponentIdentity.Profile(info, null) is { } profile && OpponentIdentity.IsAllowedPhotoUrl(profile.PhotoSmallURL))
            url = profile.PhotoSmallURL;
        mAvatarUrl = url;
        var image = Avatar;
        SimpleImageLoader.LoadSprite(url, sprite =>
        {
            if (!image.IsAlive || sprite == null || mAvatarUrl != url) return;
            image.Sprite = sprite;
            image.Color = Style.Colors.NoTint;
            ShowAvatar(true);
        });
    }

    private void ShowAvatar(bool show)
    {
        Avatar?.Node.SetActive(show);
        AvatarFrame?.SetActive(show);
    }

    private void Show(bool user = false, bool reward = false, bool timer = false, bool noRewards = false)
    {
        UserPanel?.SetActive(user);
        RewardPanel?.SetActive(reward);
        TimerPanel?.SetActive(timer);
        NoRewardsPanel?.SetActive(noRewards);
    }

    protected override void Update()
    {
        if (TimerPanel is { ActiveSelf: true } && List is { } list)
            SetText(LabelTimeLeft, list.TimeLeftText);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
