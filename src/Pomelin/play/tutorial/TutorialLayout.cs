using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// Builds the tutorial object of the play screen: its seven parts, the opening and finish panels, one panel per step
/// with its hint card, OK badge and skip button, the blinking rings over the controls the steps ask for, the guards
/// over the header and the side buttons, and the marker and arrow placed on the detected floor.
/// Hint cards and badges take no taps, so the floor, the joystick and the motion buttons under them stay usable.
/// </summary>
public static class TutorialLayout
{
    public const string SKIP_BUTTON = "TutorialSkipButton";
    public const string START_BUTTON = "TutorialStartButton";
    public const string FINISH_BUTTON = "TutorialFinishButton";
    public const string RESTART_BUTTON = "TutorialRestartButton";
    public const string TAP_POINT = "TutorialTapPoint";
    public const string TAP_ARROW = "TutorialTapArrow";

    public static readonly Vector2 HintSize = new(900, 210);
    public static readonly Vector2 HintPosition = new(0, -470);
    public static readonly Vector2 SkipSize = new(240, 110);
    public static readonly Vector2 SkipPosition = new(150, -290);
    public const float OK_BADGE_SIZE = 340;

    // The marker lies flat on the floor; the arrow floats above it, pointing down. Sized for an avatar about 0.2 m tall.
    public const float TAP_RING_INNER = 0.035f;
    public const float TAP_RING_OUTER = 0.05f;
    public const float TAP_ARROW_HEIGHT = 0.12f;

    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Color32 s_Shade = new(0, 0, 0, 140);
    // Opaque: the tap hint of the first step lies over the floor hint, which stays shown beneath it.
    private static readonly Color32 s_Card = new(255, 255, 255, 255);
    private static readonly Color32 s_Emphasis = new(255, 200, 60, 150);
    private static readonly Color32 s_Ok = new(80, 190, 110, 240);
    private static readonly Color s_Marker = new(1f, 0.55f, 0.2f);

    /// <param name="screenObject">The play screen's object, which the tutorial fills.</param>
    /// <param name="joystick">The play screen's joystick, over which step 2 blinks.</param>
    /// <param name="sideButtons">The side-button columns of the portrait and the landscape layout.</param>
    /// <param name="motionButtons">The motion buttons with their circle.</param>
    public static GameObject Build(GameObject screenObject, RectTransform joystick, (GameObject Portrait, GameObject Landscape) sideButtons,
        MotionButtonsController motionButtons)
    {
        ArgumentNullException.ThrowIfNull(screenObject);
        ArgumentNullException.ThrowIfNull(joystick);
        ArgumentNullException.ThrowIfNull(motionButtons);
        var button0 = motionButtons.motionButtons[0];
        var button1 = motionButtons.motionButtons[1];
        var circle = motionButtons.motionCircle ?? throw new ArgumentException("The motion buttons have no circle.", nameof(motionButtons));

        var root = Panel("Tutorial", screenObject);
        var controller = root.AddComponent<TutorialController>();
        SingletonServices.Inject(root.AddComponent<TutorialCommon>());
        var step1 = SingletonServices.Inject(root.AddComponent<TutorialStep1>());
        var step2 = root.AddComponent<TutorialStep2>();
        var step3 = root.AddComponent<TutorialStep3>();
        var step4 = root.AddComponent<TutorialStep4>();
        var step5 = root.AddComponent<TutorialStep5>();

        // The header leads to other screens: closed for the whole tutorial.
        var guard = Child("TutorialHeaderGuard", root);
        guard.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, Vector2.Zero, new Vector2(0, PlayScene.HEADER_HEIGHT));
        guard.AddComponent<Image>().Color = new Color32(0, 0, 0, 60).ToColor();
        guard.SetActive(false);
        controller.guard = guard;
        controller.sideButtonsGuardForPortrait = SideButtonsGuard(sideButtons.Portrait);
        controller.sideButtonsGuardForLandscape = SideButtonsGuard(sideButtons.Landscape);

        controller.lswPanel = ChoicePanel("TutorialOpeningPanel", root, ScriptLocalization.Play.Let_s_Get_Start,
            (START_BUTTON, ScriptLocalization.Play.Practice, controller.OnTutorialButtonClicked),
            (SKIP_BUTTON, ScriptLocalization.Play.Skip_Practice, controller.OnSkipTutorialButtonClicked));
        controller.finishMessagePanel = ChoicePanel("TutorialFinishPanel", root, ScriptLocalization.Play.Thet_s_It_For,
            (FINISH_BUTTON, ScriptLocalization.Play.Finish_Practice, controller.OnFinishTutorialButtonClicked),
            (RESTART_BUTTON, ScriptLocalization.Play.Practice_Again, controller.OnRestartButtonClicked));

