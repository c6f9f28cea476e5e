using System.Runtime.CompilerServices;
using Korvel;
using Platform.UI;

/// <summary>
/// Loads clan emblem pictures (icon and frame, by their screen numbers from 1) into images, switching each image
/// on when its picture is applied. A recycled row asks for one clan's emblem after another: only the picture
/// last asked for an image may land on it.
/// </summary>
public static class ClanEmblems
{
    private static readonly ConditionalWeakTable<Image, string> sWanted = new();

    public static void Load(Image? icon, Image? frame, int iconNumber, int frameNumber)
    {
        LoadInto(icon, false, iconNumber);
        LoadInto(frame, true, frameNumber);
    }

    private static void LoadInto(Image? image, bool isFrame, int number)
    {
        if (image == null || !image.IsAlive) return;
        var url = ClanSectionsData.Source.EmblemUrl(isFrame, number);
        sWanted.AddOrUpdate(image, url);
        ClanSectionsData.Source.LoadEmblemSprite(isFrame, number, sprite =>
        {
            if (sprite == null || !image.IsAlive || !sWanted.TryGetValue(image, out var wanted) || wanted != url) return;
            image.Sprite = sprite;
            image.Enabled = true;
        });
    }
}
