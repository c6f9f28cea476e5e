/*
 * Keeps one slot per daily task tree in step with the model's nodes. When enabled with a model
 * available, it draws at once, redraws on each LogicUpdated until disabled, and asks for fresh
 * logic.
 */
using Platform.Engine;

/// <summary>The daily tasks tab: one slot per task tree.</summary>
public sealed class TasksPanel : Component
{
    private Action? mLogicUpdatedHandler;

    public List<TasksListItem> Items { get; } = new();

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    protected override void OnEnable()
    {
        if (!Model.Available) return;
        RefreshItems();
        mLogicUpdatedHandler ??= RefreshItems;
        Model.LogicUpdated += mLogicUpdatedHandler;
        Model.RequestLogic();
    }

    protected override void OnDisable()
    {
        if (mLogicUpdatedHandler != null) Model.LogicUpdated -= mLogicUpdatedHandler;
    }

    public void RefreshItems()
    {
        var nodes = Model.DailyTasksNodes;
        for (var i = 0; i < LogicModule.DAILY_TASKS_COUNT; i++)
        {
            var node = nodes != null && i < nodes.Count ? nodes[i] : null;
            // A slot missing from Items or no longer existing is skipped. A null node clears the
            // slot's cards before hiding it.
            if (i >= Items.Count || !Items[i].Exists()) continue;
            Items[i].SetLogicNode(node);
            Items[i].Node.SetActive(node != null);
        }
    }
}
