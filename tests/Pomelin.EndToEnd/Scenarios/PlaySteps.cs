using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Physics;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play;
using Pomelin.Tests.Play.Playscreen;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>The play scene's steps and checks that the first-run and capture scenarios share.</summary>
public static class PlaySteps
{
    public const string ScanInfo = "ScanInfo";
    public const string Chooser = "TakeWalkWithDialog";

    // The scan hint's swing is two moves of a second each; it is tested before each pair.
    private const int ScanSwingPairMilliseconds = 2000;

    public static AvatarAdjuster? Avatar =>
        EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsDestroyed: false } adjuster ? adjuster : null;

    public static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    /// <summary>The AR scene with the play scene on top, its screen controller there.</summary>
    public static bool InPlay() => PlayAppRun.InPlay();

    public static bool Shows(ScenarioApp app, string name) => app.Driver.TryFind(name) is not null;

    /// <summary>Waits for the terms on the splash message and agrees to them; then waits for the play scene.</summary>
    public static void AgreeToTheTerms(ScenarioApp app, string? shot = null)
    {
        app.RunUntil(() => Shows(app, "OkPanel"), "the terms");
        app.Host.Step(5);
        if (shot is not null)
        {
            app.Shot(shot);
        }
        app.ClickText(ScriptLocalization.Splash.AgreeAndContinue);
        app.RunUntil(InPlay, "the play scene");
        app.Host.Step(10);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);
    }

    /// <summary>
    /// Picks the chooser's tile, waits for the avatar to land on the floor and for the scan hint to finish its swing,
    /// which it does within one pair of moves.
    /// </summary>
    public static AvatarAdjuster ChooseAndPlace(ScenarioApp app, string tile)
    {
        app.Click(tile);
        app.RunUntil(() => Avatar is { IsTryingRespawn: false } && !Shows(app, Chooser), "the avatar on the floor");
        var landed = Time.UnscaledElapsed;
        app.StepUntil(() => !Shows(app, ScanInfo), 1000, "the scan hint to go after the landing");
        Assert.InRange(Time.UnscaledElapsed - landed, 0, ScanSwingPairMilliseconds / 1000.0 + 0.1);
        // The avatar settles on its feet.
        app.Advance(500);
        var avatar = Avatar!;
        AssertOnTheFloor(avatar, "placed");
        AssertInView(avatar, "placed");
        return avatar;
    }

    /// <summary>First start into play with the tutorial skipped and the current avatar chosen to walk with.</summary>
    public static AvatarAdjuster SkipIntoPlay(ScenarioApp app)
    {
        app.Start();
        AgreeToTheTerms(app);
        app.RunUntil(() => Shows(app, "TutorialOpeningPanel"), "the tutorial's opening panel");
        app.Click("TutorialSkipButton");
        app.RunUntil(() => Shows(app, WalkWithChooser.CurrentAvatarTileName()), "the walk-with chooser");
        return ChooseAndPlace(app, WalkWithChooser.CurrentAvatarTileName());
    }

    public static void AssertOnTheFloor(AvatarAdjuster avatar, string when)
    {
        var position = avatar.Transform.Position;
        Assert.True(Physics.Raycast(position + Vector3.UnitY, -Vector3.UnitY, out var floor, 1.5f,
            LayerMask.GetMask(Engine.AR.DepthMeshLayer.Name)), $"{when}: no floor below the avatar at {position}");
        Assert.InRange(position.Y - floor.Point.Y, -0.05f, 0.2f);
    }

    /// <summary>The avatar's feet and head are drawn inside the screen.</summary>
    public static void AssertInView(AvatarAdjuster avatar, string when)
    {
        var camera = Engine.Rendering.Camera.Main!;
        foreach (var height in new[] { 0.05f, 1.2f })
        {
            var p = camera.WorldToScreenPoint(avatar.Transform.Position + new Vector3(0, height, 0));
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height,
                $"{when}: the avatar at height {height} is drawn at {p}, outside the {Screen.Width}x{Screen.Height} screen");
        }
    }

    /// <summary>Each control lies wholly on the screen.</summary>
    public static void AssertOnScreen(ScenarioApp app, params string[] names)
    {
        UiSystem.ForceLayout();
        foreach (var name in names)
        {
            var rect = app.Find(name, "see").RectTransform().ScreenRect;
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= Screen.Width + 0.5f && rect.YMax <= Screen.Height + 0.5f,
                $"'{name}' at {rect} is not wholly on the {Screen.Width}x{Screen.Height} screen");
        }
    }

    /// <summary>Walks with the joystick and checks the avatar moved at least this far over the floor.</summary>
    public static void Walk(ScenarioApp app, AvatarAdjuster avatar, Vector2 push, int milliseconds, float atLeast)
    {
        var start = avatar.Transform.Position;
        app.WalkWithTheJoystick(push, milliseconds);
        var walked = avatar.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > atLeast, $"walked only {walked}");
        app.Advance(500);
        AssertOnTheFloor(avatar, "after the walk");
    }

    /// <summary>The play screen's two layouts: the side buttons and the joystick where each orientation puts them.</summary>
    public static void AssertLayout(ScenarioApp app, bool landscape)
    {
        Assert.Equal(landscape, Shows(app, "SideButtonsForLandscape"));
        Assert.Equal(!landscape, Shows(app, "SideButtonsForPortrait"));
        Assert.Equal(!landscape, Shows(app, "HeaderLogo"));
        Assert.Equal(landscape ? PlayScreenController.JoystickLandscapePosition : PlayScreenController.JoystickPortraitPosition,
            app.Find("Joystick", "see").RectTransform().AnchoredPosition);
        AssertOnScreen(app, "Joystick", "SettingButton", "AvatarSettingButton", "MotionButton0", "MotionButton1", "CameraButton",
            "LookAtCameraButton", "MoveMotionChangeButton");
    }
}
