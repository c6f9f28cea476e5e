using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// A waiting window's player, tutorial and tables set by hand, with the cosmetics pictures drawn from the art
/// recipes; downloads answer at once unless <see cref="HoldPictures"/> keeps them for <see cref="AnswerPictures"/>.
/// </summary>
public sealed class FixtureWaitingForRival : IWaitingForRivalContext
{
    private readonly List<(string Url, Action<Sprite?> Loaded)> mHeld = [];

    public string PlayerName { get; set; } = "Ace Driver";
    public Sprite? PlayerAvatar { get; set; }
    public Sprite? PlayerNameplate { get; set; }
    public Sprite? PlayerFrame { get; set; }
    public Car? PlayerCar { get; set; }
    public bool TutorialFinished { get; set; } = true;
    public int RaceLineStep { get; set; } = 2;
    public Dictionary<int, CarItem> Cars { get; } = new();
    public bool HoldPictures { get; set; }

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = [];

    /// <summary>A player with the avatar, nameplate and frame of these picture ids.</summary>
    public FixtureWaitingForRival WithPlayerPictures(string avatar, string nameplate, string frame)
    {
        PlayerAvatar = FixturePictures.Draw("fixture:/avatars/" + avatar + ".png");
        PlayerNameplate = FixturePictures.Draw("fixture:/nameplates/" + nameplate + ".png");
        PlayerFrame = FixturePictures.Draw("fixture:/frames/" + frame + ".png");
        return this;
    }

    public void LoadPlayerNameplate(Action<Sprite?> loaded) => loaded(PlayerNameplate);
    public void LoadPlayerFrame(Action<Sprite?> loaded) => loaded(PlayerFrame);
    public void RaiseRaceLineStep(int step) => RaceLineStep = Math.Max(RaceLineStep, step);
    public CarItem? CarById(int carId) => Cars.GetValueOrDefault(carId);

    // A cosmetic id names its picture directly here: avatar 3 is avatars/3, nameplate 2 nameplates/2.
    public string AvatarUrl(int avatarId, bool cosmetics) => "fixture:/avatars/" + avatarId + ".png";
    public string CosmeticsUrl(int cosmeticsId) => "fixture:/nameplates/" + cosmeticsId + ".png";
    public string FrameUrl(int frameId) => "fixture:/frames/" + frameId + ".png";

    public void LoadPicture(string url, Action<Sprite?> loaded)
    {
        Requested.Add(url);
        if (HoldPictures)
            mHeld.Add((url, loaded));
        else
            loaded(FixturePictures.Draw(url));
    }

    /// <summary>The held downloads arrive, in the order they were asked for.</summary>
    public void AnswerPictures()
    {
        var held = mHeld.ToList();
        mHeld.Clear();
        foreach (var (url, loaded) in held)
            loaded(FixturePictures.Draw(url));
    }
}
