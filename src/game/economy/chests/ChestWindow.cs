using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A chest the player owns, opened from its slot on the map: it starts the unlock timer, skips it for hard
/// money and opens the chest, showing the countdown, the skip price and the chest's ten-step progress.
/// Opening hands over to the ceremony through the model's chest-open event. Only one chest unlocks at a
/// time, so while another is busy a locked chest offers only the skip.
/// </summary>
public sealed class ChestWindow : ChestInfoWindow, IChestWindow
{
    public const string OpenState = "Open";
    public const string UnlockedState = "Unlocked";
    public const string UnlockStatePrefix = "Unlock";
    public const int ProgressSteps = 10;

    private int mOpeningProgressState = 1;
    private IChestsData? mInfoSource;
    private IChestsData? mSkipSource;
    private bool mOpening;

    public Button? ButtonUnlock { get; set; }
    public Button? ButtonOpen { get; set; }
    public Button? ButtonSkipTimer { get; set; }
    public PriceLabel? SkipTimerPriceLabel { get; set; }
    public Node? AnotherChestProcessingIndicator { get; set; }

    /// <summary>The chest picture's animator: "Unlocked", and "Unlock" plus the step from 0 to 10.</summary>
    public Animator? OpeningAnimator { get; set; }

    /// <summary>The progress step last played.</summary>
    public int OpeningProgressState => mOpeningProgressState;

