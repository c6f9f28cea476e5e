using Platform.Engine;

namespace Platform.UI;

/// <summary>The look every screen shares: palette, font sizes (layout units) and spacing.</summary>
public static class Style
{
    public static class Colors
    {
        public static readonly Color Background = Color.FromHex("#14171E");
        public static readonly Color Panel = Color.FromHex("#1F2430");
        public static readonly Color PanelLight = Color.FromHex("#2A3142");
        public static readonly Color PanelDark = Color.FromHex("#11141A");
        public static readonly Color Border = Color.FromHex("#3A4358");
        public static readonly Color Text = Color.FromHex("#F2F4F8");
        public static readonly Color TextDim = Color.FromHex("#9AA3B5");
        public static readonly Color TextDark = Color.FromHex("#1A1D24");
        public static readonly Color Accent = Color.FromHex("#FFB020");
        public static readonly Color AccentDark = Color.FromHex("#C7861A");
        public static readonly Color Positive = Color.FromHex("#4CC76A");
        public static readonly Color Negative = Color.FromHex("#E5484D");
        public static readonly Color Warning = Color.FromHex("#F5A524");
        public static readonly Color Link = Color.FromHex("#4EA8FF");
        public static readonly Color Overlay = new(0, 0, 0, 170);
        public static readonly Color Button = Color.FromHex("#3B82F6");
        public static readonly Color ButtonPressed = Color.FromHex("#B8C4D9");
        public static readonly Color ButtonDisabled = Color.FromHex("#8A8F99");
        public static readonly Color Currency = Color.FromHex("#FFD54A");
        public static readonly Color Premium = Color.FromHex("#7FD4FF");
        /// <summary>A dark see-through plate that makes light text readable over a bright picture.</summary>
        public static readonly Color Plate = new(12, 20, 40, 150);
        /// <summary>A light see-through fill that grows over a button while it is held down for its count.</summary>
        public static readonly Color HoldFill = new(255, 255, 255, 110);

        /// <summary>A picture drawn as it is: white multiplies nothing.</summary>
        public static readonly Color NoTint = Color.White;
        /// <summary>Draws nothing: a picture kept in place while it has no sprite.</summary>
        public static readonly Color Invisible = Color.Transparent;
        /// <summary>Text on a dark or saturated ground (window headers, the curtain, dialog bodies over the art's panel).</summary>
        public static readonly Color TextOnDark = Color.White;
        /// <summary>Text on a light ground (light plates, input fields, the lighter button pictures).</summary>
        public static readonly Color TextOnLight = TextDark;
        /// <summary>The hint an empty input field shows, quieter than its typed text.</summary>
        public static readonly Color TextHint = Color.FromHex("#8A93A6");
        /// <summary>The hint of an empty field on a light plate: quieter than typed text and still readable there.</summary>
        public static readonly Color TextHintOnLight = Color.FromHex("#5F6878");
        /// <summary>A light plate under dark text: input fields and the card inside a dialog.</summary>
        public static readonly Color PlateLight = Color.FromHex("#E3E9F4");
        /// <summary>A dark panel laid straight on the map's ground (the player's summary), a shade above <see cref="PanelDark"/>.</summary>
        public static readonly Color PanelOnMap = Color.FromHex("#181C24");
        /// <summary>The dim behind a window that stands alone over the curtain or the map (no connection, update needed).</summary>
        public static readonly Color Dim = new(8, 16, 36, 150);
        /// <summary>The dim behind a shared dialog: lighter, so the screen it asks about stays readable.</summary>
        public static readonly Color DimDialog = new(8, 16, 36, 120);
        /// <summary>A faint veil over a window that waits for an answer and takes no taps meanwhile.</summary>
        public static readonly Color DimLocker = new(8, 16, 36, 90);

        // Header tints of the shared dialogs, by what the dialog is about.
        /// <summary>Header of a window that tells something (message, question, update needed).</summary>
        public static readonly Color HeaderInfo = Color.FromHex("#3B8BEB");
        /// <summary>Header of a window that asks the player to type or to restore something.</summary>
        public static readonly Color HeaderInput = Color.FromHex("#A05CE6");
        /// <summary>Header of a window that makes the player choose between two accounts.</summary>
        public static readonly Color HeaderChoice = Color.FromHex("#F0A020");
        /// <summary>Header of a window that reports a fault (no connection, connection lost).</summary>
        public static readonly Color HeaderAlert = Negative;
    }

