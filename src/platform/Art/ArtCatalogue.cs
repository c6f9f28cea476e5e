/*
 * Binds each picture name to the recipe that draws it and sorts the recipes into four atlases. The
 * constants and name methods only make strings; Build registers recipes under those same strings,
 * so a name is of use only when Build has added it. Build runs once, on the first call to All,
 * TryGet, Get or AtlasContents, and those four read its two tables afterwards. Building draws
 * nothing, because each recipe holds a lambda that runs when the picture is rendered. PageGroup
 * stands apart: it works from the spelling of a name and never looks at the tables.
 */
using Platform.Art.Recipes;
using SkiaSharp;

namespace Platform.Art;

/// <summary>
/// Every picture the game draws, by stable name, and the atlases they are packed into.
/// Item pictures carry the image ids of the game's tables ("Part_engine_1", "Material_bolts_1"),
/// so a table row names its own picture.
/// </summary>
public static class ArtCatalogue
{
    // Buttons: "button_{colour}" and "button_{colour}_pressed".
    public const string ButtonGreen = "button_green";
    /// <summary>
    /// A colour needs both its constant here and a row in Build's button table. With the constant
    /// alone the name compiles, but Get throws for it.
    /// </summary>
    public const string ButtonBlue = "button_blue";
    public const string ButtonOrange = "button_orange";
    public const string ButtonRed = "button_red";
    public const string ButtonGrey = "button_grey";
    /// <summary>
    /// Goes after a button's name: ButtonGreen + PressedSuffix is "button_green_pressed". Build
    /// registers this second name for each button colour, and for no other picture.
    /// </summary>
    public const string PressedSuffix = "_pressed";

    // Panels.
    public const string PanelWindow = "panel_window";
    public const string PanelHeader = "panel_header";
    public const string PanelListItem = "panel_list_item";
    public const string PanelTabOn = "panel_tab_on";
    public const string PanelTabOff = "panel_tab_off";
    public const string PanelOverlay = "panel_overlay";

    // Icons.
    public const string IconSoftMoney = "icon_soft_money";
    public const string IconHardMoney = "icon_hard_money";
    public const string IconEnergy = "icon_energy";
    public const string IconLevelStar = "icon_level_star";
    public const string IconVip = "icon_vip";
    public const string IconExperience = "icon_experience";
    public const string IconNitro = "icon_nitro";
    public const string IconFuel = "icon_fuel";
    public const string IconTimer = "icon_timer";
    public const string IconLock = "icon_lock";
    public const string IconClose = "icon_close";
    public const string IconBack = "icon_back";
    public const string IconPlus = "icon_plus";
    public const string IconInfo = "icon_info";
    public const string IconSettings = "icon_settings";
    public const string IconChat = "icon_chat";
    public const string IconClan = "icon_clan";
    public const string IconTrophy = "icon_trophy";
    public const string IconGarage = "icon_garage";
    public const string IconShop = "icon_shop";
    public const string IconMarket = "icon_market";
    public const string IconTasks = "icon_tasks";
    public const string IconChest = "icon_chest";

    // The market's and the options window's icons.
    public const string IconVideo = "icon_video";
    public const string IconBought = "icon_bought";

    // The map hub.
    public const string PanelMap = "panel_map";
    public const string PanelMapPlate = "panel_map_plate";
    public const string PanelMapBadge = "panel_map_badge";
    public const string PanelMapUnlock = "panel_map_unlock";
    public const string IconRace = "icon_race";
    public const string IconPaint = "icon_paint";
    public const string IconCampaign = "icon_campaign";

    /// <summary>The profile's big league icon of a group of three leagues, from 1: "League1Big".</summary>
    public static string LeagueBigIcon(int group) => "League" + group.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Big";

    /// <summary>League badges, lowest first: "league_bronze" .. "league_diamond".</summary>
    public static readonly IReadOnlyList<string> LeagueBadges = IconRecipes.Leagues.Select(l => "league_" + l.Name).ToArray();

    /// <summary>"frame_grade_1".."frame_grade_5": filled cards behind item pictures.</summary>
    public static string GradeFrame(int grade) => "frame_grade_" + CheckGrade(grade);

    /// <summary>"frame_rarity_1".."frame_rarity_5": hollow borders laid over pictures.</summary>
    public static string RarityFrame(int grade) => "frame_rarity_" + CheckGrade(grade);

