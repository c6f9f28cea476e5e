using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A chest of the chests table before the player owns it: its picture, name, grade and unlock time, what
/// comes for sure and what may come, and for a chest whose blueprint the server picks, up to two cars the
/// player might get a blueprint of. Other screens show it through <see cref="Instance"/>.
/// </summary>
public class ChestInfoWindow : ChestContentWindow
{
    public const int MaxPotentialCars = 2;

    private static ChestInfoWindow? sInstance;
    private Action? mEscapeHandler;

    /// <summary>The chest info window of the scene; an owned-chest window never takes this place.</summary>
    public static ChestInfoWindow? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>
    /// Shows the chest over the window that asked (the shop's chest tiles, the race choice's chests): those
    /// are built after this one among the shared windows, so it is brought last among its siblings first.
    /// </summary>
    public static void ShowOnTop(ChestItem? chest)
    {
        if (chest == null || Instance is not { } window)
            return;
        if (window.Node.Parent != null)
            window.Node.SetSiblingIndex(int.MaxValue);
        window.Show(chest);
    }

    public Image? ChestImage { get; set; }
    public Label? ChestNameLabel { get; set; }
    public Node? ChestGradeContainer { get; set; }
    public Label? ChestGradeLabel { get; set; }
    public Node? ChestUnlockTimeContainer { get; set; }
    public Label? ChestUnlockTimeLabel { get; set; }
    public Node? GuaranteedContainer { get; set; }
    public Node? UncertainContainer { get; set; }

    /// <summary>The uncertain list's horizontal place on a portrait screen.</summary>
    public float uncertainContainerOffset { get; set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GetType() == typeof(ChestInfoWindow))
            sInstance = this;
        // Built switched on so that it is created with its screen; it waits hidden for a chest.
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    protected override void OnEnable()
    {
        mEscapeHandler = OnBackPressed;
        Main.TakeBackKey(mEscapeHandler);
        StartRoutine(RebuildLayout());
    }

    protected override void OnDisable() => FreeBackKey();

    private void FreeBackKey()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }

    private void OnBackPressed()
    {
        FreeBackKey();
        PlayHideAnimation();
    }

    /// <summary>Waits a frame, then lays the window out at once, so the lists filled this frame have their places.</summary>
    public IEnumerator RebuildLayout()
    {
        yield return null;
        Layout.Rebuild(World);
    }

    public override void Refresh()
    {
        base.Refresh();
        var chest = mChestItem;
        if (chest == null)
            return;
        if (ChestImage != null)
        {
            var name = chest.GetClosedSpriteName();
            if (ChestImage.Sprite?.Name != name)
            {
                var picture = ChestImage;
                SpriteAtlasResolver.GetSprite(name, sprite =>
                {
                    if (picture.IsAlive)
                        picture.Sprite = sprite;
                });
            }

            if (ChestNameLabel != null)
                ChestNameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + chest.NameID);
            ChestGradeContainer?.SetActive(chest.Grade > 0);
            if (ChestGradeLabel != null)
                ChestGradeLabel.Text = chest.Grade > 0 ? chest.Grade.ToString(CultureInfo.InvariantCulture) : string.Empty;
            ChestUnlockTimeContainer?.SetActive(chest.UnlockTime > 0);
            if (ChestUnlockTimeLabel != null)
                ChestUnlockTimeLabel.Text = TimeFormatter.SecondsToHHMMSS(chest.UnlockTime);
        }

        var split = Split(chest.ContentItems, GuaranteedContainer != null);
        if (GuaranteedContainer != null)
        {
            DestroyChildren(GuaranteedContainer);
            CreateChestContentCards(split.Guaranteed, GuaranteedContainer);
        }

        if (UncertainContainer == null)
            return;
        PlaceUncertainContainer();
        DestroyChildren(UncertainContainer);
        if (split.ShowsPotentialCars)
        {
            foreach (var car in GetPotentialCars().Take(MaxPotentialCars))
            {
                var blueprint = Data.BlueprintById(car.Item is CarItem item ? item.BlueprintID : 0);
                if (blueprint == null)
                    continue;
                CreateRewardCard(ItemType.Blueprint, UncertainContainer)?.SetItem(blueprint);
            }
        }

        CreateChestContentCards(split.Uncertain, UncertainContainer);
    }

    /// <summary>How a chest's contents fall into the two lists, and whether the potential cars come with them.</summary>
    public sealed record ContentSplit(List<ChestContentItems> Guaranteed, List<ChestContentItems> Uncertain, bool ShowsPotentialCars);

    /// <summary>
    /// Sure contents (100 %, plain blueprints aside) and possible ones (below 100 %, and every plain blueprint);
    /// a server-picked blueprint is listed only when sure, and brings the potential cars unless a plain blueprint
    /// was listed among the sure ones' walk.
    /// </summary>
    public static ContentSplit Split(IReadOnlyList<ChestContentItems> contents, bool withGuaranteed)
    {
        var guaranteed = new List<ChestContentItems>();
        bool plainBlueprintListed = false, smartGuaranteed = false, smartPossible = false, blueprintPossible = false;
        if (withGuaranteed)
        {
            foreach (var item in contents)
            {
                if (Starts(item.StringID, "blueprint"))
                {
                    plainBlueprintListed = true;
                    continue;
                }

                if (item.Probability < 100)
                    continue;
                if (Starts(item.StringID, "smartBlueprint"))
                    smartGuaranteed = true;
                guaranteed.Add(item);
            }
        }

        var uncertain = new List<ChestContentItems>();
        foreach (var item in contents)
        {
            var blueprint = Starts(item.StringID, "blueprint");
            if (item.Probability >= 100 && !blueprint)
                continue;
            if (Starts(item.StringID, "smartBlueprint"))
            {
                smartPossible = true;
                continue;
            }

            if (blueprint)
                blueprintPossible = true;
            uncertain.Add(item);
        }

        var cars = !plainBlueprintListed && (smartGuaranteed || smartPossible || blueprintPossible);
        return new ContentSplit(Merge(guaranteed), Merge(uncertain), cars);
    }

    /// <summary>
    /// The cars a server-picked blueprint may be for: the director's rows at the player's level, of cars the
    /// player neither owns nor has every blueprint of, heaviest first; the display cars of the first two.
    /// </summary>
    public static List<Car> GetPotentialCars()
    {
        var data = Data;
        var level = data.Level;
        var candidates = data.DirectorRows
            .Where(row => row.weight > 0 && row.level == level && !data.OwnsCar(row.carID))
            .Where(row => data.GetCarByID(row.carID) is { } car && car.BlueprintsNeededCount > data.GetBlueprintsCount(car.BlueprintID))
            .OrderByDescending(row => row.weight)
            .Take(MaxPotentialCars);
        var cars = new List<Car>();
        foreach (var row in candidates)
        {
            if (data.DummyCar(row.carID) is { } car)
                cars.Add(car);
        }

        return cars;
    }

    private void PlaceUncertainContainer()
    {
        var rect = UncertainContainer?.GetComponent<RectTransform>();
        if (rect == null || World == null)
            return;
        var portrait = World.ScreenWidth > 0 && (float)World.ScreenHeight / World.ScreenWidth > 1;
        rect.AnchoredPosition = portrait ? new Vector2(uncertainContainerOffset, 0) : Vector2.Zero;
    }

    private static bool Starts(string id, string prefix) => id.StartsWith(prefix, StringComparison.Ordinal);
}
