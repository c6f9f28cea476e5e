using System.Collections;
using System.Globalization;
using System.Text;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The persistent owner of the five tutorial lines: loads and stores their steps in the user attribute
/// "tutorial", starts the next line's graph when the map is shown, shows the input lock and the highlight holes,
/// plays the map buttons' unlocks, asks the server for the tutorial's free blueprints and material, and keeps the
/// characters' dialog windows.
/// </summary>
public sealed class TutorialManager : Component, ITutorialManager, ITutorialStepHost, IGarageTutorial, IShopTutorial
{
    public const string EVENT_SHOW_HELLO = "ShowHello";
    public const string EVENT_SHOW_RACE = "ShowRace";
    public const string EVENT_SHOW_SHOP = "ShowShop";
    public const string EVENT_SHOW_FIRST_FINISH = "ShowFirstFinish";
    public const string EVENT_GARAGE_SHOWN = "Garage";
    public const string EVENT_PAINTING_SHOWN = "Painting";
    public const string EVENT_PARTS_SHOWN = "PartsShown";
    public const string EVENT_MATERIALS_SHOWN = "MaterialsShown";
    public const string EVENT_MATERIALS_RECEIVED = "MaterialsReceived";
    public const string EVENT_MATERIALS_INSTALLED = "MaterialsInstalled";
    public const string EVENT_ASSEMBLE = "Assemble";
    public const string EVENT_ITEM_BOUGHT_WINDOW_CLOSED = "ItemWindowClosed";
    public const int LINE_FIRST_CAR_GIVE_BLUEPRINTS = 1;
    public const int LINE_FIRST_CAR_GIVE_MATERIALS = 2;
    public const int LINE_FIRST_CAR_INSTALL_MATERIALS = 3;

    public const string AttributeName = "tutorial";
    public const string EventDialogShown = "Tutorial Dialog Shown";

    /// <summary>The speaking characters of the tutorial and campaign dialogs.</summary>
    public enum DialogueCharacter
    {
        CharacterA,
        CharacterB,
        CharacterC,
        CharacterD,
        CharacterE,
        CharacterF,
        CharacterG,
        CharacterH,
    }

    /// <summary>A character and the dialog that shows them.</summary>
    public sealed class DialogueCharacterWindow
    {
        public DialogueCharacter Character { get; set; }
        public SimpleTextTutorialDialog? Window { get; set; }
    }

    /// <summary>One tutorial line: its key in the stored state, its final step and its current step.</summary>
    public sealed class TutorialLine
    {
        private readonly TutorialManager mOwner;
        internal int mStep;

        internal TutorialLine(TutorialManager owner, Korvel.TutorialLine id, string prefsId)
        {
            mOwner = owner;
            Id = id;
            PrefsId = prefsId;
            FinalStep = TutorialLines.FinalStep(id);
        }

        /// <summary>Which line this is.</summary>
        public Korvel.TutorialLine Id { get; }
        /// <summary>The line's key in the stored state.</summary>
        public string PrefsId { get; }
        /// <summary>The step at which the line is done.</summary>
        public int FinalStep { get; }

        /// <summary>The line's step; setting keeps the larger value and stores the state only when it changed.</summary>
        public int Step
        {
            get => mStep;
            set
            {
                if (value <= mStep)
                    return;
                mStep = value;
                mOwner.SaveState();
            }
        }

        /// <summary>The line reached its own final step.</summary>
        public bool SelfFinished => mStep >= FinalStep;

        /// <summary>The whole tutorial, or this line, is done.</summary>
        public bool Finished => mOwner.IsTutorialFinished || SelfFinished;
    }

    private static TutorialManager? sInstance;

    private readonly TutorialLine[] mLines;
    private TutorialGraphRunner? mRunner;
    private bool mDuplicate;
    private bool mMapInitialized;
    // A step change that could not be stored (not logged in) waits for the next login instead of being lost.
    private bool mPendingSave;
    private string mMapHoleTarget = "";

