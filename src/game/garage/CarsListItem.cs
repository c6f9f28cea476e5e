using Korvel;
using Platform.Engine;

/// <summary>A car model holder for the race screens: keeps the loaded model object and shows one car at a time.</summary>
public sealed class CarsListItem : Component
{
    private string? mCarStringID;
    private int mCarColorID;
    private AssetRequest<Template>? mCarBundleLoadOperation;
    private Action<AsyncOp>? mLoadHandler;

    public Node? CarObject { get; private set; }

    /// <summary>Shown while loading; a child of the widget.</summary>
    public Node? Preloader { get; set; }

    public void LoadCar(string carStringId, int colorId)
    {
        Preloader?.SetActive(true);
        mCarColorID = colorId;
        if (CarObject != null && carStringId != mCarStringID)
        {
            CarObject.Destroy();
            CarObject = null;
        }
        ClearContainer();
        mCarStringID = carStringId;
        // Only the newest request may show: a slower earlier load would otherwise add a second car.
        DropPendingLoad();
        var request = Assets.LoadAsync<Template>(Prefabs.GetShopCarName(carStringId));
        mCarBundleLoadOperation = request;
        mLoadHandler = _ => OnLoaded(request);
        request.Completed += mLoadHandler;
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(mCarStringID)) ClearContainer();
    }

    protected override void OnDestroy() => DropPendingLoad();

    private void DropPendingLoad()
    {
        if (mCarBundleLoadOperation != null && mLoadHandler != null && !mCarBundleLoadOperation.IsDone)
            mCarBundleLoadOperation.Completed -= mLoadHandler;
        mCarBundleLoadOperation = null;
        mLoadHandler = null;
    }

    private void OnLoaded(AssetRequest<Template> request)
    {
        if (!this.Exists() || !IsActiveAndEnabled || request != mCarBundleLoadOperation || !request.IsDone) return;
        if (request.Asset == null)
        {
            Korvel.Utils.ShellLog.Warning("[CarsListItem] Failed to load car");
            return;
        }
        var model = request.Asset.Instantiate();
        Node.Add(model);
        CarObject = model;
        model.SetActive(true);
        var structure = model.GetComponent<GarageCarStructure>();
        if (structure != null)
        {
            structure.SetColor(mCarColorID);
            structure.SetAnimatorEnabled(false);
        }
        Preloader?.SetActive(false);
    }

    // Every child but the preloader goes; without a preloader nothing is removed.
    private void ClearContainer()
    {
        if (Preloader == null) return;
        foreach (var child in Node.Children.ToArray())
        {
            if (child == Preloader) continue;
            if (child == CarObject) CarObject = null;
            child.Destroy();
        }
    }
}
