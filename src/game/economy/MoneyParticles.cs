using System.Numerics;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

/// <summary>Bursts of coins, gems, energy or experience, at a screen object or at the emitter's home position.</summary>
public sealed class MoneyParticles : Component
{
    private static MoneyParticles? sInstance;

    public static MoneyParticles? Instance => sInstance.Exists() ? sInstance : null;

    public ParticleEmitter? EmitterSoft { get; set; }
    public ParticleEmitter? EmitterHard { get; set; }
    public ParticleEmitter? EmitterEnergy { get; set; }
    public ParticleEmitter? EmitterExperience { get; set; }

    protected override void OnCreate()
    {
        sInstance = this;
        // The emitters are drawn by code with the running program's own shading, so there are no
        // loaded materials to re-bind; they only wait switched off until their first burst.
        foreach (var emitter in new[] { EmitterSoft, EmitterHard, EmitterEnergy, EmitterExperience })
            if (emitter.Exists()) emitter!.Node.SetActive(false);
    }

    public void PlaySoft(Node? position) => Play(EmitterSoft, position);

    public void PlayHard(Node? position) => Play(EmitterHard, position);

    public void PlayEnergy(Node? position) => Play(EmitterEnergy, position);

    public void PlayExperience(Node? position) => Play(EmitterExperience, position);

    private static void Play(ParticleEmitter? emitter, Node? position)
    {
        if (!emitter.Exists()) return;
        var rect = emitter!.Node.GetComponent<RectTransform>();
        if (rect != null)
        {
            var target = position?.GetComponent<RectTransform>();
            var parent = emitter.Node.Parent?.GetComponent<RectTransform>();
            if (target != null && parent != null && parent.ScreenScale > 0)
            {
                // Screen units grow downwards, the rectangles' upwards.
                var delta = Centre(target.ScreenRect) - Centre(rect.ScreenRect);
                rect.AnchoredPosition += new Vector2(delta.X, -delta.Y) / parent.ScreenScale;
            }
            else
            {
                rect.AnchoredPosition = Vector2.Zero;
            }
        }
        emitter.Node.SetActive(true);
        emitter.Play();
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
