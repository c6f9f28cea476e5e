using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The track tiers before a regular race: every row of the Tracks table, the ones the current car cannot enter
/// greyed out. A pick becomes the next race's track and the player's selected track, and the list returns to
/// the pre-race window.
/// </summary>
public sealed class TiersListWindow : Window
{
    private static TiersListWindow? sInstance;
    private Action? mEscapeHandler;

    public static TiersListWindow? Instance => sInstance.Exists() ? sInstance : null;

    public ITiersContext Context { get; set; } = GameTiersContext.Instance;

    /// <summary>The pre-race window to return to.</summary>
    public Window? ChooseRaceWindow { get; set; }

    /// <summary>Builds one entry; the list rebuilds its entries from it on every showing.</summary>
    public Func<Node>? ListItemFactory { get; set; }

    /// <summary>The list's parent object.</summary>
    public Node? ListItemsContainer { get; set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
    }

    /// <summary>Registers the window before its first showing (a window built hidden is created only when first shown).</summary>
    public void Register() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    /// <summary>Opens the list and builds one entry per track, so availability and the mark follow the car and track of now.</summary>
    public void Show()
    {
        Node.SetActive(true);
        if (ListItemsContainer == null || ListItemFactory == null)
            return;
        foreach (var child in ListItemsContainer.Children.ToList())
        {
            child.SetActive(false);
            child.Destroy();
        }
        foreach (var row in Context.Tracks)
        {
            var node = ListItemFactory();
            ListItemsContainer.Add(node);
            node.SetActive(true);
            node.GetComponent<TiersListWindowItem>()?.Init(this, row);
        }
    }

    /// <summary>The entries shown, in table order.</summary>
    public IReadOnlyList<TiersListWindowItem> Entries =>
        ListItemsContainer?.Children.Where(c => c.IsAlive && c.ActiveSelf).Select(c => c.GetComponent<TiersListWindowItem>()).OfType<TiersListWindowItem>().ToList()
        ?? (IReadOnlyList<TiersListWindowItem>)[];

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        mEscapeHandler = Hide;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }

    /// <summary>The back control and the back key: back to the pre-race window.</summary>
    public void Hide()
    {
        if (ChooseRaceWindow.Exists())
            PlayHideAnimationAndShowWindow(ChooseRaceWindow!);
        else
            PlayHideAnimation(null);
    }

    /// <summary>Hides the list; once hidden, the pre-race window is activated (it reads the new track).</summary>
    public void ShowChooseRaceWindow() => PlayHideAnimation(() =>
    {
        if (ChooseRaceWindow.Exists())
            ChooseRaceWindow!.Node.SetActive(true);
    });
}