    public TutorialManager()
    {
        TutorialLineFirstCar = new TutorialLine(this, Korvel.TutorialLine.FirstCar, "TutorialLine_FirstCar");
        TutorialLinePainting = new TutorialLine(this, Korvel.TutorialLine.Painting, "TutorialLine_Painting");
        TutorialLineRace = new TutorialLine(this, Korvel.TutorialLine.Race, "TutorialLine_Race");
        TutorialLineShop = new TutorialLine(this, Korvel.TutorialLine.Shop, "TutorialLine_Shop");
        TutorialLineFirstFinish = new TutorialLine(this, Korvel.TutorialLine.FirstFinish, "TutorialLine_FirstFinish");
        mLines = [TutorialLineFirstCar, TutorialLinePainting, TutorialLineRace, TutorialLineShop, TutorialLineFirstFinish];
    }

    /// <summary>The live manager, or null.</summary>
    public static TutorialManager? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>The manager exists, has loaded, and its first-finish line is done.</summary>
    public static bool TutorialFinished => Instance?.IsTutorialFinished ?? false;

    public TutorialLine TutorialLineFirstCar { get; }
    public TutorialLine TutorialLinePainting { get; }
    public TutorialLine TutorialLineRace { get; }
    public TutorialLine TutorialLineShop { get; }
    public TutorialLine TutorialLineFirstFinish { get; }

    /// <summary>The lines, in their stored order.</summary>
    public IReadOnlyList<TutorialLine> Lines => mLines;

    /// <inheritdoc/>
    public event Action? InitializationCompleted;

    /// <inheritdoc/>
    public bool Initialized { get; private set; }

    /// <summary>The graphs this manager runs; set before it starts (the shipped lines when none).</summary>
    public IReadOnlyList<TutorialGraph>? Graphs { get; set; }

    /// <summary>The step runner of the lines' graphs.</summary>
    public TutorialGraphRunner Runner => mRunner ??= new TutorialGraphRunner(Graphs ?? TutorialAssets.Lines(), this) { TimeScale = () => World.Time.TimeScale };

    /// <summary>The model the state is loaded from and stored in; the live one unless a test gives its own.</summary>
    public Func<Server?> Model { get; set; } = () => Server.Instance;

    /// <summary>The map the unlocks and the map hole work on; the live one unless a test gives its own.</summary>
    public Func<MapWindow?> Map { get; set; } = () => MapWindow.Instance;

    public Node? TutorialCanvas { get; set; }
    public Node? ScreenLock { get; set; }
    public TutorialHole? MapHole { get; set; }
    public TutorialHole? ShopHole { get; set; }
    public TutorialHole? PartHole { get; set; }
    public TutorialHole? MaterialHole { get; set; }
    public List<DialogueCharacterWindow> DialogueCharacterWindows { get; } = new();

    /// <summary>The map has been shown once since start-up.</summary>
    public bool MapInitialized => mMapInitialized;

    /// <summary>Step changes wait to be stored at the next login.</summary>
    public bool SavePending => mPendingSave;

    private bool IsTutorialFinished => Initialized && TutorialLineFirstFinish.SelfFinished;

    Node? ITutorialManager.TutorialCanvas => TutorialCanvas;
    bool ITutorialManager.TutorialFinished => IsTutorialFinished;

    /// <summary>The line object of <paramref name="line"/>.</summary>
    public TutorialLine Line(Korvel.TutorialLine line) => mLines[(int)line];

    int ITutorialManager.GetStep(Korvel.TutorialLine line) => IsTutorialFinished ? TutorialLines.FinalStep(line) : Math.Max(0, Line(line).Step);

    bool ITutorialManager.IsLineFinished(Korvel.TutorialLine line) => Line(line).Finished;