        step1.step1Panel = StepPanel(root, 1, controller);
        step1.stepImage1 = Hint("StepImage1", step1.step1Panel, 1, ScriptLocalization.Play.Look_Flat_Place);
        // The swing starts from the centre, so the picture hangs from the middle of the screen.
        var scan = Picture("TutorialScanImage", step1.step1Panel, Centre, new Vector2(0, 150), new Vector2(220, 220),
            ContentSprite("GUI/Buttons/button_camera", ButtonColor));
        scan.RaycastTarget = false;
        step1.scanImage = scan.GameObject;
        scan.GameObject.SetActive(false);
        // Over the scan hint, in its place, while the tap is awaited.
        step1.tapAreaImage = Hint("TapAreaImage", step1.step1Panel, 1, ScriptLocalization.Play.Tap_On_The);
        step1.okImage1 = OkBadge(step1.step1Panel);
        step1.tapPoint = BuildTapPoint();
        step1.tapArrow = BuildTapArrow();

        step2.step2Panel = StepPanel(root, 2, controller);
        step2.stepImage2 = Hint("StepImage2", step2.step2Panel, 2, ScriptLocalization.Play.Use_Joystick);
        step2.joystickImage = Emphasis("TutorialJoystickEmphasis", joystick.GameObject, PlayScene.JoystickBackgroundSize.X);
        step2.okImage2 = OkBadge(step2.step2Panel);

        step3.step3Panel = StepPanel(root, 3, controller);
        step3.stepImage3 = Hint("StepImage3", step3.step3Panel, 3, ScriptLocalization.Play.Let_s_Make_Jump);
        step3.button = button0;
        step3.emphasisImage = Emphasis("TutorialJumpEmphasis", button0.GameObject, MotionButtonsLayout.ButtonSize);
        step3.okImage3 = OkBadge(step3.step3Panel);

        step4.step4Panel = StepPanel(root, 4, controller);
        step4.stepImage4 = Hint("StepImage4", step4.step4Panel, 4, ScriptLocalization.Play.Let_s_Get_Pose);
        step4.button = button1;
        step4.emphasisImage = Emphasis("TutorialPoseEmphasis", button1.GameObject, MotionButtonsLayout.ButtonSize);
        step4.okImage4 = OkBadge(step4.step4Panel);

        step5.step5Panel = StepPanel(root, 5, controller);
        step5.stepImage5_1 = Hint("StepImage5_1", step5.step5Panel, 5, ScriptLocalization.Play.Let_s_Change_Motion);
        step5.stepImage5_2 = Hint("StepImage5_2", step5.step5Panel, 5, ScriptLocalization.Play.Press_And_Hold);
        step5.emphasisImages.Add(Emphasis("TutorialLongPressEmphasis0", button0.GameObject, MotionButtonsLayout.ButtonSize));
        step5.emphasisImages.Add(Emphasis("TutorialLongPressEmphasis1", button1.GameObject, MotionButtonsLayout.ButtonSize));
        step5.buttons.AddRange(motionButtons.motionButtons);
        step5.motionCircle = circle.circleUi;
        step5.screenGuard = circle.screenGuard;
        step5.okImage5 = OkBadge(step5.step5Panel);

        // The rings live on the controls, outside the tutorial object: they go with the tutorial's end, however it comes.
        List<GameObject> rings = [step2.joystickImage, step3.emphasisImage, step4.emphasisImage, .. step5.emphasisImages];
        controller.OnTutorialFinished.AddSceneListener(() =>
        {
            foreach (var ring in rings.Where(r => r.IsAlive()))
            {
                ring.SetActive(false);
            }
        });

