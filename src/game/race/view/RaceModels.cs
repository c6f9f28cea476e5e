/*
 * Hands a world's assets the factories from which RaceCar gets its model and wheel set, and draws
 * the pictures these need. Register ties each catalogue car to BuildModel, which makes the
 * emitters, wheels and body, wires them into a RaceCarStructure and returns the finished node
 * tree. Sprites from Drawn are kept in one static cache and shared, while each BuildModel call
 * makes nodes and emitters of its own. ArriveAnimations supplies the clip whose closing event
 * RaceCarStructure listens for.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Art;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.Particles;
using Platform.Tweens;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race's models as assets: "racecar_{stringId}" for every car of the data set, the wheel sets
/// "wheel{id}" and the track backgrounds' pictures, all drawn by the art pipeline.
/// </summary>
public static class RaceModels
{
    /// <summary>A model's size in canvas units.</summary>
    public static readonly Vector2 ModelSize = new(600, 250);

    /// <summary>
    /// Keyed by recipe name alone, so two recipes with the same name would share the picture drawn
    /// first. Read and written only under the lock in Drawn.
    /// </summary>
    private static readonly Dictionary<string, Sprite> sDrawn = new(StringComparer.Ordinal);

    /// <summary>A picture drawn once per process and kept as a sprite.</summary>
    public static Sprite Drawn(ArtRecipe recipe)
    {
        // The lock is held through drawing and loading, so a second thread asking for the same
        // name waits and gets the same sprite instead of making another.
        lock (sDrawn)
        {
            if (sDrawn.TryGetValue(recipe.Name, out var s))
                return s;
            var file = GameSetup.Art.Cache.GetFile(recipe, recipe.NativeWidth, recipe.NativeHeight);
            // Stored only once the sprite exists: if drawing or loading throws, the cache stays
            // without an entry and the next call tries again.
            s = new Sprite(Texture.FromFile(file), null, default, recipe.Name);
            sDrawn[recipe.Name] = s;
            return s;
        }
    }

    /// <summary>Registers the car models and wheel sets with <paramref name="world"/>'s assets (once).</summary>
    public static void Register(World world)
    {
        // Wheel set 0 serves as the mark that this world is done, so it must stay among the keys
        // registered below. The check is per world, while the drawn sprites are shared.
        if (world.Assets.IsAvailable(RaceAssetKeys.RaceWheel(0)))
            return;
        // Wheel set 0 carries no wheel pictures, so each car keeps its own wheels.
        world.Assets.RegisterTemplate(RaceAssetKeys.RaceWheel(0), () => new Node("wheel0"));
        foreach (var (id, design) in ArtCatalogue.Cars)
        {
            int carId = id;
            // Models are keyed by the design's string id but wheel sets by the catalogue number,
            // which is why RaceCar.Init takes the two separately.
            world.Assets.RegisterTemplate(RaceAssetKeys.RaceCar(design.Id)!, () => BuildModel(world, carId, design));
            // Only a carrier of sprites: RaceCar.WheelsLoaded copies them onto the model's own
            // wheels and destroys this node, so it needs no layout.
            world.Assets.RegisterTemplate(RaceAssetKeys.RaceWheel(carId), () => new Node("wheel" + carId)
            {
                new WheelStructure { WheelSprite = ArtAtlases.Get(world, ArtCatalogue.CarWheel(carId)), BlurSprite = Drawn(RaceRecipes.WheelBlur(carId)) },
            });
        }
    }

    /// <summary>The arrival: the model drives in from the left and settles.</summary>
    public static AnimatorController ArriveAnimations()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 0.1f));
        // Starts 900 units to the left, more than the model's 600 width, and ends at 0, the place
        // RaceCar.ModelLoaded gives the model. The event name must match the one
        // RaceCarStructure.InitAnimator subscribes to, or the arrival is never reported as
        // finished.
        c.AddState("Arrive", new AnimationClip("Arrive", 1.2f)
            .Animate("", AnimatedProperty.PositionX, (0, -900, Ease.OutCubic), (1.2f, 0))
            .Event(1.2f, "OnRacePrestartAnimationFinished"));
        return c;
    }

    /// <summary>
    /// Parts are made first, then wired into the structure, then placed in the tree; a part missing
    /// from the structure would be drawn but never driven.
    /// </summary>
    private static Node BuildModel(World world, int carId, CarDesign design)
    {
        var layout = design.WheelLayout;
        // The layout gives shares of the model's box: a Diameter of 0.28 becomes 0.28 * 250 = 70
        // canvas units.
        float wheelSize = layout.Diameter * ModelSize.Y;
        // CentreY counts down from the top while the anchors sit at the bottom left, hence the
        // flip: 0.8 gives (1 - 0.8) * 250 = 50 units up.
        Vector2 WheelAt(float x) => new(x * ModelSize.X, (1f - layout.CentreY) * ModelSize.Y);
        // The blur is a child of the wheel, so it turns and moves with it. It starts invisible and
        // is handed out for RaceCarStructure.SetWheelsBlur to fade in.
        Node Wheel(string name, float x, out Image blur) => new(name)
        {
            Components =
            [
                new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, AnchoredPosition = WheelAt(x), SizeDelta = new(wheelSize, wheelSize) },
                new Image { Sprite = ArtAtlases.Get(world, ArtCatalogue.CarWheel(carId)) },
            ],
            Children = [new Node("Blur") { RectTransform.Stretch(), (blur = new Image { Sprite = Drawn(RaceRecipes.WheelBlur(carId)), Alpha = 0f, RaycastTarget = false }) }],
        };
        var particle = Drawn(RaceRecipes.Particle);
        // Runs after the caller's initialiser, so it overrides any PlayOnEnable set there; effects
        // wait for the structure to start them.
        ParticleEmitter Emitter(ParticleEmitter e)
        {
            e.Sprite = particle;
            e.Seed = carId;
            e.PlayOnEnable = false;
            return e;
        }

        var rear = Wheel("WheelRear", layout.RearX, out var rearBlur);
        var front = Wheel("WheelFront", layout.FrontX, out var frontBlur);
        Image paint;
        // The diameter goes back to scene units because RaceCar.WheelAngles divides the distance
        // by the circumference. With rear drive set for each model, the smoke and trails below are
        // placed at the rear wheel.
        var structure = new RaceCarStructure
        {
            RearWheelDrive = true,
            WheelDiameter = wheelSize / RaceCamera.UnitsPerSceneUnit,
            WheelBlurRendererRear = rearBlur,
            WheelBlurRendererFront = frontBlur,
        };
        // The particle caps leave headroom over rate times longest lifetime: about 20 of 80 here,
        // 56 of 120 for the wheel smoke and 48 of 80 for the trails. Check the cap when raising a
        // rate or lifetime.
        var nitro = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 90, Lifetime = (0.12f, 0.22f), StartSpeed = (500, 700), StartSize = (22, 40), Direction = 180, Spread = 10, StartColor = new ColorRange(Style.Race.NitroCore, Style.Race.NitroEdge), ColorOverLife = ParticleGradient.Fade(Style.Colors.NoTint, Style.Colors.NoTint.WithAlpha(0)), SizeOverLife = new((0, 1), (1, 0.3f)), Glow = true, MaxParticles = 80 });
        var exhaust = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 10, Lifetime = (0.6f, 1f), StartSpeed = (40, 80), StartSize = (10, 20), Direction = 170, Spread = 30, StartColor = Style.Race.Exhaust, ColorOverLife = ParticleGradient.Fade(Style.Colors.NoTint, Style.Colors.NoTint.WithAlpha(0)), SizeOverLife = new((0, 0.6f), (1, 2f)), PlayOnEnable = true, MaxParticles = 40 });
        // Emitter has just cleared this flag. The exhaust needs it back, as RaceCarStructure has
        // no method that starts the Smoke list.
        exhaust.PlayOnEnable = true;
        var smoke = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 40, Lifetime = (0.8f, 1.4f), StartSpeed = (60, 160), StartSize = (40, 70), Direction = 160, Spread = 50, StartColor = Style.Race.WheelSmoke, ColorOverLife = ParticleGradient.Fade(Style.Colors.NoTint, Style.Colors.NoTint.WithAlpha(0)), SizeOverLife = new((0, 0.5f), (1, 2.2f)), Gravity = new(0, 40), MaxParticles = 120 });
        var trails = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 60, Lifetime = (0.5f, 0.8f), StartSpeed = (300, 420), StartSize = (10, 16), Direction = 180, Spread = 4, StartColor = Style.Race.Trail, ColorOverLife = ParticleGradient.Fade(Style.Colors.NoTint, Style.Colors.NoTint.WithAlpha(0)), MaxParticles = 80 });
        var burst = Emitter(new ParticleEmitter { Duration = 0.6f, Bursts = { new(0, 40) }, Lifetime = (0.4f, 0.8f), StartSpeed = (200, 500), StartSize = (14, 28), Spread = 360, StartColor = new ColorRange(Style.Race.BurstA, Style.Race.BurstB), ColorOverLife = ParticleGradient.Fade(Style.Colors.NoTint, Style.Colors.NoTint.WithAlpha(0)), Glow = true, MaxParticles = 60 });
        structure.NitroFlame.Add(nitro);
        structure.Smoke.Add(exhaust);
        structure.WheelsSmoke.Add(smoke);
        structure.Trails.Add(trails);
        structure.PerfectStartEffect.Add(burst);

        Vector2 rearContact = new(layout.RearX * ModelSize.X, 10);
        float tailY = (1f - layout.CentreY) * ModelSize.Y + 8;
        // The pivot lies at the rear wheel's x, a tenth of the height up, so the lean set by
        // RaceCar swings the body about the rear axle. The wheels are siblings, not children, and
        // stay level.
        var body = new Node("Body")
        {
            new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(layout.RearX, 0.1f), SizeDelta = Vector2.Zero },
            new Node("Paint") { RectTransform.Stretch(), (paint = new Image { Sprite = ArtAtlases.Get(world, ArtCatalogue.CarPaint(carId)), RaycastTarget = false }) },
            new Node("Fixed") { RectTransform.Stretch(), new Image { Sprite = ArtAtlases.Get(world, ArtCatalogue.CarFixed(carId)), RaycastTarget = false } },
        };
        // The model's own paint: the design's colour laid over the grey mask.
        paint.Color = Style.Race.PaintOf(design.ColorId);
        structure.BodyContainer = body;
        structure.WheelRear = rear;
        structure.WheelFront = front;
        structure.BodyPaint = paint;
        structure.Repaint = color =>
        {
            // The returned sprite already has the paint in it, so the tint is dropped; otherwise
            // the design's colour would be laid over it a second time. The caller puts the sprite
            // on the image.
            paint.Color = Style.Colors.NoTint;
            return Drawn(RaceRecipes.PaintedBody(carId, new PaintAdjust(color.RaceHue, color.RaceSaturation, color.RaceBrightness, color.RaceContrast,
                new SkiaSharp.SKColor(color.RaceAlbedo.R, color.RaceAlbedo.G, color.RaceAlbedo.B))));
        };
        Node At(string name, Vector2 p, Component e) => new(name) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, AnchoredPosition = p, SizeDelta = new(10, 10) }, e };
        // The structure sits on the root because RaceCar.ModelLoaded looks for it there and counts
        // a model without it as a failed load. The flame starts 10 units further left than the
        // exhaust, at the same height.
        return new Node(RaceAssetKeys.RaceCar(design.Id)!)
        {
            Components = [new RectTransform { Pivot = new(0.5f, 0f), SizeDelta = ModelSize }, structure],
            Children =
            [
                At("WheelsSmoke", rearContact, smoke),
                At("Trails", rearContact, trails),
                At("Exhaust", new(design.Left / CarDesign.BoxWidth * ModelSize.X + 4, tailY), exhaust),
                At("NitroFlame", new(design.Left / CarDesign.BoxWidth * ModelSize.X - 6, tailY), nitro),
                body,
                rear,
                front,
                At("PerfectStart", rearContact, burst),
            ],
        };
    }
}