    bool ITutorialManager.IsLineSelfFinished(Korvel.TutorialLine line) => Line(line).SelfFinished;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            mDuplicate = true;
            Destroy();
            return;
        }
        sInstance = this;
        Node.KeepAcrossScenes();
        MainScreens.TutorialManager = this;
        PersModule.FirstTutorialState = Deserialize;
        Initialized = false;
        mMapInitialized = false;
        ScreenLock?.SetActive(false);
        MapHole?.Node.SetActive(false);
        SimpleTextTutorialDialog.TextShown += OnTextShown;
        if (Model()?.Pers.PlayerData is { } data && !string.IsNullOrEmpty(data.TutorialState))
            Deserialize(data.TutorialState);
    }

    protected override void OnDestroy()
    {
        if (mDuplicate)
            return;
        SimpleTextTutorialDialog.TextShown -= OnTextShown;
        if (sInstance == this)
        {
            sInstance = null;
            PersModule.FirstTutorialState = null;
        }
        // The screens ask the registry; a manager that is gone must not keep answering there.
        if (ReferenceEquals(MainScreens.TutorialManager, this))
            MainScreens.TutorialManager = null;
    }

    protected override void Update() => Runner.Tick(World.Time.DeltaTime);

    private void OnTextShown(string key)
    {
        if (Initialized && mMapInitialized)
            AnalyticsHub.TrackEvent(EventDialogShown, new Dictionary<string, object?> { ["text"] = key });
    }

    // ---- the stored state ----

    /// <summary>Loads the steps from the player data once it is there; logs and stays unloaded before that.</summary>
    public void LoadState()
    {
        if (Model()?.Pers.PlayerData is { Initialized: true } data)
        {
            Deserialize(data.TutorialState);
            return;
        }
        ShellLog.Info("[TutorialManager] LoadState - failed");
    }

    /// <summary>The stored JSON: one integer per line under its key, in line order.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < mLines.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append('"').Append(mLines[i].PrefsId).Append("\":").Append(mLines[i].mStep.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Loads the steps from stored JSON (anything unreadable counts as every line at 0), then finishes the load.</summary>
    public void Deserialize(string? json)
    {
        var stored = Parse(json);
        foreach (var line in mLines)
        {
            int value = stored?.SafeGetValue(line.PrefsId, 0) ?? 0;
            // Changes made while logged out are newer than what the server kept: the larger step wins.
            line.mStep = mPendingSave ? Math.Max(line.mStep, value) : value;
        }

        var first = TutorialLineFirstCar;
        var model = Model();
        if (first.mStep > 0 && !first.Finished && model is { LoggedIn: true })
        {
            model.Pers.ResetTutorial(code =>
            {
                if (code == "ok")
                    first.mStep = 0;
                else if (code == "lineFinished")
                    first.mStep = first.FinalStep;
                CompleteLoad();
            });
            return;
        }
        CompleteLoad();
    }

    private static QuorvObject? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return QuorvObject.FromJSONString(json);
        }
        catch (QuorvJSONException)
        {
            return null;
        }
    }

    private void CompleteLoad()
    {
        Initialized = true;
        if (mPendingSave)
            SaveState();
        InitializationCompleted?.Invoke();
    }

    /// <summary>Stores the state in the "tutorial" attribute while logged in; otherwise keeps it for the next login.</summary>
    public void SaveState()
    {
        var model = Model();
        if (model is not { LoggedIn: true })
        {
            mPendingSave = true;
            return;
        }
        var json = Serialize();
        mPendingSave = false;
        if (model.Pers.PlayerData is { } data)
            data.TutorialState = json;
        QuorvApi.UserAttr?.Set(AttributeName, json, null);
    }

    // ---- the map ----

    /// <summary>The map refreshed its buttons: starts the first unfinished line's graph.</summary>
    public void CheckMapShown()
    {
        if (!Initialized)
        {
            LoadState();
            if (!Initialized)
                return;
        }
        mMapInitialized = true;
        if (IsTutorialFinished)
            return;
        if (TutorialLineFirstCar.Step <= 0)
            SendEvent(EVENT_SHOW_HELLO);
        else if (TutorialLineRace.Step <= 0)
            SendEvent(EVENT_SHOW_RACE);
        else if (TutorialLineShop.Step <= 0)
            SendEvent(EVENT_SHOW_SHOP);
        else if (TutorialLineFirstFinish.Step <= 0)
        {
            SendEvent(EVENT_SHOW_FIRST_FINISH);
            TutorialLineFirstFinish.Step = 1;
        }
    }

    /// <summary>Raises <paramref name="name"/> on the graphs' bus.</summary>
    public void SendEvent(string name) => Runner.Raise(name);

    /// <summary>Shows or hides the tutorial canvas; hiding also hides the map and shop holes and the lock.</summary>
    public void ShowCanvas(bool show)
    {
        TutorialCanvas?.SetActive(show);
        if (show)
            return;
        MapHole?.Node.SetActive(false);
        ShopHole?.Node.SetActive(false);
        ScreenLock?.SetActive(false);
    }

    /// <summary>Shows or hides the full-screen input lock.</summary>
    public static void SetScreenLock(bool value) => Instance?.ScreenLock?.SetActive(value);

    /// <summary>Shows or hides the map's highlight hole, only while the tutorial canvas is absent or shown.</summary>
    public static void ShowMapHole(bool value)
    {
        var m = Instance;
        if (m?.MapHole == null || (m.TutorialCanvas != null && !m.TutorialCanvas.ActiveSelf))
            return;
        m.MapHole.Target = value ? m.MapButton(m.mMapHoleTarget) : null;
        m.MapHole.Node.SetActive(value);
    }

    /// <summary>Shows the shop hole over <paramref name="target"/>, or hides it.</summary>
    public static void ShowShopHole(bool value, Node? target)
    {
        var m = Instance;
        if (m?.ShopHole == null)
            return;
        m.ShopHole.Target = value ? target : null;
        m.ShopHole.Node.SetActive(value);
    }

    /// <summary>Shows the part-slot hole over the first tile with a part (the one the tutorial's material is for), or hides it.</summary>
    public static void ShowPartHole(bool value)
    {
        var hole = Instance?.PartHole;
        if (hole == null)
            return;
        hole.Target = value ? Instance!.PartTile() : null;
        hole.Node.SetActive(value);
    }

    /// <summary>Shows the material-slot hole over the first slot still waiting for its material, or hides it.</summary>
    public static void ShowMaterialHole(bool value)
    {
        var hole = Instance?.MaterialHole;
        if (hole == null)
            return;
        hole.Target = value ? Instance!.MaterialTile() : null;
        hole.Node.SetActive(value);
    }

    /// <summary>Where the part-slot hole is cut; the live part slots unless a test gives its own.</summary>
    public Func<Node?> PartTile { get; set; } = () =>
        CarsListWindow.Instance?.PartsWindow?.Tiles.Where(t => t.Part != null).OrderBy(t => t.SlotID).FirstOrDefault()?.Node;

    /// <summary>Where the material-slot hole is cut; the live part details unless a test gives its own.</summary>
    public Func<Node?> MaterialTile { get; set; } = () =>
        PartDetailsWindow.Instance?.Slots.FirstOrDefault(s => s != null && s.Node.ActiveSelf && !s.Installed)?.Node;

    bool ITutorialManager.PartHoleActive => PartHole is { } hole && hole.Node.ActiveInHierarchy;

    void ITutorialManager.ShowPartHole(bool show) => ShowPartHole(show);

    bool IGarageTutorial.MaterialHoleActive => MaterialHole is { } hole && hole.Node.ActiveInHierarchy;

    void IGarageTutorial.ShowMaterialHole(bool show) => ShowMaterialHole(show);

    /// <summary>Raises the line to <paramref name="step"/> when it is below it; the state is stored when it changed.</summary>
    public void RaiseStep(Korvel.TutorialLine line, int step) => Line(line).Step = step;

    void IShopTutorial.SetShopStep(int step) => TutorialLineShop.Step = step;

    void IShopTutorial.ShowShopHole(bool show) => ShowShopHole(show, show ? ShopHole?.Target : null);

    void ITutorialManager.SetScreenLock(bool locked) => SetScreenLock(locked);

    void ITutorialManager.ShowMapHole(bool show) => ShowMapHole(show);

    private Node? MapButton(string name)
    {
        var map = Map();
        if (map == null)
            return null;
        return (name switch
        {
            "Garage" => map.ButtonGarage,
            "Race" => map.ButtonRace,
            "Painting" => map.ButtonPainting,
            "Shop" => map.ButtonShop,
            _ => null,
        })?.Node;
    }

    public void MapUnlockGarage() => Map()?.AnimateUnlock(Map()!.ButtonGarage);
    public void MapUnlockPainting() => Map()?.AnimateUnlock(Map()!.ButtonPainting);
    public void MapUnlockRace() => Map()?.AnimateUnlock(Map()!.ButtonRace);
    public void MapUnlockShop() => Map()?.AnimateUnlock(Map()!.ButtonShop);

    // ---- the server's grants ----

    /// <summary>Asks for the first car's free blueprints; the first-car line reaches step 1.</summary>
    public void GiveBlueprints()
    {
        Model()?.Tutorial.GiveBlueprints();
        TutorialLineFirstCar.Step = LINE_FIRST_CAR_GIVE_BLUEPRINTS;
    }

    /// <summary>Asks for the free material; the line reaches step 2, and "MaterialsReceived" comes once its reward pop-up has come and gone.</summary>
    public void GiveMaterial()
    {
        // The material comes while the part's details hold the queued dialogs back, and the line goes on only once
        // its pop-up has been seen: the pop-up must show over the busy screen.
        DialogWindows.ForceShowOnce = true;
        Model()?.Tutorial.GiveMaterial();
        TutorialLineFirstCar.Step = LINE_FIRST_CAR_GIVE_MATERIALS;
        StartRoutine(WaitForItemBoughtWindow(EVENT_MATERIALS_RECEIVED));
    }

    /// <summary>Where the reward pop-up is looked for; the live one unless a test gives its own.</summary>
    public Func<Window?> RewardPopup { get; set; } = () => ItemBoughtWindow.Instance;

    private IEnumerator WaitForItemBoughtWindow(string eventName)
    {
        while (!(RewardPopup() is { } w && w.IsActiveAndEnabled))
            yield return null;
        while (RewardPopup() is { } w && w.IsActiveAndEnabled)
            yield return null;
        SendEvent(eventName);
    }

    // ---- the graphs' host ----

    void ITutorialStepHost.RunAction(string action)
    {
        switch (action)
        {
            case "GiveBlueprints": GiveBlueprints(); break;
            case "GiveMaterial": GiveMaterial(); break;
            case "MapUnlockGarage": MapUnlockGarage(); break;
            case "MapUnlockPainting": MapUnlockPainting(); break;
            case "MapUnlockRace": MapUnlockRace(); break;
            case "MapUnlockShop": MapUnlockShop(); break;
            case "ShowCanvas": ShowCanvas(true); break;
            case "HideCanvas": ShowCanvas(false); break;
        }
    }

    void ITutorialStepHost.SetHighlight(TutorialGraphStep step, bool shown)
    {
        switch (step.Highlight)
        {
            case TutorialHighlight.Map:
                mMapHoleTarget = step.Target;
                ShowMapHole(shown);
                break;
            case TutorialHighlight.Shop: ShowShopHole(shown, null); break;
            case TutorialHighlight.Part: ShowPartHole(shown); break;
            case TutorialHighlight.Material: ShowMaterialHole(shown); break;
            case TutorialHighlight.Lock: SetScreenLock(shown); break;
        }
    }

    CustomTutorialDialogue? ITutorialStepHost.ShowDialog(TutorialGraphStep step) => Speak(step.Character, step.Dialog.ToArray());

    // A character's speech dialog on a block of lines; null when there is no window to show it in.
    private SimpleTextTutorialDialog? Speak(DialogueCharacter character, string[] lines)
    {
        var window = DialogueCharacterWindows.Find(w => w.Character == character)?.Window ?? DialogueCharacterWindows.FirstOrDefault()?.Window;
        if (window == null || !window.IsAlive)
            return null;
        TutorialCanvas?.SetActive(true);
        window.ShowCustomTextBlock(lines);
        return window;
    }

    /// <summary>What the first material's wait is, said as its countdown starts.</summary>
    public static readonly string[] InstallWaitLines = ["TUTORIAL_MATERIAL_WAIT_1", "TUTORIAL_MATERIAL_WAIT_2"];

    // Said below the window's top, where the bar and the timer it speaks of stay in sight, and left of the
    // buttons that end the wait.
    void IGarageTutorial.TellInstallWait() => Speak(DialogueCharacter.CharacterA, InstallWaitLines)?.PlacePanelLowerLeft();

    void ITutorialStepHost.Save(Korvel.TutorialLine line, int step) => Line(line).Step = step;
}