    /// <summary>Chest kinds as the chests table's string ids begin: "chest_wood", "chest_bronze", ...</summary>
    public static readonly IReadOnlyList<string> ChestKinds = ItemRecipes.Chests.Select(c => c.Kind).ToArray();

    /// <summary>
    /// The kind is not checked. A kind outside ChestKinds gives a name that Build never registered,
    /// which shows up only when the recipe is looked up.
    /// </summary>
    public static string Chest(string kind) => "chest_" + kind;

    /// <summary>The chest picture for a chests-table string id such as "chest_gold_11".</summary>
    public static string? ChestForStringId(string stringId)
    {
        // The underscore after the kind keeps one kind from matching a longer word that begins the
        // same way: "chest_gold_11" starts with "chest_gold_" and gives "chest_gold", while
        // "chest_golden_1" does not match gold. An id without a number passes through the equality
        // test instead.
        foreach (var kind in ChestKinds)
            if (stringId.StartsWith("chest_" + kind + "_", StringComparison.Ordinal) || stringId == "chest_" + kind)
                return Chest(kind);
        // An id of no known kind is an ordinary result here, not an error, so the caller has to
        // handle null.
        return null;
    }

    public static readonly IReadOnlyList<string> MaterialKinds = ItemRecipes.MaterialKinds;

    /// <summary>The materials table's image id: "Material_{kind}_{grade}".</summary>
    public static string Material(string kind, int grade) => $"Material_{kind}_{CheckGrade(grade)}";

    /// <summary>Part slots by slot id 1..6: engine, turbo, gearbox, suspension, tires, aero.</summary>
    public static readonly IReadOnlyList<string> PartSlots = ItemRecipes.PartSlots;

    /// <summary>The parts table's image id: "Part_{slot}_{grade}".</summary>
    public static string Part(string slot, int grade) => $"Part_{slot}_{CheckGrade(grade)}";

    /// <summary>
    /// Slot ids count from 1 and the array from 0, hence the minus one: slot 1 with grade 2 reads
    /// PartSlots[0], "engine", and gives "Part_engine_2". Slot 0 or a slot past the end throws
    /// before the array is read; the grade is checked afterwards, in Part.
    /// </summary>
    public static string PartForSlotId(int slotId, int grade) =>
        slotId >= 1 && slotId <= ItemRecipes.PartSlots.Length
            ? Part(ItemRecipes.PartSlots[slotId - 1], grade)
            : throw new ArgumentOutOfRangeException(nameof(slotId), slotId, "No such part slot.");

    /// <summary>The closed chest by the chests table's image id ("Wood", "Legend"): "ChestClosedWood".</summary>
    public static string ChestClosed(string imageId) => "ChestClosed" + imageId;

    /// <summary>The opened chest by the chests table's image id: "ChestOpenedWood".</summary>
    public static string ChestOpened(string imageId) => "ChestOpened" + imageId;

    /// <summary>The chests table's image ids with the chest kind each is drawn as.</summary>
    public static readonly IReadOnlyList<(string ImageId, string Kind)> ChestImages =
        ItemRecipes.Chests.Select(c => (char.ToUpperInvariant(c.Kind[0]) + c.Kind[1..], c.Kind)).ToArray();

    /// <summary>A car's blueprint: the blueprints table's string id "blueprint_{car string id}".</summary>
    public static string Blueprint(string carStringId) => "blueprint_" + carStringId;

    // Consumables by the items table's string ids, and the reward pictures of things that are not one row.
    public const string ItemNitro = "nitro";
    public const string ItemFuel = "fuel";
    public const string RewardSoftMoney = "reward_soft_money";
    public const string RewardHardMoney = "reward_hard_money";
    public const string RewardVipDays = "reward_vip_days";
    public const string RewardClanPoints = "reward_clan_points";
    public const string RewardRandomMaterial = "reward_random_material";
    public const string RewardRandomBlueprint = "reward_random_blueprint";
    public const string RewardRandomCosmetics = "reward_random_cosmetics";

    // ---- shop packs: the pictures a pack's logic node names in its note ----
    public const string PackStarterCar = "PackStarterCar";
    public const string PackStarterChest = "PackStarterChest";
    public const string PackStarterNitro = "PackStarterNitro";

