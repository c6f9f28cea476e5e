/*
 * Shows one car model at a time inside a container. Init clears the old model, turns the preloader
 * on and starts an asynchronous load; OnLoaded then instantiates the template, paints it and fades
 * its picture in. The pending request and its handler are kept together, so that Init or OnDestroy
 * can unsubscribe a load that is no longer wanted.
 */
using Korvel;
using Platform.Engine;
using Platform.Tweens;

/// <summary>A car picture by string id and colour, loaded as its shop model, with a preloader and a fade-in.</summary>
public sealed class CarImageWrapper : Component
{
    public const float FadeSeconds = 0.7f;

    private string? mCarStringID;
    private int mCarColorID;
    private AssetRequest<Template>? mLoadingOperation;
    /// <summary>
    /// Kept because each lambda is a new delegate, and unsubscribing needs the very one that was
    /// added.
    /// </summary>
    private Action<AsyncOp>? mLoadingHandler;

    public Node? CarImagePreloader { get; set; }

    /// <summary>Where the model goes; the widget's own object when unset.</summary>
    public Node? CarImageContainer { get; set; }

    /// <summary>How many loads this widget has started.</summary>
    public int LoadsStarted { get; private set; }

    private Node Container => CarImageContainer ?? Node;

    public void Init(string carStringId, int colorId)
    {
        // Also a load that failed is not tried again for the same car and colour.
        if (carStringId == mCarStringID && colorId == mCarColorID) return;
        mCarStringID = carStringId;
        mCarColorID = colorId;
        ClearContainer();
        CarImagePreloader?.SetActive(true);
        // OnLoaded does not turn away an older request, so a slow earlier load left subscribed
        // would replace the newer car.
        if (mLoadingOperation != null && mLoadingHandler != null)
            mLoadingOperation.Completed -= mLoadingHandler;
        var request = Assets.LoadAsync<Template>(Prefabs.GetShopCarName(carStringId));
        mLoadingOperation = request;
        mLoadingHandler = _ => OnLoaded(request);
        LoadsStarted++;
        request.Completed += mLoadingHandler;
    }

    protected override void OnDestroy()
    {
        if (mLoadingOperation != null && mLoadingHandler != null)
            mLoadingOperation.Completed -= mLoadingHandler;
    }

    private void OnLoaded(AssetRequest<Template> request)
    {
        if (request == mLoadingOperation)
        {
            mLoadingOperation = null;
            mLoadingHandler = null;
        }
        if (!this.Exists()) return;
        if (request.Asset == null)
        {
            Korvel.Utils.ShellLog.Warning("[CarImageWrapper] Failed to load car");
            return;
        }
        ClearContainer();
        var model = request.Asset.Instantiate();
        Container.Add(model);
        var structure = model.GetComponent<GarageCarStructure>();
        if (structure != null)
        {
            // SetColor assigns the picture's colour, so the alpha is zeroed only after it.
            structure.SetAnimatorEnabled(false);
            structure.SetColor(mCarColorID);
            if (structure.CarImage is { } image)
            {
                image.Alpha = 0;
                image.DOFade(1, FadeSeconds).SetEase(Ease.InCubic);
            }
        }
        CarImagePreloader?.SetActive(false);
    }

    private void ClearContainer()
    {
        var container = Container;
        // Walks a copy, since destroying children can change the live list. The preloader is
        // spared because it may sit among them when the container falls back to the widget's own
        // node.
        foreach (var child in container.Children.ToArray())
            if (child != CarImagePreloader) child.Destroy();
    }
}
