/*
 * Builds the node trees of the shell's curtain, dialogs and window panels in code. A window
 * component is made before its buttons, so that their handlers can refer to it, and is then handed
 * the labels, buttons and nodes it will drive. Child names such as "Panel", "Label" and "Phrase"
 * are a contract: later steps and animation clips find nodes by them. Sprites are looked up while
 * a tree is built, so art has to be registered in that world beforehand or the plain shapes are
 * used. Texts with a locale key are bound through LocalizedLabel; the windows write the others.
 */
using System.Numerics;
using Korvel.Utils;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.Social;
using Platform.Tweens;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The shell's screen templates: the loading curtain and the shared dialogs, drawn with the art
/// pipeline's panels and buttons (registered through <see cref="ArtAtlases.Register"/>), falling back
/// to the toolkit's rounded shapes when no art is registered.
/// </summary>
public static class ShellTemplates
{
    /// <summary>The car that stands on the curtain's road.</summary>
    public const int CurtainCar = 9;

    /// <summary>
    /// Above DialogSortOrder, so a closed curtain also covers an open dialog.
    /// </summary>
    public const int CurtainSortOrder = 1000;
    public const int DialogSortOrder = 500;

    /// <summary>
    /// Static and lazy: the pixels are computed when a curtain is first built, and later curtains
    /// share the texture.
    /// </summary>
    private static readonly Lazy<Texture> SkyTexture = new(() => Gradient("shell_sky", Style.Scenery.SkyTop, Style.Scenery.SkyBottom));
    private static readonly Lazy<Texture> RoadTexture = new(() => Gradient("shell_road", Style.Scenery.RoadTop, Style.Scenery.RoadBottom));

