/*
 * Lets the player try on an avatar, frame and nameplate, and stores a pick only when it is
 * allowed. List items reach it through the static Instance: SetCosmeticsElement looks up the id's
 * type and passes it to SetAvatar, SetNameplate or SetFrame. Each of these updates the preview
 * image first, then checks collection, and only then saves the choice through Context and moves
 * the list's mark. Showing the window refills the previews from the player's data and takes the
 * back key, which closing or disabling gives up.
 */
using Korvel.Utils;
using System.Globalization;
using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// Dresses the badge other players see: an avatar, a frame and a nameplate, each picked from a list. Tapping
/// a collected cosmetic chooses it at once; one not yet collected is only previewed. Opened from the profile
/// and returning to it when closed.
/// </summary>
public sealed class PersCosmeticsWindow : Window
{
    /// <summary>
    /// Kept as one delegate so that the key is released with the same handler that took it.
    /// </summary>
    private readonly Action mEscapeHandler;
    /// <summary>
    /// One request per picture slot, so a new avatar pick cancels only the avatar load still under
    /// way, not the frame's or nameplate's.
    /// </summary>
    private IPictureRequest? mAvatarLoader;
    private IPictureRequest? mFrameLoader;
    private IPictureRequest? mNameplateLoader;

    public PersCosmeticsWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last created.</summary>
    public static PersCosmeticsWindow? Instance { get; private set; }

    public Node? PanelAvatars { get; set; }
    public Node? PanelFrames { get; set; }
    public Node? PanelNameplates { get; set; }
    public AvatarsListController? AvatarsList { get; set; }
    public FramesListController? FramesList { get; set; }
    public NameplatesListController? NameplatesList { get; set; }
    public Image? PlayerAvatar { get; set; }
    public Image? PlayerFrame { get; set; }
    public Image? PlayerNameplate { get; set; }
    public Label? PlayerNameLabel { get; set; }
    public Label? PlayerLevelLabel { get; set; }
    public CarInfoPanel? PlayerCarInfoPanel { get; set; }

    /// <summary>The player data and pictures; the live game's unless a test gives its own.</summary>
    public IProfileContext Context { get; set; } = GameProfileContext.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        mAvatarLoader?.Cancel();
        mFrameLoader?.Cancel();
        mNameplateLoader?.Cancel();
        // Clears the reference only if it still points here, so destroying an older window leaves
        // a newer one registered.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        var data = Context.Data;
        // Without player data the window stays unfilled and the back key is not taken, though
        // OnDisable still releases it.
        if (data == null) return;
        // Pictures the context holds for the player replace whatever uncollected item was
        // previewed during an earlier show.
        ShowPreview(PlayerAvatar, Context.AvatarSprite);
        Context.LoadNameplate(_ => ShowPreview(PlayerNameplate, Context.NameplateSprite));
        Context.LoadFrame(_ => ShowPreview(PlayerFrame, Context.FrameSprite));
        if (PlayerNameLabel != null) PlayerNameLabel.Text = Context.Name;
        if (PlayerLevelLabel != null) PlayerLevelLabel.Text = LocaleManager.FormatString("PROFILE_LEVEL", data.Level.ToString(CultureInfo.InvariantCulture));
        PlayerCarInfoPanel?.SetCar(Context.CurrentCar);
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable() => ReleaseEscape();

    private static void ShowPreview(Image? image, Sprite? sprite)
    {
        if (image == null || !image.Exists()) return;
        image.Sprite = sprite;
        // A null sprite switches the image off but leaves its node active, whereas Preview ignores
        // a null sprite.
        image.Enabled = sprite != null;
        image.Node.SetActive(true);
    }

    public void OnToggleTabAvatars(bool is_on) => ShowPage(is_on, PanelAvatars);

    public void OnToggleTabFrames(bool is_on) => ShowPage(is_on, PanelFrames);

    public void OnToggleTabNameplates(bool is_on) => ShowPage(is_on, PanelNameplates);