    // Cars: "car_{id}" (whole car in its paint), "car_{id}_paint", "car_{id}_fixed", "car_{id}_wheel".
    public static string Car(int carId) => "car_" + carId;
    /// <summary>
    /// The car methods accept any id, but Build registers pictures only for the keys of Cars. With
    /// ids 1 to 10 there, CarPaint(11) returns "car_11_paint" and Get then throws.
    /// </summary>
    public static string CarPaint(int carId) => $"car_{carId}_paint";
    public static string CarFixed(int carId) => $"car_{carId}_fixed";
    public static string CarWheel(int carId) => $"car_{carId}_wheel";
    /// <summary>The fixed parts with both wheels in place: what lies over the tinted paint of a shop car.</summary>
    public static string CarBody(int carId) => $"car_{carId}_body";

    /// <summary>The side-view designs by cars-table id.</summary>
    public static readonly IReadOnlyDictionary<int, CarDesign> Cars = new Dictionary<int, CarDesign>
    {
        [1] = new() { Id = "hatch_civetta", Style = CarBodyStyle.Hatch, Wheelbase = 250, WheelRadius = 32, RearOverhang = 52, FrontOverhang = 62, Beltline = 80, RoofHeight = 134, TailHeight = 84, NoseHeight = 56, RoofRear = 0.0f, RoofFront = 0.5f, WindscreenBase = 0.8f, ColorId = 1, Spokes = 6 },
        [2] = new() { Id = "coupe_lynx", Style = CarBodyStyle.Coupe, Wheelbase = 270, WheelRadius = 34, RoofHeight = 126, Beltline = 80, RoofRear = 0.16f, RoofFront = 0.5f, RearWindowBase = -0.12f, ColorId = 2 },
        [3] = new() { Id = "sedan_dash", Style = CarBodyStyle.Sedan, Wheelbase = 290, WheelRadius = 35, RearOverhang = 70, FrontOverhang = 72, RoofHeight = 134, Beltline = 84, TailHeight = 82, RoofRear = 0.12f, RoofFront = 0.58f, RearWindowBase = -0.06f, ColorId = 3, Spokes = 10 },
        [4] = new() { Id = "pickup_torq", Style = CarBodyStyle.Pickup, Wheelbase = 300, WheelRadius = 39, RearOverhang = 58, FrontOverhang = 62, Clearance = 30, Beltline = 98, RoofHeight = 150, TailHeight = 98, NoseHeight = 74, RoofRear = 0.36f, RoofFront = 0.66f, RearWindowBase = 0.34f, WindscreenBase = 0.84f, ColorId = 4, RimColor = new SKColor(0x3A, 0x3E, 0x46), Spokes = 6 },
        [5] = new() { Id = "roadster_vela", Style = CarBodyStyle.Coupe, Wheelbase = 250, WheelRadius = 34, RearOverhang = 58, FrontOverhang = 66, RoofHeight = 116, Beltline = 78, TailHeight = 80, NoseHeight = 50, RoofRear = 0.2f, RoofFront = 0.46f, RearWindowBase = 0.04f, WindscreenBase = 0.7f, ColorId = 5, RimColor = new SKColor(0xE0, 0xB8, 0x5A) },
        [6] = new() { Id = "muscle_brute", Style = CarBodyStyle.Muscle, Wheelbase = 290, WheelRadius = 37, RearOverhang = 64, FrontOverhang = 78, Beltline = 86, RoofHeight = 128, TailHeight = 84, NoseHeight = 64, RoofRear = 0.1f, RoofFront = 0.44f, RearWindowBase = -0.1f, WindscreenBase = 0.66f, HoodScoop = true, ColorId = 6, RimColor = new SKColor(0x30, 0x33, 0x3A), Spokes = 5 },
        [7] = new() { Id = "gt_falco", Style = CarBodyStyle.Coupe, Wheelbase = 300, WheelRadius = 37, RearOverhang = 58, FrontOverhang = 76, Beltline = 82, RoofHeight = 122, TailHeight = 82, NoseHeight = 52, RoofRear = 0.14f, RoofFront = 0.44f, RearWindowBase = -0.16f, WindscreenBase = 0.66f, ColorId = 7, Spokes = 10 },
        [8] = new() { Id = "rally_storm", Style = CarBodyStyle.Hatch, Wheelbase = 262, WheelRadius = 36, RearOverhang = 52, FrontOverhang = 62, Clearance = 24, Beltline = 86, RoofHeight = 138, TailHeight = 90, NoseHeight = 62, RoofRear = 0.0f, RoofFront = 0.5f, WindscreenBase = 0.8f, Spoiler = true, ColorId = 8, RimColor = new SKColor(0xF2, 0xF4, 0xF7), Spokes = 6 },
        [9] = new() { Id = "super_nova", Style = CarBodyStyle.Supercar, Wheelbase = 292, WheelRadius = 36, RearOverhang = 58, FrontOverhang = 74, Clearance = 14, Beltline = 80, RoofHeight = 120, TailHeight = 84, NoseHeight = 48, RoofRear = 0.2f, RoofFront = 0.5f, RearWindowBase = -0.12f, WindscreenBase = 0.78f, Spoiler = true, ColorId = 1, RimColor = new SKColor(0x30, 0x33, 0x3A), Spokes = 10 },
        [10] = new() { Id = "hyper_zenit", Style = CarBodyStyle.Supercar, Wheelbase = 300, WheelRadius = 36, RearOverhang = 64, FrontOverhang = 78, Clearance = 12, Beltline = 78, RoofHeight = 116, TailHeight = 82, NoseHeight = 44, RoofRear = 0.24f, RoofFront = 0.52f, RearWindowBase = -0.1f, WindscreenBase = 0.8f, Spoiler = true, ColorId = 2, RimColor = new SKColor(0xE0, 0xB8, 0x5A), Spokes = 5 },
    };

