using System.Collections;
using Korvel.Quorv;

namespace Korvel;

/// <summary>Where a tutorial step points the player: a highlight hole, the input lock, or nothing.</summary>
public enum TutorialHighlight
{
    None,
    /// <summary>The map's highlight hole, over the map button the step names.</summary>
    Map,
    /// <summary>The shop's highlight hole.</summary>
    Shop,
    /// <summary>The part-slot hole of the parts window.</summary>
    Part,
    /// <summary>The material-slot hole of the part details.</summary>
    Material,
    /// <summary>The full-screen input lock: the player only reads.</summary>
    Lock,
}

/// <summary>One step of a tutorial graph: what it does, what it says, what it points at and what ends it.</summary>
public sealed record TutorialGraphStep
{
    /// <summary>The step's name in its graph, for logs.</summary>
    public string Id { get; init; } = "";
    /// <summary>The manager operations run when the step starts ("GiveBlueprints", "MapUnlockGarage", ...).</summary>
    public IReadOnlyList<string> Actions { get; init; } = [];
    /// <summary>The dialog's lines as locale keys; none shows no dialog.</summary>
    public IReadOnlyList<string> Dialog { get; init; } = [];
    /// <summary>Who speaks the dialog.</summary>
    public TutorialManager.DialogueCharacter Character { get; init; }
    /// <summary>What the step highlights once its dialog has closed.</summary>
    public TutorialHighlight Highlight { get; init; }
    /// <summary>The map button the map hole goes over (its object's name), with <see cref="TutorialHighlight.Map"/>.</summary>
    public string Target { get; init; } = "";
    /// <summary>The bus events any of which ends the step; none goes on once the dialog has closed.</summary>
    public IReadOnlyList<string> Until { get; init; } = [];
    /// <summary>A save point: the line's step once this step has ended (0: none).</summary>
    public int Save { get; init; }
    /// <summary>Seconds of scaled time before the step starts.</summary>
    public float Delay { get; init; }
}

/// <summary>A tutorial graph: the event that starts it and its steps, run in order.</summary>
public sealed record TutorialGraph
{
    /// <summary>The graph's name (its file's).</summary>
    public string Name { get; init; } = "";
    /// <summary>The tutorial line whose step the save points raise, or none for the race's lessons.</summary>
    public TutorialLine? Line { get; init; }
    /// <summary>The bus event that starts the graph while it is not running.</summary>
    public string StartEvent { get; init; } = "";
    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<TutorialGraphStep> Steps { get; init; } = [];

    /// <summary>The operations a step may name; anything else is refused when the graph is read.</summary>
    public static readonly IReadOnlySet<string> KnownActions = new HashSet<string>(StringComparer.Ordinal)
    {
        "GiveBlueprints", "GiveMaterial", "MapUnlockGarage", "MapUnlockPainting", "MapUnlockRace", "MapUnlockShop",
        "ShowCanvas", "HideCanvas",
    };

    /// <summary>
    /// The events the game raises on the tutorial's bus, the only ones a graph may start or wait on: a name
    /// outside them is a typing slip that would leave the graph waiting forever, so the graph is refused.
    /// </summary>
    public static readonly IReadOnlySet<string> KnownEvents = new HashSet<string>(StringComparer.Ordinal)
    {
        TutorialManager.EVENT_SHOW_HELLO, TutorialManager.EVENT_SHOW_RACE, TutorialManager.EVENT_SHOW_SHOP,
        TutorialManager.EVENT_SHOW_FIRST_FINISH, TutorialManager.EVENT_GARAGE_SHOWN, TutorialManager.EVENT_PAINTING_SHOWN,
        TutorialManager.EVENT_PARTS_SHOWN, TutorialManager.EVENT_MATERIALS_SHOWN, TutorialManager.EVENT_MATERIALS_RECEIVED,
        TutorialManager.EVENT_MATERIALS_INSTALLED, TutorialManager.EVENT_ASSEMBLE, TutorialManager.EVENT_ITEM_BOUGHT_WINDOW_CLOSED,
        TutorialCarDriver.LESSON_WARMING, TutorialCarDriver.LESSON_GEAR, TutorialCarDriver.LESSON_NITRO, RaceTutorial.LESSON_FINISH,
    };