    /// <summary>The skip price last shown.</summary>
    public int ShownSkipPrice { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        MainScreens.ChestWindow = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(MainScreens.ChestWindow, this))
            MainScreens.ChestWindow = null;
        StopListening();
    }

    /// <summary>Shows the window over the map with the chest given to <see cref="ChestContentWindow.SetChest(Chest)"/>.</summary>
    public void Open()
    {
        mOpening = false;
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        mInfoSource = Data;
        mInfoSource.PersInfoUpdated += OnPersInfoUpdated;
    }

    protected override void OnDisable() => StopListening();

    private void StopListening()
    {
        if (mInfoSource != null)
            mInfoSource.PersInfoUpdated -= OnPersInfoUpdated;
        mInfoSource = null;
        StopWaitingForSkip();
    }

    private void StopWaitingForSkip()
    {
        if (mSkipSource != null)
            mSkipSource.ChestUnlockTimerSkipped -= OnChestUnlockTimerSkipped;
        mSkipSource = null;
    }

    // The model updates the chest in place; every refresh of the player's data redraws from it.
    private void OnPersInfoUpdated(QuorvObject? _) => Refresh();

    /// <summary>The progress step for the time left: 0 with the whole time left, 1 in the rest of the first tenth, 10 in the last.</summary>
    public static int ProgressStep(int timeLeft, int unlockTime) =>
        (int)MathF.Ceiling((1f - timeLeft / (float)unlockTime) * ProgressSteps);

    /// <summary>Which controls a chest offers.</summary>
    public readonly record struct Controls(bool Unlock, bool Open, bool Skip, bool AnotherChestBusy);

    public static Controls ControlsFor(bool isOpen, int timeLeft, bool isOpeningChest) => new(
        Unlock: !isOpeningChest && timeLeft <= 0 && !isOpen,
        Open: timeLeft <= 0 && isOpen,
        Skip: isOpeningChest && !isOpen,
        AnotherChestBusy: isOpeningChest && timeLeft <= 0);

    public override void Refresh()
    {
        base.Refresh();
        var chest = mChest;
        if (chest == null || mChestItem == null)
            return;
        if (ChestUnlockTimeLabel != null)
            ChestUnlockTimeLabel.Text = chest.IsOpen ? string.Empty : TimeFormatter.SecondsToHHMMSS(chest.UnlockTime);
        ShowSkipPrice(chest);
        var controls = ControlsFor(chest.IsOpen, chest.TimeLeft, Data.IsOpeningChest);
        Show(ButtonUnlock, controls.Unlock);
        Show(ButtonOpen, controls.Open);
        Show(ButtonSkipTimer, controls.Skip);
        AnotherChestProcessingIndicator?.SetActive(controls.AnotherChestBusy);
        if (OpeningAnimator == null || chest.TimeLeft <= 0)
            return;
        if (chest.UnlockTime == 0)
        {
            OpeningAnimator.Play(UnlockedState);
            return;
        }

        mOpeningProgressState = ProgressStep(chest.TimeLeft, chest.UnlockTime);
        PlayProgress();
    }

    protected override void Update()
    {
        var chest = mChest;
        if (chest == null || mChestItem == null || chest.TimeLeft <= 0)
            return;
        if (ChestUnlockTimeLabel != null)
            ChestUnlockTimeLabel.Text = TimeFormatter.SecondsToHHMMSS(chest.TimeLeft);
        ShowSkipPrice(chest);
        if (OpeningAnimator == null || chest.UnlockTime <= 0)
            return;
        var step = ProgressStep(chest.TimeLeft, chest.UnlockTime);
        if (step == mOpeningProgressState)
            return;
        mOpeningProgressState = step;
        PlayProgress();
    }

    private void PlayProgress() =>
        OpeningAnimator?.Play(UnlockStatePrefix + mOpeningProgressState.ToString(CultureInfo.InvariantCulture));

    private void ShowSkipPrice(Chest chest)
    {
        ShownSkipPrice = Data.SkipPrice(chest);
        SkipTimerPriceLabel?.SetHardPrice(ShownSkipPrice);
    }

    private static void Show(Button? button, bool shown)
    {
        if (button == null)
            return;
        button.Node.SetActive(shown);
        button.Interactable = true;
    }

    public void OnBtnUnlockClick()
    {
        var chest = mChest;
        if (chest == null)
        {
            ShellLog.Error("[ChestWindow] OnBtnUnlockClick - chest is undefined");
            return;
        }

        if (ButtonUnlock != null)
            ButtonUnlock.Interactable = false;
        Data.StartChestUnlock(chest.Id);
        AnalyticsHub.TrackEvent("chest.unlock", "chestID", chest.Item?.StringID ?? string.Empty);
    }

    public void OnBtnSkipClick()
    {
        var chest = mChest;
        if (chest == null)
        {
            ShellLog.Error("[ChestWindow] OnBtnSkipClick - chest is undefined");
            return;
        }

        var price = new Price(0, Data.SkipPrice(chest));
        if (!Data.PayPrice(price))
            return;
        if (ButtonSkipTimer != null)
            ButtonSkipTimer.Interactable = false;
        TopPanel.Instance?.DecreaseMoney(0, price.HardValue);
        if (mSkipSource == null)
        {
            mSkipSource = Data;
            mSkipSource.ChestUnlockTimerSkipped += OnChestUnlockTimerSkipped;
        }

        Data.SkipChestUnlockTimer(chest);
        AnalyticsHub.TrackEvent("chest.unlockHard", new Dictionary<string, object?>
        {
            ["chestID"] = chest.Item?.StringID ?? string.Empty,
            ["price"] = price.HardValue,
            ["time"] = chest.TimeLeft,
            ["inProgress"] = chest.TimeLeft > 0,
        });
    }

    /// <summary>The server's "ok" to the skip: a skipped chest opens at once.</summary>
    public void OnChestUnlockTimerSkipped(QuorvObject? _)
    {
        StopWaitingForSkip();
        OnBtnOpenClick();
    }

    public void OnBtnOpenClick()
    {
        if (mChest == null)
        {
            ShellLog.Error("[ChestWindow] OnBtnOpenClick - chest is undefined");
            return;
        }

        if (ButtonOpen != null)
            ButtonOpen.Interactable = false;
        // A second press while the lid lifts must not send a second "chest.open".
        if (mOpening)
            return;
        mOpening = true;
        if (mWindowAnimator == null || !mWindowAnimator.Play(OpenState))
        {
            OnChestOpenAnimationFinished();
            return;
        }

        StartRoutine(WaitForOpenAnimation());
    }

    private IEnumerator WaitForOpenAnimation()
    {
        var hash = Animator.StringToHash(OpenState);
        yield return null;
        while (mWindowAnimator.Exists() && mWindowAnimator!.GetCurrentStateInfo() is { } info && info.NameHash == hash && info.NormalizedTime < 1)
            yield return null;
        OnChestOpenAnimationFinished();
    }

    /// <summary>The end of the window's "Open": the chest is opened on the server.</summary>
    public void OnChestOpenAnimationFinished()
    {
        mOpening = false;
        if (mChest != null)
            Data.OpenChest(mChest.Id);
    }

    /// <summary>The close control: back to the map.</summary>
    public void OnButtonClosePressed()
    {
        if (MapWindow.Instance is { } map)
            PlayHideAnimationAndShowWindow(map);
        else
            PlayHideAnimation();
    }
}
