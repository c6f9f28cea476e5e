using Platform.Engine;

/// <summary>
/// Draws the shared windows in the order they were shown: a window that comes on goes over those already on,
/// whichever window opened it and wherever the screens' construction put it. The chest ceremony, the money
/// bursts and the reward pop-up stay over it while they are up. Sits on the windows' root object.
/// </summary>
public sealed class WindowsOrder : Component
{
    private readonly List<Window> mWindows = new();
    private readonly HashSet<Window> mShown = new();

    // Windows are built with the screens and never added later, so they are gathered once. A window inside
    // another (a car's stats panel in the part slots) keeps its place in the window that holds it.
    protected override void Start()
    {
        mWindows.Clear();
        Node.FindComponents(mWindows);
        mWindows.RemoveAll(InsideAnotherWindow);
        foreach (var window in mWindows)
            if (window.Node.ActiveInHierarchy)
                mShown.Add(window);
    }

    // After the frame's updates, so a window opened by a tap or a routine this frame is drawn over the others in it.
    protected override void LateUpdate()
    {
        var fronted = false;
        foreach (var window in mWindows)
        {
            if (!window.IsAlive || !window.Node.ActiveInHierarchy)
            {
                mShown.Remove(window);
                continue;
            }
            if (!mShown.Add(window))
                continue;
            BringToFront(window.Node);
            fronted = true;
        }
        if (!fronted)
            return;
        if (ChestOpenWindow.Instance is { Node.ActiveInHierarchy: true } ceremony)
            ceremony.KeepOverWindows();
        if (ItemBoughtWindow.Instance is { Node.ActiveInHierarchy: true } popup)
            popup.KeepOverWindows();
    }

    private bool InsideAnotherWindow(Window window)
    {
        for (var n = window.Node.Parent; n != null && n != Node; n = n.Parent)
            if (n.GetComponent<Window>() != null)
                return true;
        return false;
    }

    /// <summary>Puts the object, and each group it lies in below this root, last among its siblings: drawn over them.</summary>
    public void BringToFront(Node node)
    {
        for (var n = node; n != null && n != Node; n = n.Parent)
        {
            if (n.Parent != null && n.Parent.Children[^1] != n)
                n.SetSiblingIndex(int.MaxValue);
        }
    }
}