    /// <summary>The colour each currency and counter is shown in, next to its icon and in prices.</summary>
    public static class CurrencyColors
    {
        /// <summary>Soft money (coins): the coins' gold.</summary>
        public static readonly Color SoftMoney = Colors.Currency;
        /// <summary>Hard money (gems): the gems' pink.</summary>
        public static readonly Color HardMoney = Color.FromHex("#FF8AD8");
        /// <summary>Energy: the bolt's amber.</summary>
        public static readonly Color Energy = Color.FromHex("#FFB43A");
        /// <summary>Experience: the star burst's sky blue.</summary>
        public static readonly Color Experience = Color.FromHex("#5CC8FF");
        /// <summary>VIP days and other premium standing.</summary>
        public static readonly Color Premium = Colors.Premium;
    }

    /// <summary>
    /// Caption colours on each of the art's button pictures: white reads only on the red one, the lighter
    /// pictures take dark captions.
    /// </summary>
    public static class ButtonCaptions
    {
        public static readonly Color OnGreen = Colors.TextOnLight;
        public static readonly Color OnBlue = Colors.TextOnLight;
        public static readonly Color OnOrange = Colors.TextOnLight;
        public static readonly Color OnGrey = Colors.TextOnLight;
        public static readonly Color OnRed = Colors.Text;
        /// <summary>On the toolkit's own flat button (no art picture).</summary>
        public static readonly Color OnPlain = Colors.Text;

        /// <summary>The caption colour on the button picture <paramref name="spriteName"/>; a name the art does not have takes the plain button's.</summary>
        public static Color On(string? spriteName) => spriteName switch
        {
            Art.ArtCatalogue.ButtonGreen => OnGreen,
            Art.ArtCatalogue.ButtonBlue => OnBlue,
            Art.ArtCatalogue.ButtonOrange => OnOrange,
            Art.ArtCatalogue.ButtonGrey => OnGrey,
            Art.ArtCatalogue.ButtonRed => OnRed,
            _ => OnPlain,
        };
    }

    /// <summary>
    /// The measures of the shared window frame (layout units): the art's panel, its tinted header, the
    /// icon under it and the big buttons along its bottom edge.
    /// </summary>
    public static class Dialog
    {
        public const float Width = 1100;
        public const float Height = 640;
        public const float HeaderWidth = 1040;
        public const float HeaderHeight = 120;
        /// <summary>How far the header sits in from the panel's top edge.</summary>
        public const float HeaderInset = Spacing.Large;
        /// <summary>Left and right margin of the body text.</summary>
        public const float TextSide = 80;
        public const float IconSize = 120;
        /// <summary>The icon's top edge below the panel's top edge.</summary>
        public const float IconTop = 170;
        public const float ButtonWidth = 420;
        /// <summary>A lone button whose caption runs longer (restart, connect, update).</summary>
        public const float WideButtonWidth = 460;
        public const float ButtonHeight = 130;
        /// <summary>The buttons' bottom edge above the panel's bottom edge.</summary>
        public const float ButtonBottom = 50;
        /// <summary>Each of a pair of buttons sits this far left or right of the middle.</summary>
        public const float ButtonPairOffset = 250;
    }