    // A shipped graph is small; a file far past this is not one of ours.
    private const int MaxSteps = 64;
    private const int MaxLines = 16;

    /// <summary>Reads a graph from its JSON text; raises <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static TutorialGraph Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        QuorvObject? root;
        try
        {
            root = QuorvObject.FromJSONString(json);
        }
        catch (QuorvJSONException e)
        {
            throw new InvalidDataException($"tutorial graph \"{name}\": {e.Message}");
        }
        if (root == null)
            throw new InvalidDataException($"tutorial graph \"{name}\" is empty");
        TutorialLine? line = null;
        var lineName = root.SafeGetString("line");
        if (lineName.Length > 0)
        {
            if (!Enum.TryParse<TutorialLine>(lineName, false, out var parsed))
                throw new InvalidDataException($"tutorial graph \"{name}\": unknown line \"{lineName}\"");
            line = parsed;
        }
        var start = root.SafeGetString("start");
        if (start.Length == 0)
            throw new InvalidDataException($"tutorial graph \"{name}\" has no start event");
        if (!KnownEvents.Contains(start))
            throw new InvalidDataException($"tutorial graph \"{name}\": unknown start event \"{start}\"");
        if (root["steps"] is not IList steps || steps.Count == 0 || steps.Count > MaxSteps)
            throw new InvalidDataException($"tutorial graph \"{name}\" needs 1 to {MaxSteps} steps");
        var list = new List<TutorialGraphStep>();
        foreach (var item in steps)
        {
            if (item is not QuorvObject s)
                throw new InvalidDataException($"tutorial graph \"{name}\": a step is not an object");
            list.Add(ReadStep(name, list.Count, s, line));
        }
        return new TutorialGraph { Name = name, Line = line, StartEvent = start, Steps = list };
    }

    private static TutorialGraphStep ReadStep(string graph, int index, QuorvObject s, TutorialLine? line)
    {
        var id = s.SafeGetString("id", "step" + index);
        string Where() => $"tutorial graph \"{graph}\", step \"{id}\"";
        var actions = Texts(s, "actions", Where);
        foreach (var a in actions)
        {
            if (!KnownActions.Contains(a))
                throw new InvalidDataException($"{Where()}: unknown action \"{a}\"");
        }
        var character = TutorialManager.DialogueCharacter.CharacterA;
        var characterName = s.SafeGetString("character");
        if (characterName.Length > 0 && !Enum.TryParse(characterName, false, out character))
            throw new InvalidDataException($"{Where()}: unknown character \"{characterName}\"");
        var highlight = TutorialHighlight.None;
        var highlightName = s.SafeGetString("highlight");
        if (highlightName.Length > 0 && !Enum.TryParse(highlightName, true, out highlight))
            throw new InvalidDataException($"{Where()}: unknown highlight \"{highlightName}\"");
        var until = Texts(s, "until", Where);
        foreach (var e in until)
        {
            if (!KnownEvents.Contains(e))
                throw new InvalidDataException($"{Where()}: unknown event \"{e}\"");
        }
        int save = s.SafeGetValue("save", 0);
        if (save != 0 && (line is not { } l || save < 0 || save > TutorialLines.FinalStep(l)))
            throw new InvalidDataException($"{Where()}: save point {save} is outside its line");
        float delay = s.SafeGetValue("delay", 0f);
        if (!(delay >= 0f) || delay > 60f)
            throw new InvalidDataException($"{Where()}: delay {delay} is out of range");
        return new TutorialGraphStep
        {
            Id = id,
            Actions = actions,
            Dialog = Texts(s, "dialog", Where),
            Character = character,
            Highlight = highlight,
            Target = s.SafeGetString("target"),
            Until = until,
            Save = save,
            Delay = delay,
        };
    }

    private static List<string> Texts(QuorvObject s, string key, Func<string> where)
    {
        var value = s[key];
        if (value == null)
            return [];
        if (value is string one)
            return [one];
        if (value is not IList items || items.Count > MaxLines)
            throw new InvalidDataException($"{where()}: \"{key}\" must be a text or a short list of texts");
        var texts = new List<string>();
        foreach (var item in items)
        {
            if (item is not string text || text.Length == 0)
                throw new InvalidDataException($"{where()}: \"{key}\" holds something that is not a text");
            texts.Add(text);
        }
        return texts;
    }
}