    public const string AtlasUi = "ui";
    public const string AtlasIcons = "icons";
    public const string AtlasItems = "items";

    /// <summary>The achievement badges' pictures by the badges' string ids, with the emblem each shows.</summary>
    public static readonly IReadOnlyList<(string Badge, string Emblem)> Badges =
        [("badge_racer", "flag"), ("badge_winner", "cup"), ("badge_buyer", "coin")];
    public const string AtlasCars = "cars";

    /// <summary>
    /// Build makes one list per name here, so adding a recipe to an atlas missing from this list
    /// throws. A new atlas also needs a case in PageGroup if any of its pictures should have pages
    /// of their own.
    /// </summary>
    public static readonly IReadOnlyList<string> AtlasNames = [AtlasUi, AtlasIcons, AtlasItems, AtlasCars];

    /// <summary>
    /// The pictures of an atlas that go on pages of their own, because screens show them together and
    /// apart from the rest: the map's backdrop, the profile's big league icons, the race choice's tracks,
    /// the chests, and each car's pictures. A screen loads only the pages of the groups it shows.
    /// </summary>
    public static string PageGroup(string atlasName, string pictureName)
    {
        // Only the picture name must not be null. A null or unknown atlas name falls through to
        // the default case and gives the empty group.
        ArgumentNullException.ThrowIfNull(pictureName);
        switch (atlasName)
        {
            case AtlasUi:
                // The backdrop is 2000 by 1125, while the next largest picture of this atlas is
                // 512 by 384. The empty string stands for the group shared by everything else.
                return pictureName == PanelMap ? PanelMap : "";
            case AtlasIcons:
                // The match is case-sensitive, and that is what separates the two sets of league
                // pictures: "League1Big" goes to the "leagues" group, while the small badge
                // "league_bronze" stays with the other icons.
                return pictureName.StartsWith("League", StringComparison.Ordinal) ? "leagues" : "";
            case AtlasItems:
                if (pictureName.StartsWith("TrackPreview_", StringComparison.Ordinal)) return "tracks";
                // Three prefixes are needed because chests are registered under three naming
                // schemes: "chest_wood", "ChestClosedWood" and "ChestOpenedWood". PackStarterChest
                // begins with none of them and so stays in the shared group.
                return pictureName.StartsWith("chest_", StringComparison.Ordinal) || pictureName.StartsWith("ChestClosed", StringComparison.Ordinal)
                    || pictureName.StartsWith("ChestOpened", StringComparison.Ordinal) ? "chests" : "";
            case AtlasCars:
            {
                // "car_3", "car_3_paint", "car_3_wheel": the car's own pages.
                var end = pictureName.IndexOf('_', "car_".Length);
                // The search starts at index 4, past the underscore of "car_" itself. In
                // "car_3_paint" it finds index 5 and keeps "car_3"; in "car_10_wheel" it finds
                // index 6 and keeps "car_10". "car_3" has no further underscore and is returned
                // whole, so it lands in the same group as its parts. Names in this atlas must be
                // at least as long as the prefix, or IndexOf throws.
                return end < 0 ? pictureName : pictureName[..end];
            }
            // Unlike AtlasContents, an unknown atlas is not an error here.
            default:
                return "";
        }
    }

