using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>A track's background: its layers scroll by the player's distance; its speed streaks fade in with speed.</summary>
public sealed class ParallaxBackground : Component
{
    private static WeakReference<ParallaxBackground>? sActive;
    private float mShiftDistance;
    private RaceCamera? mCamera;

    /// <summary>The layers, back to front.</summary>
    public ParallaxBackgroundLayer[] Layers { get; set; } = [];
    /// <summary>Where the trail particles live, so they stay on the road while the car stands still on screen.</summary>
    public Node? TrailsTarget { get; set; }
    /// <summary>Streaks faded in by the player's speed blur.</summary>
    public Image[] SpeedBlurSprites { get; set; } = [];

    /// <summary>The most recently started background, while it lives.</summary>
    public static ParallaxBackground? ActiveInstance =>
        sActive != null && sActive.TryGetTarget(out var b) && b.IsAlive ? b : null;

    /// <summary>The player's distance the layers show; writing it moves every layer.</summary>
    public float ShiftDistance
    {
        get => mShiftDistance;
        set
        {
            mShiftDistance = value;
            foreach (var layer in Layers)
                layer.Shift(value);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        sActive = new WeakReference<ParallaxBackground>(this);
        ShiftDistance = 0f;
        var registry = ShaderRegistry.Of(World);
        var graphics = new List<Graphic>();
        Node.FindComponents(graphics);
        foreach (var graphic in graphics)
            if (graphic.Material != null)
                ShadersCache.RefreshShader(graphic.Material, registry);
    }

    /// <summary>Hands every layer the camera.</summary>
    public void SetCamera(RaceCamera? camera)
    {
        mCamera = camera;
        foreach (var layer in Layers)
            layer.SetCamera(camera);
    }

    /// <summary>The camera last handed on.</summary>
    public RaceCamera? Camera => mCamera;
}
