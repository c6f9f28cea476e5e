using Korvel;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The root of every shop car model: paints its picture with a paint's garage values and switches its
/// light animation. The picture gets a material of its own the first time, so painting one shown car
/// never repaints another that shares the template's material.
/// </summary>
public sealed class GarageCarStructure : Component
{
    public const string MaskTexture = "_MaskTex";
    public const string OverlayTexture = "_OverlayTex";

    private bool mMaterialRefreshed;

    /// <summary>The picture whose material carries the paint values.</summary>
    public Image? CarImage { get; set; }

    public Animator? LightAnimator { get; set; }

    /// <summary>The number of materials this model has made for its picture (at most one).</summary>
    public int MaterialsCreated { get; private set; }

    public void SetColor(int colorId)
    {
        if (CarImage == null) return;
        var color = CarColors.GetColor(colorId);
        if (!mMaterialRefreshed)
        {
            var old = CarImage.Material;
            var shaderName = old?.Shader?.Name ?? string.Empty;
            var shader = ShaderRegistry.Of(World).Find(shaderName);
            if (shader == null)
            {
                Korvel.Utils.ShellLog.Warning("[GarageCarStructure] SetColor - Could not find shader " + shaderName);
                return;
            }
            var material = new Material((old?.Name ?? "CarPaint") + " (own)", shader);
            material.SetTexture(MaskTexture, old?.GetTexture(MaskTexture));
            material.SetTexture(OverlayTexture, old?.GetTexture(OverlayTexture));
            CarImage.Material = material;
            mMaterialRefreshed = true;
            MaterialsCreated++;
        }
        var m = CarImage.Material!;
        m.SetFloat("_Hue", color.GarageHue);
        m.SetFloat("_Saturation", color.GarageSaturation);
        m.SetFloat("_Brightness", color.GarageBrightness);
        m.SetFloat("_OverlayOpacity", color.GarageOverlayOpacity);
        // The window renderer passes no shader values, so the paint reaches the screen as the mask's tint.
        CarImage.Color = Color.FromHsv(color.GarageHue, color.GarageSaturation, color.GarageBrightness);
    }

    public void SetAnimatorEnabled(bool enabled)
    {
        if (LightAnimator != null) LightAnimator.Node.SetActive(enabled);
    }
}
