using Platform.Engine;
using Platform.UI;

/// <summary>One racer's side of the results: the car summary with the name, pictures, time, top speed, 0-100 time and experience.</summary>
public sealed class RaceResultWindowUserPanel : Component
{
    public CarInfoPanel? CarInfo { get; set; }
    public Label? UserNameLabel { get; set; }
    public Image? UserAvatar { get; set; }
    public Image? UserNameplate { get; set; }
    public Image? UserFrame { get; set; }
    public Label? TimeLabel { get; set; }
    public Label? MaxSpeedLabel { get; set; }
    public Label? MaxSpeedUnitsLabel { get; set; }
    public Label? TimeTo100Label { get; set; }
    public Label? ExperienceLabel { get; set; }
    public Node? NitroUsedIcon { get; set; }
    public Node? FuelUsedIcon { get; set; }

    /// <summary>A picture shown in white when there is one, hidden otherwise.</summary>
    public static void ShowSprite(Image? image, Sprite? sprite)
    {
        if (image == null)
            return;
        image.Sprite = sprite;
        image.Color = Style.Colors.NoTint;
        image.Node.SetActive(sprite != null);
    }

    public static void Show(Node? node, bool on)
    {
        if (node.Exists())
            node!.SetActive(on);
    }
}