    /// <summary>
    /// The painted world behind the screens: the curtain's sky and road, the map's ground and water, and the
    /// flat stand-ins that test scenes put under a dialog. Gradients go top to bottom.
    /// </summary>
    public static class Scenery
    {
        public static readonly Color SkyTop = Color.FromHex("#1F7BF2");
        public static readonly Color SkyBottom = Color.FromHex("#7DD8FF");
        public static readonly Color RoadTop = Color.FromHex("#4A5160");
        /// <summary>The asphalt's darkest tone, also the ground of a race.</summary>
        public static readonly Color RoadBottom = Color.FromHex("#2B303B");
        public static readonly Color GroundTop = Color.FromHex("#6FBF5A");
        public static readonly Color GroundBottom = Color.FromHex("#3E8A3A");
        public static readonly Color WaterTop = Color.FromHex("#5EC8F2");
        public static readonly Color WaterBottom = Color.FromHex("#2A86C9");
        /// <summary>The yellow kerb along the road; the game's name is written in it too.</summary>
        public static readonly Color Kerb = Color.FromHex("#FFD23F");
        /// <summary>The lane marking, half see-through so the asphalt shows.</summary>
        public static readonly Color Lane = new(255, 255, 255, 120);
        /// <summary>The map's ground under its panels until the map's own art is drawn.</summary>
        public static readonly Color MapGround = Color.FromHex("#30463A");
        /// <summary>A flat sky, a flat road and a see-through top bar for a test scene's backdrop.</summary>
        public static readonly Color FlatSky = Color.FromHex("#4FB3FF");
        public static readonly Color FlatRoad = Color.FromHex("#3A404D");
        public static readonly Color TopBar = new(10, 30, 70, 200);
    }

    /// <summary>Colours of the five grades (and rarities), lowest first: grey, green, blue, purple, orange.</summary>
    public static readonly IReadOnlyList<Color> GradeColors =
    [
        Color.FromHex("#9DA3AE"),
        Color.FromHex("#4CC76A"),
        Color.FromHex("#3B8BEB"),
        Color.FromHex("#A05CE6"),
        Color.FromHex("#F28C28"),
    ];

    /// <summary>The colour of grade <paramref name="grade"/> (0 = grey .. 4 = orange); out-of-range grades take the nearest end.</summary>
    public static Color GradeColor(int grade) => GradeColors[Math.Clamp(grade, 0, GradeColors.Count - 1)];

    /// <summary>
    /// Colours of the five rarities by the data set's grades, grade 1 (Common, grey) first up to grade 5
    /// (Legendary, orange): the grade colours, so a material's name and its card frame agree.
    /// </summary>
    public static readonly IReadOnlyList<Color> RarityColors = GradeColors;

    /// <summary>The colour of the rarity of data grade <paramref name="grade"/> (1 = Common .. 5 = Legendary); grades outside take the nearest end.</summary>
    public static Color RarityColor(int grade) => RarityColors[Math.Clamp(grade, 1, RarityColors.Count) - 1];

    /// <summary>The paints the shop offers, as the garage shows them; white and black are brightness and saturation, not hue.</summary>
    public static class CarPaints
    {
        public static readonly Color Red = Color.FromHex("#E02B2B");
        public static readonly Color Blue = Color.FromHex("#1F6FE6");
        public static readonly Color Yellow = Color.FromHex("#FFC81F");
        public static readonly Color Green = Color.FromHex("#2EB84F");
        public static readonly Color White = Color.FromHex("#F2F4F7");
        public static readonly Color Black = Color.FromHex("#2A2D34");
        public static readonly Color Orange = Color.FromHex("#FF7A12");
        public static readonly Color Purple = Color.FromHex("#8A3FE0");
    }

    public static class FontSize
    {
        public const float Tiny = 20;
        public const float Small = 24;
        public const float Body = 30;
        public const float Large = 38;
        public const float Title = 50;
        public const float Huge = 72;

        /// <summary>A window's header title, and the smallest it may shrink to when a translation is long.</summary>
        public const float DialogTitle = 56;
        public const float DialogTitleMin = 32;
        /// <summary>A dialog's body text and the smallest it may shrink to.</summary>
        public const float DialogText = 42;
        public const float DialogTextMin = 28;
        /// <summary>A longer body text that shares its window with more (an icon, a card), and its smallest.</summary>
        public const float DialogTextLong = 40;
        public const float DialogTextLongMin = 26;
        /// <summary>A caption on one of the art's big buttons.</summary>
        public const float ButtonCaption = Title;
        /// <summary>What is typed into a dialog's input field.</summary>
        public const float Field = 44;
        /// <summary>The other account's line on the account choice.</summary>
        public const float AccountCard = 46;
        /// <summary>The curtain's percentage, its loading phrase and its diagnostic log line.</summary>
        public const float CurtainProgress = 64;
        public const float CurtainPhrase = 40;
        public const float CurtainLog = Small;
        /// <summary>The game's name on the curtain and the line under it.</summary>
        public const float Logo = 190;
        public const float LogoSubtitle = 44;
    }