    /// <summary>
    /// Lazy lets threads that ask at the same time share one run of Build, and delays it until the
    /// static lists it reads have been initialised. It also keeps an exception: if Build throws,
    /// for instance on a duplicate name, each later access throws the same one again. The lists
    /// handed out by AtlasContents are the stored ones, not copies.
    /// </summary>
    private static readonly Lazy<(Dictionary<string, ArtRecipe> ByName, Dictionary<string, List<ArtRecipe>> ByAtlas)> Built = new(Build);

    /// <summary>Every recipe of the catalogue in a stable order.</summary>
    public static IReadOnlyCollection<ArtRecipe> All => Built.Value.ByName.Values;

    /// <summary>
    /// On false the recipe is null although its type says otherwise; the exclamation mark only
    /// quiets the compiler. Read it only after a true result.
    /// </summary>
    public static bool TryGet(string name, out ArtRecipe recipe) => Built.Value.ByName.TryGetValue(name, out recipe!);

    /// <summary>
    /// For names that must exist: a missing one throws with the name in the message. Use TryGet
    /// where the name may be unknown.
    /// </summary>
    public static ArtRecipe Get(string name) =>
        Built.Value.ByName.TryGetValue(name, out var recipe) ? recipe : throw new KeyNotFoundException($"No picture named {name}");

    /// <summary>The recipes packed into the named atlas, at their native sizes.</summary>
    public static IReadOnlyList<ArtRecipe> AtlasContents(string atlasName) =>
        Built.Value.ByAtlas.TryGetValue(atlasName, out var list) ? list : throw new KeyNotFoundException($"No atlas named {atlasName}");

    /// <summary>
    /// Returns the grade so that the check can sit inside the expression that builds a name. The
    /// range matches the loops from 1 to 5 in Build; widening it here alone would let through names
    /// that have no recipe.
    /// </summary>
    private static int CheckGrade(int grade) =>
        grade is >= 1 and <= 5 ? grade : throw new ArgumentOutOfRangeException(nameof(grade), grade, "Grades run from 1 to 5.");

