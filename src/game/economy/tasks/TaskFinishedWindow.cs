using Korvel.Quorv;
using Platform.Engine;

namespace Korvel;

/// <summary>The pop-up of a finished daily task: its goal and its reward cards; it closes through the message window, so the dialog queue goes on.</summary>
public sealed class TaskFinishedWindow : MessageWindow
{
    private LogicNode? mLogicNode;
    private Action? mPersInfoUpdatedHandler;

    public TaskFinishedWindow() => Instance = this;

    /// <summary>The pop-up last constructed.</summary>
    public static TaskFinishedWindow? Instance { get; private set; }

    public Node? CardContainer { get; set; }

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    public LogicNode? LogicNode => mLogicNode;

    protected override void OnCreate() => Node.SetActive(false);

    protected override void Start()
    {
        // Above the map and its windows, where the reward pop-ups are seen.
        var overlay = Main.Instance?.MapOverlayCanvas;
        if (overlay != null && overlay.IsAlive) overlay.Node.Add(Node);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        StopWaitingForRefresh();
    }

    /// <summary>Fills and shows the pop-up; with no node it stays closed and keeps no callback.</summary>
    public void Show(LogicNode? node, Action<int>? callback)
    {
        mLogicNode = node;
        TasksListItem.ClearChildren(CardContainer);
        if (node == null) return;
        foreach (var variable in node.vars ?? new List<QuorvLogicNodeVar>())
        {
            if (string.IsNullOrEmpty(variable.name)) continue;
            if (MessageLabel != null) MessageLabel.Text = TasksListItem.NoteText(variable);
        }
        if (CardContainer != null) TasksListItem.CreateResultCard(node, CardContainer, Model);
        mCallback = callback;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
    }

    public void OnButtonOkClick()
    {
        PlayHideAnimation();
        if (!Model.Available) return;
        StopWaitingForRefresh();
        mPersInfoUpdatedHandler = OnPersInfoUpdated;
        Model.PersInfoUpdated += mPersInfoUpdatedHandler;
        Model.RefreshPlayer(true);
    }

    public void PlayHideAnimation() => Hide(0);

    private void OnPersInfoUpdated()
    {
        StopWaitingForRefresh();
        TopPanel.Instance?.UpdateValues();
    }

    private void StopWaitingForRefresh()
    {
        if (mPersInfoUpdatedHandler == null) return;
        Model.PersInfoUpdated -= mPersInfoUpdatedHandler;
        mPersInfoUpdatedHandler = null;
    }
}