    public static class Spacing
    {
        public const float Tiny = 4;
        public const float Small = 8;
        public const float Medium = 16;
        public const float Large = 24;
        public const float Huge = 48;
    }

    /// <summary>Common control sizes.</summary>
    public static class Size
    {
        public const float ButtonHeight = 72;
        public const float RowHeight = 64;
        public const float IconSmall = 40;
        public const float Icon = 64;
        public const float CornerRadius = 12;
    }

    // ---- Race view and HUD ----
    /// <summary>The race screen's colours: effects, paints and the tachometer.</summary>
    public static class Race
    {
        public static readonly Color NitroCore = Color.FromHex("#BFE8FF");
        public static readonly Color NitroEdge = Color.FromHex("#3C7BFF");
        public static readonly Color Exhaust = new(120, 120, 128, 150);
        public static readonly Color WheelSmoke = new(235, 235, 240, 200);
        public static readonly Color Trail = new(30, 30, 34, 200);
        public static readonly Color BurstA = Color.FromHex("#FFD54A");
        public static readonly Color BurstB = Color.FromHex("#FF8A1F");
        public static readonly Color Streak = new(255, 255, 255, 110);
        public static readonly Color TachoFace = Color.FromHex("#161A22");
        public static readonly Color TachoGreen = Color.FromHex("#4CC76A");
        public static readonly Color TachoRed = Color.FromHex("#E5484D");
        public static readonly Color TachoOptimal = Color.FromHex("#FFD54A");
        public static readonly Color Needle = Color.FromHex("#FF6A3D");
        public static readonly Color MarkerGood = Color.FromHex("#4CE07A");
        public static readonly Color MarkerBad = Color.FromHex("#FF7A6A");
        public const float SpeedFont = 64;
        public const float MarkerFont = 56;
        public const float CountdownFont = 150;
        public static readonly Color Ground = Color.FromHex("#3A3F47");
        /// <summary>The shade a racer's nameplate takes on the small panel over his car, so the name on it stays readable.</summary>
        public static readonly Color PanelNameplate = new(150, 150, 158, 255);

        /// <summary>The car models' own paints by the cars table's colour id (1..8).</summary>
        private static readonly Color[] Paints =
        [
            CarPaints.Red, CarPaints.Red, CarPaints.Blue, CarPaints.Yellow, CarPaints.Green,
            CarPaints.White, CarPaints.Black, CarPaints.Orange, CarPaints.Purple,
        ];

        public static Color PaintOf(int colorId) => colorId >= 1 && colorId < Paints.Length ? Paints[colorId] : Paints[0];
    }

    // ---- the map hub ----

    /// <summary>The map hub's own colours.</summary>
    public static class MapHub
    {
        /// <summary>Captions on the light art buttons over the map; black keeps them readable when a dialog dims the map.</summary>
        public static readonly Color ButtonCaption = new(0, 0, 0);
    }

    // ---- the tutorial ----

    /// <summary>The tutorial's dialogs, highlight holes and first-start race.</summary>
    public static class Tutorial
    {
        /// <summary>What lies around a highlight hole (light enough that the map stays readable), and the input lock's veil.</summary>
        public static readonly Color HoleDim = new(6, 10, 24, 90);
        public static readonly Color HoleRing = Color.FromHex("#FFD54A");
        public static readonly Color Veil = new(0, 0, 0, 1);
        /// <summary>The speech panel and the speaker's name plate.</summary>
        public static readonly Color SpeechPanel = new(14, 22, 44, 255);
        public static readonly Color NamePlate = Color.FromHex("#C7861A");
        public const float HoleRingWidth = 8;
        public const float HolePadding = 16;
        public const float SpeechWidth = 1500;
        public const float SpeechHeight = 300;
        public const float SpeechTop = 130;
        /// <summary>The speech panel in the lower left corner, clear of a window's right-hand column and its top.</summary>
        public const float SpeechLowLeft = 130;
        public const float SpeechLowBottom = 90;
        public const float SpeechLowWidth = 1150;
        public const float PortraitSize = 260;
        public const float SpeechFont = 44;
        public const float SpeechFontMin = 28;
        public const float NameFont = 34;
        public const float TapHintFont = 26;
        /// <summary>The policy window's text.</summary>
        public const float PolicyFont = 38;
        public const float PolicyFontMin = 24;
    }

