using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Settings;

/// <summary>
/// Builds the settings screen, hidden, below a header of the given height; both screen scenes host one. One scrolling
/// column of rows: the account, the news, the walking speed, the sound, the footsteps, the Mixamo option, the tutorial,
/// the site's pages and the mail, sign-out and deletion, and the version at the foot.
/// </summary>
public static class SettingScreenLayout
{
    public const string SCREEN_NAME = "SettingScreen";
    public const float ROW_WIDTH = 960;
    public const float ROW_HEIGHT = 110;
    public const float SPACING = 16;
    public const float LABEL_WIDTH = 420;

    /// <summary>The footstep buttons' ids in order: the three sets of steps, then none.</summary>
    public static readonly int[] StepSoundIds = { 0, 1, 2, 3 };

    private static readonly Vector2 s_Left = new(0, 0.5f);
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Color32 s_Row = new(255, 255, 255, 255);
    private static readonly Color32 s_Track = new(214, 208, 200, 255);
    private static readonly Color32 s_Unread = new(230, 60, 60, 255);
    private static readonly Color32 s_Chosen = new(255, 140, 60, 255);
    private static readonly Color32 s_NotChosen = new(235, 230, 224, 255);

    /// <param name="onLogin">The host's way to the sign-up screen.</param>
    /// <param name="onUserName">The host's way to the account screen.</param>
    public static GameObject Build(GameObject root, float headerHeight, Action onLogin, Action onUserName)
    {
        var screenObject = Panel(SCREEN_NAME, root);
        // Hidden before its parts are added, so it first wakes when its host shows it.
        screenObject.SetActive(false);
        // A part of its own, so a spot scan, which hides the screen's parts, shows the camera view.
        Panel("Background", screenObject, PanelColor);
        screenObject.RectTransform().Stretch(top: headerHeight);
        var screen = screenObject.AddComponent<SettingScreen>();
        // Hosted by both screen scenes, whose scopes do not register it; only a scene built without the app lacks them.
        if (ServiceScope.Installed is not null)
        {
            SingletonServices.Inject(screen);
        }

        var column = ScrollingColumn("SettingScrollView", screenObject, SPACING).GameObject;
        BuildAccountRow(Row("AccountRow", column), screen, onLogin, onUserName);
        var news = RowButton("NewsButton", column, ScriptLocalization.Play.News, screen.OnNewsButtonClicked, hasSound: true);
        screen.newsUnreadMark = Placed("NewsUnreadMark", news.GameObject, s_Right, new Vector2(-60, 0), new Vector2(36, 36));
        var mark = screen.newsUnreadMark.AddComponent<Image>();
        mark.Color = s_Unread.ToColor();
        mark.CornerRadius = 18;
        mark.RaycastTarget = false;
        screen.newsUnreadMark.SetActive(false);

        screen.avatarSpeedSlider = SpeedSlider(Row("SpeedRow", column, ScriptLocalization.Play.Moving_Speed));
        screen.soundOption = Switch("SoundOption", Row("SoundRow", column, ScriptLocalization.Play.Sound),
            screen.SoundSwitchToOn, screen.SoundSwitchToOff);
        screen.soundEffectToggle = StepSoundChoice(Row("StepSoundRow", column, ScriptLocalization.Play.LocomotionSE));
        screen.mixamoOption = Switch("MixamoOption", Row("MixamoRow", column, ScriptLocalization.Play.Include_Mixamo_Tag),
            screen.MixamoSwitchToOn, screen.MixamoSwitchToOff);

        RowButton("TutorialRetryButton", column, ScriptLocalization.AvatarSetting.Tutorial_Again, screen.OnTutorialRetryButtonClicked);
        RowButton("PomelinSpotButton", column, ScriptLocalization.Play.SettingARSpot, screen.OnPomelinSpotButtonClicked);
        var pages = Row("PagesRow", column);
        HalfButton("HowToPlayButton", pages, isLeft: true, ScriptLocalization.Play.How_To_Play, screen.OnHowToPlayButtonClicked);
        HalfButton("TermOfUseButton", pages, isLeft: false, ScriptLocalization.Play.Term_Of_Use, screen.OnTermOfUseButtonClicked);
        var morePages = Row("MorePagesRow", column);
        HalfButton("PrivacyPolicyButton", morePages, isLeft: true, ScriptLocalization.Play.Privacy_Policy, screen.OnPrivacyPolicyButtonClicked);
        HalfButton("CreditButton", morePages, isLeft: false, ScriptLocalization.Play.Credit, screen.OnCreditButtonClicked);
        RowButton("MailButton", column, ScriptLocalization.Play.Inquiry_Form, screen.OnMailButtonClicked);
        // Their rows, so the column closes up while they are hidden.
        screen.logOut = RowButton("LogOutButton", column, ScriptLocalization.Play.SettingSignOut, screen.OnLogOutButtonClicked)
            .Transform.Parent!.GameObject;
        screen.deleteAccount = RowButton("DeleteAccountButton", column, ScriptLocalization.Play.SettingDeleteAccount,
            screen.OnDeleteAccountClicked).Transform.Parent!.GameObject;

        var version = Row("VersionRow", column);
        screen.versionText = Text("VersionText", version, "", 36, Centre, Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT));
        return screenObject;
    }

    // The sign-in button for a user who has not signed in, the user's name (to the account page) for one who has; the
    // host binds their clicks.
    private static void BuildAccountRow(GameObject row, SettingScreen screen, Action onLogin, Action onUserName)
    {
        screen.loginButton = Button("SettingLoginButton", row, Centre, Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT), onLogin,
            ScriptLocalization.AvatarSetting.Login);
        screen.userNameButton = Button("UserNameButton", row, Centre, Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT), onUserName);
        screen.userNameButton.GetComponent<Image>()!.Color = s_Row.ToColor();
        screen.userNameButton.GetComponent<Image>()!.Sprite = null;
        screen.userNameText = Text("UserNameText", screen.userNameButton.GameObject, "", 44, Centre, Vector2.Zero,
            new Vector2(ROW_WIDTH - 40, ROW_HEIGHT));
        screen.userNameText.FontStyle = FontStyles.Bold;
        screen.userNameButton.GameObject.SetActive(false);
    }

    /// <summary>One row of the column, with its label on the left when given.</summary>
    private static GameObject Row(string name, GameObject column, string? label = null)
    {
        var row = Child(name, column);
        row.RectTransform().SizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        if (label is not null)
        {
            var image = row.AddComponent<Image>();
            image.Color = s_Row.ToColor();
            image.CornerRadius = 24;
            var text = Text("Label", row, label, 38, s_Left, new Vector2(30 + LABEL_WIDTH / 2, 0), new Vector2(LABEL_WIDTH, ROW_HEIGHT));
            text.Alignment = TextAnchor.MiddleLeft;
        }
        return row;
    }

    // The handlers play the click themselves, after what must come first (the sound switch's volume).
    private static OriginalButton RowButton(string name, GameObject column, string label, Action onClick, bool hasSound = false)
    {
        var button = Button(name, Row(name + "Row", column), Centre, Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT), onClick, label);
        button.hasPlaySound = hasSound;
        return button;
    }

    private static void HalfButton(string name, GameObject row, bool isLeft, string label, Action onClick)
    {
        var width = (ROW_WIDTH - SPACING) / 2;
        var x = (width + SPACING) / 2 * (isLeft ? -1 : 1);
        var button = Button(name, row, Centre, new Vector2(x, 0), new Vector2(width, ROW_HEIGHT), onClick, label);
        button.hasPlaySound = false;
    }

    // 25 to 100: speeds 0.5 to 2, the usual speed 1 at 50.
    private static Slider SpeedSlider(GameObject row)
    {
        var trackWidth = ROW_WIDTH - LABEL_WIDTH - 120;
        var track = Placed("AvatarSpeedSlider", row, s_Right, new Vector2(-50 - trackWidth / 2, 0), new Vector2(trackWidth, 16));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = s_Track.ToColor();
        trackImage.CornerRadius = 8;
        var fill = Child("Fill", track);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = ButtonColor.ToColor();
        fillImage.CornerRadius = 8;
        fill.RectTransform().SizeDelta = Vector2.Zero;
        var handle = Child("Handle", track);
        handle.RectTransform().SizeDelta = new Vector2(64, 48);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = ButtonColor.ToColor();
        handleImage.CornerRadius = 32;
        var slider = track.AddComponent<Slider>();
        slider.MinValue = 25;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.FillRect = fill.RectTransform();
        slider.HandleRect = handle.RectTransform();
        slider.SetValueWithoutNotify(SettingScreen.SPEED_SCALE);
        return slider;
    }

    // Grey with a knob on the left while off, orange with a knob on the right while on; a click flips it and runs the
    // matching event.
    private static Toggle Switch(string name, GameObject row, Action onOn, Action onOff)
    {
        var track = Placed(name, row, s_Right, new Vector2(-50 - 80, 0), new Vector2(160, 76));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = s_Track.ToColor();
        trackImage.CornerRadius = 38;
        var knob = Placed("Knob", track, s_Left, new Vector2(38, 0), new Vector2(60, 60)).AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 30;
        knob.RaycastTarget = false;
        var onPanel = Panel("On", track);
        var on = onPanel.AddComponent<Image>();
        on.Color = ButtonColor.ToColor();
        on.CornerRadius = 38;
        on.RaycastTarget = false;
        var onKnob = Placed("Knob", onPanel, s_Right, new Vector2(-38, 0), new Vector2(60, 60)).AddComponent<Image>();
        onKnob.Color = Color.White;
        onKnob.CornerRadius = 30;
        onKnob.RaycastTarget = false;
        var toggle = track.AddComponent<Toggle>();
        toggle.Checkmark = on;
        toggle.OnValueChanged.AddSceneListener(isOn =>
        {
            if (isOn)
            {
                onOn();
            }
            else
            {
                onOff();
            }
        });
        return toggle;
    }

    private static SoundEffectToggle StepSoundChoice(GameObject row)
    {
        var choice = Placed("StepSoundToggle", row, s_Right, new Vector2(-30 - 250, 0), new Vector2(500, ROW_HEIGHT))
            .AddComponent<SoundEffectToggle>();
        var buttons = new List<SoundEffectButton>();
        foreach (var id in StepSoundIds)
        {
            var label = id < 3 ? (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : ScriptLocalization.Play.LocomotionSENone;
            buttons.Add(StepSoundButton(choice.GameObject, id, label, new Vector2(-187.5f + id * 125, 0)));
        }
        choice.buttons = buttons.ToArray();
        return choice;
    }

    private static SoundEffectButton StepSoundButton(GameObject parent, int id, string label, Vector2 position)
    {
        var go = Placed("StepSoundButton" + id, parent, Centre, position, new Vector2(110, 80));
        var soundButton = go.AddComponent<SoundEffectButton>();
        soundButton.id = id;
        soundButton.inactiveImage = Face("Inactive", go, s_NotChosen, TextColor, label);
        soundButton.activeImage = Face("Active", go, s_Chosen, new Color32(255, 255, 255, 255), label);
        // Clear, so the faces show; it takes the taps for the button.
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        go.AddComponent<OriginalButton>().OnClick.AddSceneListener(soundButton.Toggle);
        return soundButton;
    }

    private static GameObject Face(string name, GameObject button, Color32 color, Color32 textColor, string label)
    {
        var face = Panel(name, button);
        var image = face.AddComponent<Image>();
        image.Color = color.ToColor();
        image.CornerRadius = 20;
        image.RaycastTarget = false;
        var text = Text("Text", face, label, 34, Centre, Vector2.Zero, new Vector2(110, 80));
        text.Color = textColor.ToColor();
        return face;
    }
}