    /// <summary>
    /// Registers the recipes, atlas lists following the order of the Add calls. The recipe version
    /// is part of the cache's file name, so a drawing changed under the same name, size and version
    /// is still served from the file already stored.
    /// </summary>
    private static (Dictionary<string, ArtRecipe>, Dictionary<string, List<ArtRecipe>>) Build()
    {
        // One table covers all atlases, so a name must be unique across the whole catalogue and
        // not just within its atlas. Names that differ only in case are different pictures.
        var byName = new Dictionary<string, ArtRecipe>(StringComparer.Ordinal);
        var byAtlas = AtlasNames.ToDictionary(n => n, _ => new List<ArtRecipe>(), StringComparer.Ordinal);
        // Dictionary.Add throws on a name already present, which turns a clash into an error at
        // build time instead of one picture silently replacing another.
        void Add(string atlas, ArtRecipe recipe)
        {
            byName.Add(recipe.Name, recipe);
            byAtlas[atlas].Add(recipe);
        }
        // For drawings that need only the canvas and its size. The ArtContext is dropped here, so
        // a panel that needs it has to call Add itself, as the map badge does.
        void Ui(string name, int w, int h, Action<SKCanvas, float, float> draw) =>
            Add(AtlasUi, new FuncRecipe(name, 1, w, h, (c, cw, ch, _) => draw(c, cw, ch)));
        // For square pictures. The size goes to Box100, which must run before the drawing; draw
        // receives only the canvas and the context. The same drawing can thus serve several sizes,
        // as LeagueBadge does at 128 and at 256.
        void Icon(string atlas, string name, int size, Action<SKCanvas, ArtContext> draw) =>
            Add(atlas, new FuncRecipe(name, 1, size, size, (c, w, h, ctx) =>
            {
                ArtDraw.Box100(c, w, h);
                draw(c, ctx);
            }));

        // Each row yields two recipes, normal and pressed, both 320 by 112, so swapping one for
        // the other keeps the picture's size. The lambdas may capture colour directly because
        // foreach has a new variable for each pass.
        foreach (var (name, colour) in new[]
                 {
                     (ButtonGreen, ArtPalette.ButtonGreen), (ButtonBlue, ArtPalette.ButtonBlue), (ButtonOrange, ArtPalette.ButtonOrange),
                     (ButtonRed, ArtPalette.ButtonRed), (ButtonGrey, ArtPalette.ButtonGrey),
                 })
        {
            Ui(name, 320, 112, (c, w, h) => UiRecipes.Button(c, w, h, colour, false));
            Ui(name + PressedSuffix, 320, 112, (c, w, h) => UiRecipes.Button(c, w, h, colour, true));
        }
        Ui(PanelWindow, 512, 384, UiRecipes.WindowBackground);
        Ui(PanelHeader, 512, 96, UiRecipes.HeaderStrip);
        Ui(PanelListItem, 480, 120, UiRecipes.ListItem);
        Ui(PanelTabOn, 240, 88, (c, w, h) => UiRecipes.Tab(c, w, h, true));
        Ui(PanelTabOff, 240, 88, (c, w, h) => UiRecipes.Tab(c, w, h, false));
        Ui(PanelOverlay, 256, 256, UiRecipes.Overlay);

        const int icon = 128;
        Icon(AtlasIcons, IconSoftMoney, icon, IconRecipes.Coins);
        Icon(AtlasIcons, IconHardMoney, icon, (c, _) => IconRecipes.Gems(c));
        Icon(AtlasIcons, IconEnergy, icon, (c, _) => IconRecipes.Energy(c));
        Icon(AtlasIcons, IconLevelStar, icon, (c, _) => IconRecipes.LevelStar(c));
        Icon(AtlasIcons, IconVip, icon, IconRecipes.VipCrown);
        for (var i = 0; i < LeagueBadges.Count; i++)
        {
            // The copy is needed: a for loop has a single i, and the lambda runs long after the
            // loop is over. Capturing i itself would pass LeagueBadges.Count to each drawing.
            var league = i;
            Icon(AtlasIcons, LeagueBadges[i], icon, (c, _) => IconRecipes.LeagueBadge(c, league));
        }
        // Profile: the big league icons, one per group of three leagues ("League1Big" for leagues 1 to 3).
        for (var i = 0; i < LeagueBadges.Count; i++)
        {
            var league = i;
            // The name counts from 1 but the drawing from 0: i = 0 registers "League1Big" and
            // draws league 0, the same emblem as the first small badge, at 256 instead of 128.
            Icon(AtlasIcons, LeagueBigIcon(i + 1), 256, (c, _) => IconRecipes.LeagueBadge(c, league));
        }
        Icon(AtlasIcons, IconExperience, icon, IconRecipes.Experience);
        Icon(AtlasIcons, IconNitro, icon, IconRecipes.Nitro);
        Icon(AtlasIcons, IconFuel, icon, (c, _) => IconRecipes.Fuel(c));
        Icon(AtlasIcons, IconTimer, icon, (c, _) => IconRecipes.Timer(c));
        Icon(AtlasIcons, IconLock, icon, (c, _) => IconRecipes.Lock(c));
        Icon(AtlasIcons, IconClose, icon, (c, _) => IconRecipes.Close(c));
        Icon(AtlasIcons, IconBack, icon, (c, _) => IconRecipes.Back(c));
        Icon(AtlasIcons, IconPlus, icon, (c, _) => IconRecipes.Plus(c));
        Icon(AtlasIcons, IconInfo, icon, IconRecipes.Info);
        Icon(AtlasIcons, IconSettings, icon, (c, _) => IconRecipes.Settings(c));
        Icon(AtlasIcons, IconChat, icon, (c, _) => IconRecipes.Chat(c));
        Icon(AtlasIcons, IconClan, icon, (c, _) => IconRecipes.ClanShield(c));
        Icon(AtlasIcons, IconTrophy, icon, (c, _) => IconRecipes.Trophy(c));
        Icon(AtlasIcons, IconGarage, icon, (c, _) => IconRecipes.Garage(c));
        Icon(AtlasIcons, IconShop, icon, (c, _) => IconRecipes.Shop(c));
        Icon(AtlasIcons, IconMarket, icon, IconRecipes.Market);
        Icon(AtlasIcons, IconTasks, icon, (c, _) => IconRecipes.Tasks(c));
        // Picks the look by position, so reordering ItemRecipes.Chests changes this icon. The
        // starter pack's chest is found by kind and does not depend on the order.
        Icon(AtlasIcons, IconChest, icon, (c, _) => ItemRecipes.Chest(c, ItemRecipes.Chests[3].Look, false));

        // The market's and the options window's icons.
        Icon(AtlasIcons, IconVideo, icon, (c, _) => IconRecipes.Video(c));
        Icon(AtlasIcons, IconBought, icon, (c, _) => IconRecipes.Bought(c));

        Ui(PanelMap, 2000, 1125, MapRecipes.City);
        Ui(PanelMapPlate, 192, 192, MapRecipes.Plate);
        // Calls Add directly because Badge needs the ArtContext, which Ui does not pass on.
        Add(AtlasUi, new FuncRecipe(PanelMapBadge, 1, 72, 72, (c, w, h, ctx) => MapRecipes.Badge(c, ctx, w, h)));
        Ui(PanelMapUnlock, 256, 256, MapRecipes.UnlockRing);
        Icon(AtlasIcons, IconRace, icon, (c, _) => MapRecipes.RaceFlag(c));
        Icon(AtlasIcons, IconPaint, icon, (c, _) => MapRecipes.SprayCan(c));
        Icon(AtlasIcons, IconCampaign, icon, (c, _) => MapRecipes.Route(c));

        for (var g = 1; g <= 5; g++)
        {
            // Copied for the same reason as the league index: by the time a frame is drawn, g has
            // reached 6.
            var grade = g;
            Icon(AtlasItems, GradeFrame(grade), 160, (c, _) => ItemRecipes.GradeFrame(c, grade));
            Icon(AtlasItems, RarityFrame(grade), 160, (c, _) => ItemRecipes.RarityFrame(c, grade));
        }
        // The last argument is true for the clan chest alone.
        foreach (var (kind, look) in ItemRecipes.Chests)
            Icon(AtlasItems, Chest(kind), 256, (c, _) => ItemRecipes.Chest(c, look, kind == "clan"));
        // Gives five recipes for each kind, so a kind added to ItemRecipes.MaterialKinds gets its
        // pictures without a change here: "bolts" becomes "Material_bolts_1" to
        // "Material_bolts_5".
        foreach (var kind in ItemRecipes.MaterialKinds)
            for (var g = 1; g <= 5; g++)
            {
                var grade = g;
                Icon(AtlasItems, Material(kind, grade), icon, (c, _) => ItemRecipes.Material(c, kind, grade));
            }
        // Same scheme as the materials, at 160 instead of 128.
        foreach (var slot in ItemRecipes.PartSlots)
            for (var g = 1; g <= 5; g++)
            {
                var grade = g;
                Icon(AtlasItems, Part(slot, grade), 160, (c, _) => ItemRecipes.Part(c, slot, grade));
            }

        // Registers the chest drawings again under the names that ChestClosed makes: kind "wood"
        // has the image id "Wood", so "ChestClosedWood" shows the same picture as "chest_wood".
        foreach (var (imageId, kind) in ChestImages)
        {
            // First always finds a match, since ChestImages is itself made from
            // ItemRecipes.Chests.
            var look = ItemRecipes.Chests.First(c => c.Kind == kind).Look;
            var clan = kind == "clan";
            Icon(AtlasItems, ChestClosed(imageId), 256, (c, _) => ItemRecipes.Chest(c, look, clan));
        }
        // The opened chests of the opening ceremony.
        foreach (var (imageId, kind) in ChestImages)
        {
            var look = ItemRecipes.Chests.First(c => c.Kind == kind).Look;
            var clan = kind == "clan";
            Icon(AtlasItems, ChestOpened(imageId), 256, (c, _) => ItemRecipes.ChestOpened(c, look, clan));
        }
        foreach (var design in Cars.Values)
        {
            // Blueprints are named by the design's string id, "blueprint_hatch_civetta", whereas
            // the car pictures further down use the number, "car_1".
            var d = design;
            Icon(AtlasItems, Blueprint(d.Id), 160, (c, _) => RewardRecipes.Blueprint(c, d));
        }
        // The nitro drawing is registered three times: as an icon at 128, here at 160 and again
        // for the starter pack. Each needs a name of its own because names are unique across
        // atlases.
        Icon(AtlasItems, ItemNitro, 160, IconRecipes.Nitro);
        Icon(AtlasItems, ItemFuel, 160, (c, _) => IconRecipes.Fuel(c));
        Icon(AtlasItems, RewardSoftMoney, 160, RewardRecipes.SoftMoneyPile);
        Icon(AtlasItems, RewardHardMoney, 160, (c, _) => RewardRecipes.HardMoneyPile(c));
        Icon(AtlasItems, RewardVipDays, 160, RewardRecipes.VipTicket);
        Icon(AtlasItems, RewardClanPoints, 160, (c, _) => RewardRecipes.ClanPoints(c));
        // The three mystery pictures share one drawing and differ only in the two numbers and the
        // word passed to it.
        Icon(AtlasItems, RewardRandomMaterial, 160, (c, ctx) => RewardRecipes.Mystery(c, ctx, 0x7AD88A, 0x2E8A3E, "material"));
        Icon(AtlasItems, RewardRandomBlueprint, 160, (c, ctx) => RewardRecipes.Mystery(c, ctx, 0x6AB4FF, 0x1A4F9A, "blueprint"));
        Icon(AtlasItems, RewardRandomCosmetics, 160, (c, ctx) => RewardRecipes.Mystery(c, ctx, 0xD8A8FF, 0x6A2AB0, "cosmetics"));

        // Achievements: one medal per badge of the server's data, named by the badge's string id.
        foreach (var (badge, emblem) in Badges)
        {
            var e = emblem;
            Icon(AtlasItems, badge, 160, (c, _) => IconRecipes.Badge(c, e));
        }

        // The whole car, its paint, its fixed parts and its body share this canvas size, so the
        // layers can be laid over one another without scaling. The wheel alone has a 128 square.
        const int carW = 600, carH = 250;
        // Sorting by id makes the order in the atlas independent of how the Cars dictionary
        // enumerates.
        foreach (var (id, design) in Cars.OrderBy(p => p.Key))
        {
            var d = design;
            // Only the composite is given a colour, taken from the design's ColorId. The other
            // four recipes get the design alone, so changing ColorId alters the whole-car picture
            // and not the paint layer's input.
            Add(AtlasCars, new FuncRecipe(Car(id), 1, carW, carH, (c, w, h, _) => CarRecipes.Composite(c, w, h, d, ArtPalette.PaintColor(d.ColorId))));
            Add(AtlasCars, new FuncRecipe(CarPaint(id), 1, carW, carH, (c, w, h, _) => CarRecipes.Paint(c, w, h, d)));
            Add(AtlasCars, new FuncRecipe(CarFixed(id), 1, carW, carH, (c, w, h, _) => CarRecipes.Fixed(c, w, h, d)));
            Add(AtlasCars, new FuncRecipe(CarWheel(id), 1, 128, 128, (c, w, h, _) => CarRecipes.Wheel(c, w, h, d)));
            Add(AtlasCars, new FuncRecipe(CarBody(id), 1, carW, carH, (c, w, h, _) => CarRecipes.FixedWithWheels(c, w, h, d)));
        }

        // Race windows: the track previews of the race choice.
        foreach (var trackId in RaceRecipes.TrackIds.Order(StringComparer.Ordinal))
            Add(AtlasItems, RaceRecipes.Preview(trackId));
        // ---- shop packs ----
        var packCar = Cars.OrderBy(p => p.Key).First().Value;
        // Shows the car with the lowest id, at present 1, so adding a car with a smaller id would
        // change the pack's picture. The canvas is 2 to 1 here and 2.4 to 1 in the car atlas, and
        // Composite is called for both.
        Add(AtlasItems, new FuncRecipe(PackStarterCar, 1, 320, 160, (c, w, h, _) => CarRecipes.Composite(c, w, h, packCar, ArtPalette.PaintColor(packCar.ColorId))));
        // The lookup sits inside the lambda, so a missing "gold" kind would fail when the picture
        // is drawn, not when the catalogue is built.
        Icon(AtlasItems, PackStarterChest, 256, (c, _) => ItemRecipes.Chest(c, ItemRecipes.Chests.First(x => x.Kind == "gold").Look, false));
        Icon(AtlasItems, PackStarterNitro, 160, IconRecipes.Nitro);
        return (byName, byAtlas);
    }
}
