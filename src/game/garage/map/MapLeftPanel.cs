using Korvel;
using Platform.Engine;

/// <summary>The map's left panel: the chat and the tasks, once the first race is behind the player.</summary>
public sealed class MapLeftPanel : Component
{
    private static MapLeftPanel? sInstance;

    public static MapLeftPanel? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>Switched by the top bar while new tasks or the daily bonus wait.</summary>
    public Node? NewTasksIndicator { get; set; }

    protected override void OnCreate() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this)
            sInstance = null;
    }

    public void OnButtonChatPressed() => MapWindow.Instance?.DoShowChatWindow();

    /// <summary>The tasks window on whichever tab it last had.</summary>
    public void OnButtonTasksPressed()
    {
        MainScreens.FeatureWindow(MapFeature.Tasks)?.Open();
    }
}