    // ---- part details, material insertion and the paint shop ----

    /// <summary>The part details' and the paint shop's own colours and sizes.</summary>
    public static class PartDetails
    {
        /// <summary>The glow behind a material slot tile.</summary>
        public static readonly Color Glow = new(255, 200, 60, 70);

        /// <summary>The frame around a slot whose material is in.</summary>
        public static readonly Color FilledFrame = Color.FromHex("#4CC76A");

        /// <summary>The ring around the picked paint swatch.</summary>
        public static readonly Color SelectedSwatch = Color.FromHex("#FFFFFF");

        /// <summary>The tick on the car's own paint.</summary>
        public static readonly Color AppliedSwatch = Color.FromHex("#4CC76A");

        public const float SwatchSize = 120;
    }

    // ---- leaderboards ----

    /// <summary>The leaderboard rows' own colours.</summary>
    public static class Leaderboards
    {
        /// <summary>The player's own pinned row.</summary>
        public static readonly Color OwnRow = Color.FromHex("#2D4A7A");

        /// <summary>A reward bracket's row.</summary>
        public static readonly Color RewardRow = Color.FromHex("#5A3E12");

        /// <summary>Darkens the chosen period tab's bright picture so its light caption reads on it.</summary>
        public static readonly Color TabOnTint = Color.FromHex("#8C8C8C");
    }

    // ---- daily tasks, daily bonus and achievements ----

    /// <summary>The tasks window's and the achievements window's own colours.</summary>
    public static class Tasks
    {
        /// <summary>The ring of the day that can be taken now.</summary>
        public static readonly Color CurrentDay = Color.FromHex("#FFB020");

        /// <summary>The veil over a day already taken and over a day not yet come.</summary>
        public static readonly Color DayVeil = new(8, 12, 24, 150);

        /// <summary>The mark on the bonus tab that a bonus can be taken.</summary>
        public static readonly Color AvailableMark = Color.FromHex("#E5484D");

        /// <summary>The badge frames by level: bronze, silver, gold.</summary>
        public static readonly IReadOnlyList<Color> BadgeLevels =
            [Color.FromHex("#B8733A"), Color.FromHex("#B8C4D4"), Color.FromHex("#FFCF3A")];

        /// <summary>The selected tab's plate; the other tab keeps the plain plate.</summary>
        public static readonly Color SelectedTab = Color.FromHex("#3B8BEB");
    }

    // ---- clan points: investment, progress and the clan chest ----

    /// <summary>The clan point screens' own colours.</summary>
    public static class ClanPoints
    {
        /// <summary>A disabled art button's tint, light enough that its dark caption stays readable.</summary>
        public static readonly Color DisabledButtonTint = Color.FromHex("#B4B9C2");

        /// <summary>The clan's bar now, and the bar after the investment chosen.</summary>
        public static readonly Color PointsNow = Colors.Positive;
        public static readonly Color PointsAfter = Colors.Accent;
    }

    // ---- chat ----

    /// <summary>The chat window's own colours and sizes.</summary>
    public static class Chat
    {
        /// <summary>A row of the local player's own line.</summary>
        public static readonly Color OwnRow = Color.FromHex("#24406B");

        /// <summary>The plate of the mark on a muted player's rows.</summary>
        public static readonly Color MutedPlate = Color.FromHex("#7A1F24");

        public const float RowHeight = 180;
        public const float BadgeWidth = 200;
        public const float SideColumnWidth = 240;
        public const float LineFont = FontSize.Body;
        public const float LineFontMin = FontSize.Tiny;
        public const float TimeFont = FontSize.Small;
    }

    // ---- clan home ----

    /// <summary>The clan home's ladder of reward thresholds.</summary>
    public static class ClanHome
    {
        /// <summary>The well the ladder sits in: darker than the window, so a dimmed threshold's panel recedes into it.</summary>
        public static readonly Color LadderWell = Color.FromHex("#151B29");

        /// <summary>The rim around the ladder's points bar, so its empty track reads as a bar against the well.</summary>
        public static readonly Color BarRim = Color.FromHex("#5D6B88");
    }
}
