using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The small panel over a car: the driver's name, level, avatar, nameplate and frame, and the car's name.</summary>
public sealed class RaceUserInfoPanel : Component
{
    /// <summary>The car's name.</summary>
    public Label? CarNameLabel { get; set; }
    /// <summary>The driver's picture.</summary>
    public Image? UserAvatar { get; set; }
    /// <summary>The nameplate behind the name.</summary>
    public Image? UserNameplate { get; set; }
    /// <summary>The frame round the picture.</summary>
    public Image? UserFrame { get; set; }
    /// <summary>The driver's name (another player's text: plain).</summary>
    public Label? UserNameLabel { get; set; }
    /// <summary>The driver's level.</summary>
    public Label? UserLevelLabel { get; set; }
    /// <summary>The colour the nameplate is drawn in (white: as it is).</summary>
    public Color NameplateTint { get; set; } = Style.Colors.NoTint;

    /// <summary>Fills the panel with a racer's texts and pictures.</summary>
    public void Show(RacerCard racer)
    {
        Show(racer.Name, racer.Level, racer.Car);
        ShowPicture(UserAvatar, racer.Avatar, Style.Colors.NoTint);
        ShowPicture(UserNameplate, racer.Nameplate, NameplateTint);
        ShowPicture(UserFrame, racer.Frame, Style.Colors.NoTint);
    }

    private static void ShowPicture(Image? image, Sprite? sprite, Color tint)
    {
        if (image == null)
            return;
        image.Sprite = sprite;
        image.Color = tint;
        image.Node.Active = sprite != null;
    }

    /// <summary>Fills the panel's texts.</summary>
    public void Show(string userName, string level, string carName)
    {
        if (UserNameLabel != null)
            UserNameLabel.Text = userName;
        if (UserLevelLabel != null)
            UserLevelLabel.Text = level;
        if (CarNameLabel != null)
            CarNameLabel.Text = carName;
    }

    /// <summary>Clears the panel: no pictures, the nameplate and frame hidden, empty labels.</summary>
    public void Reset()
    {
        if (UserAvatar != null)
        {
            UserAvatar.Sprite = null;
            UserAvatar.Node.Active = false;
        }
        if (UserNameplate != null)
        {
            UserNameplate.Sprite = null;
            UserNameplate.Node.Active = false;
        }
        if (UserFrame != null)
        {
            UserFrame.Sprite = null;
            UserFrame.Node.Active = false;
        }
        if (UserNameLabel != null)
            UserNameLabel.Text = "";
        if (UserLevelLabel != null)
            UserLevelLabel.Text = "";
    }
}