    private void ShowPage(bool is_on, Node? page)
    {
        // A tab being switched off is ignored; the one switched on shows its own panel and hides
        // the other two.
        if (!is_on) return;
        foreach (var p in new[] { PanelAvatars, PanelFrames, PanelNameplates })
            if (p.Exists()) p!.SetActive(ReferenceEquals(p, page));
    }

    /// <summary>A list item's tap: the cosmetic of that id by its type; an id the table lacks does nothing.</summary>
    public void SetCosmeticsElement(int cosmetics_id)
    {
        var row = Context.Cosmetic(cosmetics_id);
        if (row == null) return;
        switch (row.type)
        {
            case "avatar": SetAvatar(cosmetics_id); break;
            case "nameplate": SetNameplate(cosmetics_id); break;
            case "frame": SetFrame(cosmetics_id); break;
        }
    }

    /// <summary>
    /// Id 0 stands for the social photo, or for a blank preview when no profile is linked. It skips
    /// the collection check, so it is always stored.
    /// </summary>
    public void SetAvatar(int cosmetics_id)
    {
        if (PlayerAvatar.Exists())
        {
            if (cosmetics_id > 0)
                Preview(PlayerAvatar!, Context.AvatarUrl(cosmetics_id), ref mAvatarLoader);
            else if (Context.SocialProfile is { } profile)
                Preview(PlayerAvatar!, profile.PhotoMediumURL, ref mAvatarLoader);
            else
                PlayerAvatar!.Enabled = false;
        }
        // A cosmetic not collected is only previewed.
        if (cosmetics_id > 0 && !ProfileRules.IsCollected(Context, cosmetics_id)) return;
        Context.ChooseAvatar(cosmetics_id);
        AvatarsList?.SetSelected(cosmetics_id);
    }

    public void SetNameplate(int cosmetics_id)
    {
        if (PlayerNameplate.Exists())
        {
            if (cosmetics_id <= 0) PlayerNameplate!.Enabled = false;
            else Preview(PlayerNameplate!, Context.NameplateUrl(cosmetics_id), ref mNameplateLoader);
        }
        // For example, if id 7 is not collected, its picture is already loading into the preview,
        // but the method ends here: the stored nameplate and the list's mark stay on the earlier
        // choice.
        if (cosmetics_id > 0 && !ProfileRules.IsCollected(Context, cosmetics_id)) return;
        Context.ChooseNameplate(cosmetics_id);
        NameplatesList?.SetSelected(cosmetics_id);
    }

    public void SetFrame(int cosmetics_id)
    {
        if (PlayerFrame.Exists())
        {
            if (cosmetics_id <= 0) PlayerFrame!.Enabled = false;
            else Preview(PlayerFrame!, Context.CosmeticsUrl(cosmetics_id), ref mFrameLoader);
        }
        if (cosmetics_id > 0 && !ProfileRules.IsCollected(Context, cosmetics_id)) return;
        Context.ChooseFrame(cosmetics_id);
        FramesList?.SetSelected(cosmetics_id);
    }

    // Pictures that fail to download leave the preview as it was.
    private void Preview(Image image, string url, ref IPictureRequest? loader)
    {
        loader?.Cancel();
        loader = null;
        var settled = false;
        var request = Context.LoadPicture(url, sprite =>
        {
            // LoadPicture may call back before it returns; the flag then keeps an already finished
            // request out of the loader field. The callback cannot clear that field itself,
            // because a lambda cannot capture a ref parameter.
            settled = true;
            if (sprite == null || !image.Exists()) return;
            image.Sprite = sprite;
            image.Enabled = true;
            image.Node.SetActive(true);
        });
        if (!settled) loader = request;
    }

    private void OnEscapePressed()
    {
        // Hide and OnDisable release the key too, so ReleaseEscape has to stay harmless when
        // repeated.
        ReleaseEscape();
        Hide();
    }

    /// <summary>The close control: hides the window and shows the profile again.</summary>
    public void Hide()
    {
        ReleaseEscape();
        var profile = PlayerProfileWindow.Instance;
        // With no live profile window to return to, this one simply closes.
        if (profile.Exists()) PlayHideAnimationAndShowWindow(profile!);
        else PlayHideAnimation();
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
