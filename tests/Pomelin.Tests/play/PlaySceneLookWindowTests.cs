using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>
/// How the placed avatar looks in the room, in a real window through the app's own start: its shadow on the detected
/// floor where it stands, walking away (its back lit, not a silhouette) and behind the table; the jump at its peak;
/// the skateboard under its feet about a leg long, and ridden. Screenshots go to test-output/window/look-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlaySceneLookWindowTests
{
    // Past the buttons' 500 ms guard against repeated taps, at 60 frames a second.
    private const int GuardFrames = 32;

    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    private static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    [Fact]
    public void The_avatar_casts_its_shadow_on_the_floor_jumps_in_view_of_its_pose_and_rides_a_board_its_size()
    {
        using var run = new WindowFirstRun("pomelin-look-");
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin look test",
               }))
        {
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            Run();
        }
    }

    private void Run()
    {
        PomelinApp.Start(TestAppServices.ForApp());
        m_Host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
        m_Host.Step(5);
        m_Pointer.Click(m_Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        m_Host.RunUntilReal(InPlay);
        m_Host.Step(10);
        Click("TutorialSkipButton");
        Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        m_Host.RunUntilReal(() => Avatar is { IsTryingRespawn: false } && m_Pointer.TryFind("TakeWalkWithDialog") is null);
        m_Host.Step(150);
        var avatar = Avatar!;
        var animator = avatar.GetComponent<Animator>()!;
        AssertCastsItsShadow(avatar, "look-1-placed");

        // Away from the camera: the back the camera sees is lit from the camera's side.
        UiSystem.ForceLayout();
        var stick = m_Pointer.Find("Background").RectTransform().ScreenRect;
        m_Pointer.Press(stick.Center);
        m_Host.Step(12);
        // Up on the stick: the interface's y grows upward.
        m_Pointer.MoveTo(stick.Center + new Vector2(0, stick.Height / 2));
        m_Host.Step(90);
        var back = Brightness(Pixel(Capture("look-2-walking-away"), animator.GetBoneTransform(HumanoidBone.Spine)!.Position));
        Assert.True(Vector3.Dot(avatar.Transform.Forward, Vector3.Normalize(Camera.Main!.Transform.Forward with { Y = 0 })) > 0.7f,
            $"the avatar walks toward {avatar.Transform.Forward}, not away");
        AssertCastsItsShadow(avatar, "look-2-walking-away");
        Assert.True(back > 90, $"the avatar's back is dark, {back} of 255");
        m_Pointer.Release();
        m_Host.Step(60);

        // The jump, shot at its peak.
        var motion = avatar.GetComponent<MotionBehaviour>()!;
        var ground = avatar.Transform.Position.Y;
        var top = ground;
        var stateAtTop = "";
        m_Pointer.Click("MotionButton0");
        for (var i = 0; i < 90; i++)
        {
            m_Host.Step();
            if (avatar.Transform.Position.Y > top)
            {
                top = avatar.Transform.Position.Y;
                // The state it shows or blends into.
                stateAtTop = (animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0)).Name;
                Capture("look-3-jump-peak");
            }
        }
        Assert.Equal(CharacterControllerAsset.JumpAirState, stateAtTop);
        m_Host.RunUntil(() => motion.IsIdle, 600);
        m_Host.Step(GuardFrames);

        // Behind the table, as a tap on the floor there would place it.
        var table = SimulatedRoomTable();
        // Past its far edge, on the side nearer the middle of the view.
        avatar.Respawn(new Vector3(table.X - 0.4f, PlayAppRun.FloorHeight(), table.Y + 0.65f));
        m_Host.Step(150);
        AssertCastsItsShadow(avatar, "look-4-behind-the-table");
        avatar.Respawn(new Vector3(table.X - 1.1f, PlayAppRun.FloorHeight(), table.Y));
        m_Host.Step(150);

        // The skateboard: under the feet, about a leg long, then ridden.
        var leg = (animator.GetBoneTransform(HumanoidBone.LeftUpperLeg)!.Position.Y + animator.GetBoneTransform(HumanoidBone.RightUpperLeg)!.Position.Y) / 2
                  - PlayAppRun.FloorHeight();
        Click("MoveMotionChangeButton");
        Click("Skateboard");
        m_Host.Step(90);
        var board = avatar.GetComponent<ExtendedMoveBehaviour>()!.extendedObject!;
        var length = board.GetComponentsInChildren<MeshRenderer>().Max(r => r.SharedMesh!.Bounds.Size.Z * r.Transform.LossyScale.Z);
        Capture("look-5-skateboard");
        Assert.InRange(length / leg, 0.8f, 2f);
        m_Pointer.Press(stick.Center);
        m_Host.Step(12);
        m_Pointer.MoveTo(stick.Center + new Vector2(stick.Width / 2, 0));
        m_Host.Step(25);
        Capture("look-6-skateboard-ridden");
        m_Pointer.Release();
        m_Host.Step(2);
    }

    // The table's middle on the floor (x, z), from the room the phone sees.
    private static Vector2 SimulatedRoomTable()
    {
        var room = Engine.AR.SimulatedRoom.Load(Engine.AR.SimulatedRoom.DefaultRoomPath);
        var table = room.Description.Boxes.Single(b => b.Name == "table");
        return new Vector2(table.Position[0], table.Position[1]);
    }

    // Where the light through the avatar's body meets the floor, the floor is darker with the avatar casting shadows
    // than without.
    private void AssertCastsItsShadow(AvatarAdjuster avatar, string shot)
    {
        var animator = avatar.GetComponent<Animator>()!;
        var light = GameObject.Find(ARSessionScene.LIGHT_NAME)!.Transform.Forward;
        var floor = PlayAppRun.FloorHeight();
        var points = new[] { HumanoidBone.Hips, HumanoidBone.Chest, HumanoidBone.Head }
            .Select(b => animator.GetBoneTransform(b)!.Position)
            .Select(p => p + light * ((p.Y - floor) / -light.Y))
            .ToArray();
        var withShadow = Capture(shot);
        var renderers = avatar.GetComponentsInChildren<Renderer>();
        foreach (var renderer in renderers)
        {
            renderer.CastShadows = false;
        }
        var without = ScreenAfterAFrame();
        foreach (var renderer in renderers)
        {
            renderer.CastShadows = true;
        }
        var darkening = points.Max(p => Brightness(Pixel(without, p)) - Brightness(Pixel(withShadow, p)));
        Assert.True(darkening > 15, $"{shot}: the floor under the avatar's shadow is darker by only {darkening}");
    }

    private Texture2D Capture(string shot)
    {
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    private Texture2D ScreenAfterAFrame()
    {
        m_Host.Step();
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    private static Color32 Pixel(Texture2D screen, Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return screen.GetPixel(Math.Clamp((int)p.X, 0, screen.Width - 1), Math.Clamp((int)p.Y, 0, screen.Height - 1));
    }

    private static float Brightness(Color32 c) => (c.R + c.G + c.B) / 3f;

    private void Click(string name)
    {
        m_Pointer.Click(name);
        m_Host.Step(GuardFrames);
    }
}