        // Shown by the play screen on a first run only.
        root.SetActive(false);
        return root;
    }

    // A full-screen shade under a card with a title and two buttons side by side.
    private static GameObject ChoicePanel(string name, GameObject root, string title,
        params (string Name, string Label, Action OnClick)[] choices)
    {
        var panel = Panel(name, root, s_Shade);
        var card = Placed("Card", panel, Centre, Vector2.Zero, new Vector2(940, 620));
        var image = card.AddComponent<Image>();
        image.Color = PanelColor.ToColor();
        image.CornerRadius = 40;
        Text("Title", card, title, 46, s_Top, new Vector2(0, -150), new Vector2(860, 200));
        for (var i = 0; i < choices.Length; i++)
        {
            var x = (i - (choices.Length - 1) / 2f) * 440;
            var button = Button(choices[i].Name, card, new Vector2(0.5f, 0), new Vector2(x, 130), new Vector2(400, 140),
                choices[i].OnClick, choices[i].Label);
            button.GetComponentInChildren<Label>()!.FontSize = 32;
        }
        panel.SetActive(false);
        return panel;
    }

    // Each step's panel carries the skip button, so a floor never found or an avatar that failed to load traps no one.
    private static GameObject StepPanel(GameObject root, int step, TutorialController controller)
    {
        var panel = Panel($"TutorialStep{step}Panel", root);
        // Top left, clear of the side buttons of both layouts and of the hint card.
        var skip = Button(SKIP_BUTTON, panel, s_TopLeft, SkipPosition, SkipSize, controller.OnSkipTutorialButtonClicked,
            ScriptLocalization.Play.Skip_Practice);
        skip.GetComponentInChildren<Label>()!.FontSize = 36;
        skip.GetComponent<Image>()!.CornerRadius = SkipSize.Y / 2;
        return panel;
    }

    // The step's instruction on a card at the top: the step's number in a badge and the text beside it.
    private static GameObject Hint(string name, GameObject panel, int step, string text)
    {
        var card = Placed(name, panel, s_Top, HintPosition, HintSize);
        var image = card.AddComponent<Image>();
        image.Color = s_Card.ToColor();
        image.CornerRadius = 36;
        image.RaycastTarget = false;
        var badge = Placed("Number", card, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(120, 120));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = ButtonColor.ToColor();
        badgeImage.CornerRadius = 60;
        badgeImage.RaycastTarget = false;
        Text("Text", badge, step.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Centre, Vector2.Zero,
            new Vector2(120, 120)).Color = Color.White;
        Text("Text", card, text, 40, Centre, new Vector2(70, 0), new Vector2(HintSize.X - 200, HintSize.Y - 30));
        // The step shows it when its moment comes.
        card.SetActive(false);
        return card;
    }

    private static GameObject OkBadge(GameObject panel)
    {
        var badge = Placed("OkImage", panel, Centre, Vector2.Zero, new Vector2(OK_BADGE_SIZE));
        var image = badge.AddComponent<Image>();
        image.Color = s_Ok.ToColor();
        image.CornerRadius = OK_BADGE_SIZE / 2;
        image.RaycastTarget = false;
        Text("Text", badge, ScriptLocalization.Common.OK, 110, Centre, Vector2.Zero, new Vector2(OK_BADGE_SIZE)).Color = Color.White;
        badge.SetActive(false);
        return badge;
    }

    // A translucent disc over a control, a little larger than it; the presses go through to the control.
    private static GameObject Emphasis(string name, GameObject control, float size)
    {
        var ring = Placed(name, control, Centre, Vector2.Zero, new Vector2(size * 1.15f));
        var image = ring.AddComponent<Image>();
        image.Sprite = UiSprites.Solid(s_Emphasis, name);
        image.CornerRadius = size * 0.575f;
        image.RaycastTarget = false;
        ring.SetActive(false);
        return ring;
    }

    // A shade over one layout's side buttons, which the tutorial does not teach.
    private static GameObject SideButtonsGuard(GameObject column)
    {
        var guard = Panel("TutorialSideButtonsGuard", column, s_Shade);
        guard.SetActive(false);
        return guard;
    }

    private static GameObject BuildTapPoint()
    {
        var point = new GameObject(TAP_POINT);
        var renderer = point.AddComponent<MeshRenderer>();
        renderer.SharedMesh = AvatarInputPrefabs.RingMesh(TAP_RING_INNER, TAP_RING_OUTER, 40);
        renderer.SharedMaterial = new Material(Shader.Standard) { Color = s_Marker };
        point.SetActive(false);
        return point;
    }

    // A downward cone of four faces: its tip sits just above the marker.
    private static GameObject BuildTapArrow()
    {
        var arrow = new GameObject(TAP_ARROW);
        var tip = new GameObject("Tip");
        tip.Transform.SetParent(arrow.Transform, worldPositionStays: false);
        tip.Transform.LocalPosition = new Vector3(0, TAP_ARROW_HEIGHT, 0);
        var renderer = tip.AddComponent<MeshRenderer>();
        renderer.SharedMesh = DownwardPyramid(0.025f, 0.05f);
        renderer.SharedMaterial = new Material(Shader.Standard) { Color = s_Marker };
        arrow.SetActive(false);
        return arrow;
    }

    private static Mesh DownwardPyramid(float halfWidth, float height)
    {
        var tip = new Vector3(0, -height, 0);
        Vector3[] corners =
        [
            new(-halfWidth, 0, -halfWidth), new(halfWidth, 0, -halfWidth), new(halfWidth, 0, halfWidth), new(-halfWidth, 0, halfWidth),
        ];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, tip - a));
            triangles.AddRange([vertices.Count, vertices.Count + 2, vertices.Count + 1]);
            vertices.AddRange([a, b, tip]);
            normals.AddRange([normal, normal, normal]);
        }
        // The square top, facing up.
        triangles.AddRange([vertices.Count, vertices.Count + 2, vertices.Count + 1, vertices.Count, vertices.Count + 3, vertices.Count + 2]);
        vertices.AddRange(corners);
        normals.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        var mesh = new Mesh { Name = "TutorialTapArrow" };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