    /// <summary>The curtain's canvas with the curtain (closed) on its child "LoadingShutter".</summary>
    public static Node BuildCurtain(World world)
    {
        var progress = new Label { FontSize = Style.FontSize.CurtainProgress, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnLight, Wrap = false };
        var phrase = new Label { FontSize = Style.FontSize.CurtainPhrase, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true };
        var log = new Node("Log") { RectTransform.At(Anchor.BottomLeft, 20, 20, 800, 40, new Vector2(0, 0)), new Label { FontSize = Style.FontSize.CurtainLog, Color = Style.Colors.TextDim, PlainText = true } };
        var shutter = new LoadingShutter { ProgressText = progress, LoadingPhraseText = phrase, LogText = log };
        // The two need each other: the panel's restart button calls the shutter, so the shutter
        // exists first and is given the panel afterwards.
        var noConnection = BuildNoConnectionPanel(world, shutter);
        shutter.NoConnectionPanel = noConnection;

        var controller = CurtainController();
        // Unscaled time keeps the curtain animating while game time is slowed or stopped.
        var animator = new Animator { Controller = controller, UpdateMode = AnimatorUpdateMode.UnscaledTime };
        shutter.animator = animator;

        // Null when the car's picture is not registered; the image below then takes the invisible
        // colour, as an image without a sprite would show as a plain box.
        var car = Sprite(world, ArtCatalogue.Car(CurtainCar));
        // Children are listed from back to front: the sky first, the no-connection panel near the
        // end, so that it covers the scenery. "Car" and "Title" are also the paths the animation
        // clips move, and AlphaGroup is there for their alpha tracks on the curtain itself.
        var curtain = new Node("LoadingShutter")
        {
            RectTransform.Stretch(),
            new AlphaGroup(),
            new Node("Sky") { RectTransform.Stretch(), new Image { Sprite = new Sprite(SkyTexture.Value), Color = Style.Colors.NoTint } },
            new Node("Road")
            {
                RectTransform.Stretch(0, 0, 0, 1080 - 300),
                new Image { Sprite = new Sprite(RoadTexture.Value), Color = Style.Colors.NoTint },
                new Node("Kerb") { RectTransform.At(Anchor.Top, 0, 0, 1920 * 2, 18, new Vector2(0.5f, 1)), new Image { Color = Style.Scenery.Kerb } },
                new Node("Lane") { RectTransform.At(Anchor.Center, 0, -30, 1920 * 2, 10), new Image { Color = Style.Scenery.Lane } },
            },
            // The name sits on a dark plate: yellow and white do not stand out from a bright sky by themselves.
            new Node("Plate") { RectTransform.At(Anchor.Top, 0, -60, 1240, 330, new Vector2(0.5f, 1)), new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate } },
            new Node("Title")
            {
                RectTransform.At(Anchor.Top, 0, -80, 1200, 200, new Vector2(0.5f, 1)),
                new Node("Text") { RectTransform.Stretch(), new Label { Text = "DRAVO", FontSize = Style.FontSize.Logo, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Scenery.Kerb, Wrap = false } },
            },
            new Node("Subtitle") { RectTransform.At(Anchor.Top, 0, -280, 1200, 60, new Vector2(0.5f, 1)), new Label { Text = "DRAG RACING", FontSize = Style.FontSize.LogoSubtitle, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = false } },
            new Node("Car")
            {
                RectTransform.At(Anchor.Bottom, 0, 190, 720, 300, new Vector2(0.5f, 0)),
                new Image { Sprite = car, Color = car != null ? Style.Colors.NoTint : Style.Colors.Invisible, PreserveAspect = true },
            },
            new Node("Progress") { RectTransform.At(Anchor.Center, 0, 40, 600, 90), progress },
            new Node("Phrase")
            {
                RectTransform.At(Anchor.Bottom, 0, 40, 1500, 120, new Vector2(0.5f, 0)),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate },
                new Node("Text") { RectTransform.Stretch(40, 10, 40, 10), phrase },
            },
            log,
            noConnection,
            animator,
            shutter,
        };
        shutter.LoadingPhraseBox = curtain.Find("Phrase");
        shutter.parts.Add(curtain.Find("Sky")!);
        shutter.parts.Add(curtain.Find("Road")!);
        return new Node("LoadingShutterCanvas") { new Canvas { SortOrder = CurtainSortOrder }, curtain };
    }

    /// <summary>
    /// The closing states form a chain: close, a short closed state, then the bobbing loop. Opening
    /// stands apart and has no following state. Event names are plain strings, so the compiler does
    /// not notice when a receiving method is renamed.
    /// </summary>
    private static AnimatorController CurtainController()
    {
        var c = new AnimatorController();
        // The car rises from its layout height of 190 to 198 and returns, so the 1.2 s loop has no
        // visible seam. The constant alpha track keeps the curtain opaque when this state is
        // entered directly.
        var loop = c.AddState("ShutterClosedLoop", new AnimationClip("ClosedLoop", 1.2f, loop: true)
            .Animate("Car", AnimatedProperty.PositionY, (0, 190, Ease.InOutSine), (0.6f, 198, Ease.InOutSine), (1.2f, 190))
            .Animate("", AnimatedProperty.Alpha, (0, 1), (1.2f, 1)));
        // The event sits at 0.35 s, the clip's end, so it is raised when the fade has reached full
        // opacity; the opening clip places its event at the end in the same way.
        var close = c.AddState("ShutterClose", new AnimationClip("Close", 0.35f)
            .Animate("", AnimatedProperty.Alpha, (0, 0, Ease.OutQuad), (0.35f, 1))
            .Animate("Title", AnimatedProperty.Scale, (0, 0.8f, Ease.OutBack), (0.35f, 1))
            .Event(0.35f, "OnCloseAnimationFinished"));
        var closed = c.AddState("ShutterClosed1", new AnimationClip("Closed", 0.1f).Animate("", AnimatedProperty.Alpha, (0, 1), (0.1f, 1)));
        c.AddState("ShutterOpen", new AnimationClip("Open", 0.35f)
            .Animate("", AnimatedProperty.Alpha, (0, 1, Ease.InQuad), (0.35f, 0))
            .Event(0.35f, "OnOpenAnimationFinishedCallback"));
        close.Then(closed);
        closed.Then(loop);
        // A newly built curtain therefore starts closed, without playing the closing clip.
        c.DefaultState = loop;
        return c;
    }

    /// <summary>
    /// Takes the shutter because the restart button calls back into it. The button is made with an
    /// empty caption, since the text comes from the BTN_RESTART key, and the dim behind the panel
    /// fills the whole curtain.
    /// </summary>
    private static Node BuildNoConnectionPanel(World world, LoadingShutter shutter)
    {
        var restart = KeyedCaption(ArtButton(world, "Restart", RectTransform.At(Anchor.Bottom, 0, Style.Dialog.ButtonBottom, Style.Dialog.WideButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", () => shutter.OnRestartButtonClick()), "BTN_RESTART");
        return new Node("NoConnectionPanel")
        {
            RectTransform.Stretch(),
            new Image { Color = Style.Colors.Dim },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, Style.Dialog.Width, Style.Dialog.Height),
                PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -Style.Dialog.HeaderInset, Style.Dialog.HeaderWidth, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                    HeaderImage(world, Style.Colors.HeaderAlert),
                    Keyed("Title", RectTransform.Stretch(30, 8, 30, 8), "NO_CONNECTION_TITLE", new Label { FontSize = Style.FontSize.DialogTitle, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.DialogTitleMin }),
                },
                new Node("Icon") { RectTransform.At(Anchor.Top, 0, -Style.Dialog.IconTop, Style.Dialog.IconSize, Style.Dialog.IconSize, new Vector2(0.5f, 1)), IconImage(world, ArtCatalogue.IconInfo) },
                Keyed("Text", RectTransform.Stretch(Style.Dialog.TextSide, 200, Style.Dialog.TextSide, 300), "NO_CONNECTION_TEXT", new Label { FontSize = Style.FontSize.DialogTextLong, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.FontSize.DialogTextLongMin }),
                restart,
            },
        };
    }

    /// <summary>
    /// The dialog manager with its shared dialogs (message, yes/no, text input, connection lost), all
    /// hidden until a request shows one.
    /// </summary>
    public static Node BuildDialogs(World world)
    {
        var manager = new DialogWindows();
        var message = new MessageWindow();
        var yesNo = new YesNoWindow();
        var input = new InputTextWindow();
        var disconnect = new DisconnectWindow();
        var messageNode = DialogFrame(world, "MessageWindow", message, Style.Colors.HeaderInfo, withText: true);
        // OK and the close button both hide the window with 0, as a message has a single outcome.
        messageNode.Find("Panel")!.Add(ArtButton(world, "Ok", RectTransform.At(Anchor.Bottom, 0, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "OK", () => message.Hide(0)));
        messageNode.Find("Panel")!.Add(CloseButton(world, () => message.Hide(0)));

        var yesNoNode = DialogFrame(world, "YesNoWindow", yesNo, Style.Colors.HeaderInfo, withText: true);
        AddYesNoButtons(world, yesNoNode, yesNo);

        // withText is false because the text field takes the place of the message; the frame then
        // leaves MessageLabel unset.
        var inputNode = DialogFrame(world, "InputWindow", input, Style.Colors.HeaderInput, withText: false);
        // The 24 is the character limit. The restore window raises it to 128 for its codes and
        // puts it back when the dialog closes.
        var field = Widgets.TextField("Input", RectTransform.At(Anchor.Center, 0, 20, 800, 110), "", 24);
        var fieldImage = field.GetComponent<Image>()!;
        fieldImage.Color = Style.Colors.PlateLight;
        // Copying to a list finishes the lazy walk over the tree before the labels are changed.
        // The field is light, so its labels take the colours meant for light ground, and the
        // placeholder, told by its node's name, takes the hint colour.
        foreach (var l in new List<Label>(Labels(field))) { l.FontSize = Style.FontSize.Field; l.Color = l.Node.Name == "Placeholder" ? Style.Colors.TextHintOnLight : Style.Colors.TextOnLight; }
        field.GetComponent<TextInput>()!.CaretColor = Style.Colors.TextOnLight;
        input.Input = field.GetComponent<TextInput>();
        inputNode.Find("Panel")!.Add(field);
        AddYesNoButtons(world, inputNode, input);

        var disconnectNode = DialogFrame(world, "DisconnectWindow", disconnect, Style.Colors.HeaderAlert, withText: true);
        // These texts are fixed, so they are bound to keys here, while the yes/no dialog gets its
        // texts with the request. MessageLabel is set because the frame was made with text.
        BindKey(disconnect.TitleLabel!, "DISCONNECT_WINDOW_HEADER");
        BindKey(disconnect.MessageLabel!, "NO_CONNECTION_TEXT");
        var connect = KeyedCaption(ArtButton(world, "Connect", RectTransform.At(Anchor.Bottom, 0, Style.Dialog.ButtonBottom, Style.Dialog.WideButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", () => disconnect.OnConnectPressed()), "BTN_RESTART");
        disconnect.ButtonConnect = connect.GetComponent<Button>();
        disconnectNode.Find("Panel")!.Add(connect);

        var selectAccountNode = BuildSelectAccountWindow(world, out var selectAccount);
        var socialSignInNode = BuildSocialSignInWindow(world, out var socialSignIn);

        // The manager is filled before it joins the tree, so its windows are in place by the time
        // its own callbacks run.
        manager.MessageWindow = message;
        manager.YesNoWindow = yesNo;
        manager.InputWindow = input;
        manager.DisconnectWindow = disconnect;
        manager.SelectAccountWindow = selectAccount;
        manager.SocialSignInWindow = socialSignIn;
        return new Node("DialogWindows") { new Canvas { SortOrder = DialogSortOrder }, messageNode, yesNoNode, inputNode, disconnectNode, selectAccountNode, socialSignInNode, manager };
    }

    // The social network's sign-in: whose account, what the game receives, the profile name, cancel or continue.
    private static Node BuildSocialSignInWindow(World world, out SocialSignInWindow window)
    {
        var dialog = new SocialSignInWindow();
        window = dialog;
        // This overload returns the labels instead of storing them on the window. The text label
        // is discarded: without withText it is not part of the tree.
        var node = DialogFrame(world, "SocialSignInWindow", dialog, Style.Colors.HeaderInput, withText: false, out var title, out _);
        BindKey(title, "SOCIAL_SIGNIN_TITLE");
        // A long translation shrinks to the minimum size before the frame's ellipsis has to cut
        // it.
        title.AutoSize = true;
        title.MinFontSize = Style.FontSize.DialogTitleMin;
        var panel = node.Find("Panel")!;
        // The frame gave the panel the standard height. It is anchored to one centre point, so
        // SizeDelta is its actual size, here 800 high.
        panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Style.Dialog.Width, SocialSignInHeight);
        var account = new Label { FontSize = Style.FontSize.AccountCard, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnLight, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin, PlainText = true };
        dialog.AccountLabel = account;
        // Margins run left, bottom, right, top: in a height of 800, 530 below and 170 above leave
        // a card 100 high.
        panel.Add(new Node("Account")
        {
            RectTransform.Stretch(150, SocialSignInHeight - 270, 150, 170),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PlateLight },
            new Node("Text") { RectTransform.Stretch(30, 6, 30, 6), account },
        });
        panel.Add(Keyed("Receives", RectTransform.Stretch(Style.Dialog.TextSide, SocialSignInHeight - 410, Style.Dialog.TextSide, 285), "SOCIAL_SIGNIN_RECEIVES",
            new Label { FontSize = Style.FontSize.DialogText, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin }));
        // Spans 300 to 360 from the bottom, directly above the field, which spans 200 to 300. Both
        // are measured from the bottom and do not follow SocialSignInHeight, unlike the lower
        // margins of the card and the text above them.
        panel.Add(Keyed("NameCaption", RectTransform.At(Anchor.Bottom, 0, 300, 800, 60, new Vector2(0.5f, 0)), "SOCIAL_SIGNIN_NAME",
            new Label { FontSize = Style.FontSize.DialogText, Bold = true, Alignment = TextAnchor.MiddleLeft, Color = Style.Colors.TextOnDark, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin }));
        // The limit is the social SDK's own, so the field and the SDK agree on the longest name.
        var field = Widgets.TextField("Name", RectTransform.At(Anchor.Bottom, 0, 200, 800, 100, new Vector2(0.5f, 0)), "", SocialSdk.MaxProfileNameLength);
        field.GetComponent<Image>()!.Color = Style.Colors.PlateLight;
        foreach (var l in new List<Label>(Labels(field))) { l.FontSize = Style.FontSize.Field; l.Color = l.Node.Name == "Placeholder" ? Style.Colors.TextHintOnLight : Style.Colors.TextOnLight; }
        // The field is made with an empty placeholder, which this fills from the strings. The path
        // depends on the node names Widgets.TextField creates.
        field.Find("Text Area/Placeholder")!.Add(new LocalizedLabel("SOCIAL_SIGNIN_NAME_PLACEHOLDER", field.Find("Text Area/Placeholder")!.GetComponent<Label>()!));
        var input = field.GetComponent<TextInput>()!;
        input.CaretColor = Style.Colors.TextOnLight;
        dialog.NameInput = input;
        panel.Add(field);
        // Cancel and the close button added below run the same handler, so both ways out have the
        // same effect.
        panel.Add(KeyedCaption(ArtButton(world, "Cancel", RectTransform.At(Anchor.Bottom, -Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed,
            "", dialog.OnCancelPressed), "SOCIAL_SIGNIN_BTN_CANCEL"));
        var confirm = KeyedCaption(ArtButton(world, "Confirm", RectTransform.At(Anchor.Bottom, Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", dialog.OnConfirmPressed), "SOCIAL_SIGNIN_BTN_CONFIRM");
        dialog.ConfirmButton = confirm.GetComponent<Button>();
        panel.Add(confirm);
        panel.Add(CloseButton(world, dialog.OnCancelPressed));
        return node;
    }

    // The sign-in holds an account line, a text and a name field above its buttons: a taller panel than a message's.
    private const float SocialSignInHeight = 800;

    // The account choice: a question, the other account's card (name, level, provider) and the two choices.
    private static Node BuildSelectAccountWindow(World world, out SelectAccountWindow window)
    {
        var dialog = new SelectAccountWindow();
        window = dialog;
        var node = DialogFrame(world, "SelectAccountWindow", dialog, Style.Colors.HeaderChoice, withText: true, out var title, out var question);
        BindKey(title, "SELECT_ACCOUNT_WINDOW_TITLE");
        BindKey(question, "SELECT_ACCOUNT_WINDOW_TEXT");
        question.FontSize = Style.FontSize.DialogTextLong;
        var panel = node.Find("Panel")!;
        // Lifts the question's lower edge from 200 to 400 and keeps its side margin, to make room
        // for the account card, whose lower edge is at 200.
        panel.Find("Text")!.GetComponent<RectTransform>()!.OffsetMin = new Vector2(Style.Dialog.TextSide, 400);
        // The other player's name is shown as it is, never read as markup.
        var level = new Label { FontSize = Style.FontSize.AccountCard, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnLight, Wrap = true, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin, PlainText = true };
        // SelectAccountWindow.Show writes into this label and may put the provider on a second
        // line, so the text wraps and shrinks to fit the card.
        dialog.LevelLabel = level;
        panel.Add(new Node("Account")
        {
            RectTransform.Stretch(170, 200, 170, 255),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PlateLight },
            new Node("Level") { RectTransform.Stretch(30, 10, 30, 10), level },
        });
        // Keep runs the cancel handler, which binds the outside ids to the current account; Switch
        // runs the relogin handler. No close button is added, so the panel offers just these two
        // choices.
        panel.Add(KeyedCaption(ArtButton(world, "Keep", RectTransform.At(Anchor.Bottom, -Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue,
            "", dialog.OnButtonCancelClick), "SELECT_ACCOUNT_WINDOW_BTN_KEEP"));
        panel.Add(KeyedCaption(ArtButton(world, "Switch", RectTransform.At(Anchor.Bottom, Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", dialog.OnButtonReloginClick), "SELECT_ACCOUNT_WINDOW_BTN_SWITCH"));
        return node;
    }

    /// <summary>
    /// The account restore window (hidden): a short text and the button that asks for the code; its
    /// "Locker" covers it while the code dialog or the claim is under way. Put it on the options screen's canvas.
    /// </summary>
    public static Node BuildRestoreAccountWindow(World world)
    {
        var restore = new RestoreAccountWindow();
        var node = DialogFrame(world, "RestoreAccountWindow", restore, Style.Colors.HeaderInput, withText: true, out var title, out var text);
        BindKey(title, "RESTORE_CODE_WINDOW_TITLE");
        BindKey(text, "RESTORE_ACCOUNT_WINDOW_TEXT");
        var panel = node.Find("Panel")!;
        panel.Add(KeyedCaption(ArtButton(world, "EnterCode", RectTransform.At(Anchor.Bottom, 0, Style.Dialog.ButtonBottom, Style.Dialog.WideButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen,
            "", restore.ShowEnterCodeWindow), "RESTORE_CODE_WINDOW_BTN_OK"));
        // Closing goes through the back-key handler, which releases the key and then plays the
        // hide animation.
        panel.Add(CloseButton(world, restore.OnEscapePressed));
        // Starts inactive and is added after the panel, so once switched on it lies over the
        // button and the close cross. RestoreAccountWindow turns it on when it asks for a code,
        // and off when the claim is answered or there is nothing to claim.
        var locker = new Node("Locker") { Active = false, Components = [RectTransform.Stretch(), new Image { Color = Style.Colors.DimLocker }] };
        restore.Locker = locker;
        node.Add(locker);
        // Set on the outer node, the one that carries the window component: switching it on later
        // runs OnEnable, which takes the back key.
        node.Active = false;
        return node;
    }

    // A label whose text is a locale key's follows the strings as they load and change.
    private static Node Keyed(string name, RectTransform rect, string key, Label label) => new(name) { rect, label, new LocalizedLabel(key, label) };

    /// <summary>
    /// Needs a label that already sits in a node, since the binding is added to label.Node. The
    /// text label of a frame made without text has none.
    /// </summary>
    private static void BindKey(Label label, string key) => label.Node.Add(new LocalizedLabel(key, label));

    /// <summary>
    /// Returns the same button, so the call can wrap ArtButton inside an Add. It relies on the
    /// child "Label" that holds a button's caption.
    /// </summary>
    private static Node KeyedCaption(Node button, string key)
    {
        var caption = button.Find("Label")!;
        caption.Add(new LocalizedLabel(key, caption.GetComponent<Label>()!));
        return button;
    }

    /// <summary>
    /// Walks the tree lazily and depth first, giving a parent's label before those beneath it. A
    /// label on the starting node itself is left out.
    /// </summary>
    private static IEnumerable<Label> Labels(Node node)
    {
        foreach (var child in node)
        {
            if (child.GetComponent<Label>() is { } l) yield return l;
            foreach (var deeper in Labels(child)) yield return deeper;
        }
    }

    /// <summary>
    /// Places No on the left and Yes on the right by mirroring one offset about the panel's centre.
    /// The captions start empty and are reached by the dialog through NoLabel and YesLabel. The
    /// close button counts as No.
    /// </summary>
    private static void AddYesNoButtons(World world, Node window, YesNoWindow dialog)
    {
        var panel = window.Find("Panel")!;
        var no = ArtButton(world, "No", RectTransform.At(Anchor.Bottom, -Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed, "", dialog.OnNoPressed);
        var yes = ArtButton(world, "Yes", RectTransform.At(Anchor.Bottom, Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", dialog.OnYesPressed);
        dialog.NoLabel = no.Find("Label")!.GetComponent<Label>();
        dialog.YesLabel = yes.Find("Label")!.GetComponent<Label>();
        panel.Add(no);
        panel.Add(yes);
        panel.Add(CloseButton(world, dialog.OnNoPressed));
    }

    /// <summary>
    /// For dialogs that hold their own title and message: builds the common frame and stores its
    /// labels on the window. Without text, MessageLabel is left untouched, as that label would not
    /// be shown.
    /// </summary>
    private static Node DialogFrame(World world, string name, MessageWindow dialog, Color header, bool withText)
    {
        var window = DialogFrame(world, name, (Component)dialog, header, withText, out var title, out var text);
        dialog.TitleLabel = title;
        if (withText) dialog.MessageLabel = text;
        return window;
    }

    /// <summary>
    /// Builds the frame the dialogs share: a full-screen dim, the panel with its header over it,
    /// and the dialog component on the outer node. Title and text go back to the caller to fill or
    /// bind. The text label is created even when withText is false, as an out parameter has to be
    /// assigned, but it then belongs to no node.
    /// </summary>
    private static Node DialogFrame(World world, string name, Component dialog, Color header, bool withText, out Label title, out Label text)
    {
        title = new Label { FontSize = Style.FontSize.DialogTitle, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = false, Overflow = TextOverflow.Ellipsis };
        text = new Label { FontSize = Style.FontSize.DialogText, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.FontSize.DialogTextMin };
        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, 0, Style.Dialog.Width, Style.Dialog.Height),
            PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            new Node("Header")
            {
                RectTransform.At(Anchor.Top, 0, -Style.Dialog.HeaderInset, Style.Dialog.HeaderWidth, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                HeaderImage(world, header),
                new Node("Title") { RectTransform.Stretch(100, 8, 100, 8), title },
            },
        };
        // Margins of 200 below and 170 above reserve room for the buttons and the header.
        if (withText) panel.Add(new Node("Text") { RectTransform.Stretch(Style.Dialog.TextSide, 200, Style.Dialog.TextSide, 170), text });
        var window = new Node(name)
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimDialog } },
            panel,
            dialog,
        };
        // The animation is tied to the child by name, so "Panel" has to match the node created
        // above.
        WindowAnimations.AddTo(window, "Panel");
        return window;
    }

    private static Node CloseButton(World world, Action onClick)
    {
        var icon = Sprite(world, ArtCatalogue.IconClose);
        var button = new Button();
        button.OnClick.Add(onClick);
        // The pivot is the button's centre, 10 in from the corner on both axes. With a half size
        // of 55 it reaches 45 beyond the panel's edges. Without the icon, a circle in the negative
        // colour marks the place.
        return new Node("Close")
        {
            RectTransform.At(Anchor.TopRight, -10, -10, 110, 110, new Vector2(0.5f, 0.5f)),
            icon != null ? new Image { Sprite = icon, PreserveAspect = true } : new Image { Sprite = BuiltinSprites.Circle, Color = Style.Colors.Negative },
            button,
        };
    }

    /// <summary>A button drawn with one of the art pipeline's button pictures and a bold white caption (child "Label").</summary>
    public static Node ArtButton(World world, string name, RectTransform rect, string spriteName, string caption, Action? onClick)
    {
        // The toolkit's button is complete by itself; the art below changes just its look, so a
        // missing picture still gives a working button.
        var node = Widgets.Button(name, rect, caption, onClick, fontSize: Style.FontSize.ButtonCaption);
        var sprite = Sprite(world, spriteName);
        if (sprite != null)
        {
            var image = node.GetComponent<Image>()!;
            image.Sprite = sprite;
            image.Color = Style.Colors.NoTint;
            image.Type = ImageType.Sliced;
        }
        var label = node.Find("Label")!;
        // Insets the caption 24 from the left and 14 from the bottom, with or without art.
        label.GetComponent<RectTransform>()!.OffsetMin = new Vector2(24, 14);
        // The caption's colour is chosen for the picture beneath it; without art the toolkit's own
        // colour stays.
        if (sprite != null) label.GetComponent<Label>()!.Color = Style.ButtonCaptions.On(spriteName);
        return node;
    }

    /// <summary>
    /// A window's panel: the panel art, the header band with its optional icon and its title (localised by
    /// <paramref name="titleKey"/> unless the window writes it), the window's own content, and, when the window
    /// can be closed there, the close button at the top right, above the content.
    /// </summary>
    public static Node WindowPanel(World world, PanelShell shell, string? icon, Label title, string? titleKey, Action? close, params Node[] content)
    {
        // HeaderInset is the total for both sides: as the header is centred, an inset of 60 would
        // leave 30 on either side.
        var header = new Node("Header")
        {
            RectTransform.At(Anchor.Top, 0, -shell.HeaderTop, shell.Width - shell.HeaderInset, shell.HeaderHeight, new Vector2(0.5f, 1)),
            HeaderImage(world, shell.HeaderColor),
        };
        if (icon != null)
            header.Add(new Node("Icon") { RectTransform.At(Anchor.Left, 30, 0, shell.IconSize, shell.IconSize, new Vector2(0, 0.5f)), IconImage(world, icon) });
        // Equal margins on both sides keep the title centred in the band even when an icon stands
        // at the left.
        var titleNode = header.Add(new Node("Title") { RectTransform.Stretch(shell.TitleMargin, 8, shell.TitleMargin, 8), title });
        if (titleKey != null)
            titleNode.Add(new LocalizedLabel(titleKey, title));

        var panel = new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, shell.Y, shell.Width, shell.Height),
            PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            header,
        };
        // Content goes in after the header and before the close button, so the order of the
        // arguments is the drawing order and the close button stays on top.
        foreach (var child in content)
            panel.Add(child);
        if (close != null)
            panel.Add(WindowClose(world, close));
        return panel;
    }

    // A window's close button sits inside the panel's corner; a dialog's (CloseButton) straddles it.
    private static Node WindowClose(World world, Action close) => new("Close")
    {
        RectTransform.At(Anchor.TopRight, -10, -10, 100, 100, new Vector2(1, 1)),
        IconImage(world, ArtCatalogue.IconClose),
        new Button { OnClick = { close } },
    };

    /// <summary>The full-screen dim behind a window; tapping it closes the window when <paramref name="close"/> is given.</summary>
    public static Node WindowDim(Action? close = null)
    {
        var dim = new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } };
        // Without a handler the dim gets no button, so a tap on it closes nothing.
        if (close != null)
            dim.Add(new Button { OnClick = { close } });
        return dim;
    }

    /// <summary>
    /// Registered art keeps its own colours; the fallback colour is used for the rounded shape
    /// alone.
    /// </summary>
    internal static Image PanelImage(World world, string spriteName, Color fallback)
    {
        var sprite = Sprite(world, spriteName);
        return sprite != null
            ? new Image { Sprite = sprite, Type = ImageType.Sliced, Color = Style.Colors.NoTint }
            : new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = fallback };
    }

    // The header picture is light; tinted with the dialog's colour it keeps its shading and carries a white title.
    internal static Image HeaderImage(World world, Color color)
    {
        var image = PanelImage(world, ArtCatalogue.PanelHeader, color);
        // Set again because PanelImage leaves registered art untinted; for the rounded shape this
        // repeats the same colour.
        image.Color = color;
        return image;
    }

    internal static Image IconImage(World world, string spriteName)
    {
        var sprite = Sprite(world, spriteName);
        // A missing icon becomes a circle in the link colour, so its place stays visible.
        return new Image { Sprite = sprite ?? BuiltinSprites.Circle, PreserveAspect = true, Color = sprite != null ? Style.Colors.NoTint : Style.Colors.Link };
    }

    /// <summary>
    /// Null when this world has no such sprite registered; the callers choose what to draw instead.
    /// </summary>
    private static Sprite? Sprite(World world, string name) => ArtAtlases.Get(world, name);

    /// <summary>A one-pixel-wide vertical gradient, drawn rather than shipped, for a screen to stretch over its background.</summary>
    internal static Texture Gradient(string name, Color top, Color bottom)
    {
        const int h = 256;
        var px = new byte[h * 4];
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour. For a channel going
            // from 100 to 200, row 0 gives 100, row 128 gives 150 (150.2 cut by the cast) and row
            // 255 gives 200.
            float t = y / (float)(h - 1);
            px[y * 4] = (byte)(top.R + (bottom.R - top.R) * t);
            px[y * 4 + 1] = (byte)(top.G + (bottom.G - top.G) * t);
            px[y * 4 + 2] = (byte)(top.B + (bottom.B - top.B) * t);
            // Opaque throughout; the alpha of the two colours is not used.
            px[y * 4 + 3] = 255;
        }
        return Texture.FromPixels(name, 1, h, px);
    }
}
