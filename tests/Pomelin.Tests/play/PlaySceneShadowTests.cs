using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Rendering;
using Pomelin.Play.AR;

namespace Pomelin.Tests.Play;

/// <summary>
/// What the running app hands the renderer for the AR view once the avatar is placed: the scene's light and the
/// room's ambient light, shadows drawn as far and as fine as the avatar's shadow loop sets them, and the avatar's
/// shadow received by the ground plane on the detected floor, which shows nothing else.
/// </summary>
public sealed class PlaySceneShadowTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    public static TheoryData<string, Vector2, ShadowResolution> Walks => new()
    {
        // Away from the camera, so it shows its back: farther than 2 m, a high-resolution map.
        { "away", new Vector2(0, 1), ShadowResolution.High },
        // Close to the camera, under 2 m: the very high one.
        { "closer", new Vector2(0, -1), ShadowResolution.VeryHigh },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_avatar_is_lit_from_the_camera_side_and_casts_its_shadow_onto_the_detected_floor(string walk, Vector2 stick, ShadowResolution resolution)
    {
        m_App.FirstRunIntoPlay();
        var adjuster = m_App.PlaceTheCurrentAvatar();
        m_App.WalkWithTheJoystick(stick, 2500);
        // A pass of the shadow loop after the walk.
        m_App.Host.Advance(1100);

        var camera = Camera.Main!;
        var frame = Graphics.Collect(camera);
        var distance = Vector3.Distance(camera.Transform.Position, adjuster.Transform.Position) + 1;
        Assert.True(frame.DrawShadows, walk);
        Assert.Equal(distance, frame.ShadowDistance, 0.05f);
        Assert.Equal(resolution, ShadowSettings.Resolution);
        Assert.Equal(resolution == ShadowResolution.VeryHigh ? 4096 : 2048, frame.ShadowMapSize);

        Assert.Contains(frame.Items, i => i.Renderer.Transform.IsChildOf(adjuster.Transform) && i.Renderer.CastShadows);
        var ground = Assert.Single(frame.Items, i => i.Material.Shader.Name == Shader.ShadowCatcherName);
        Assert.Equal(DepthMeshLayer.Index, ground.Renderer.GameObject.Layer);
        Assert.True(ground.Renderer.ReceiveShadows);
        Assert.False(ground.Renderer.CastShadows);
        Assert.Equal(PlayAppRun.FloorHeight(), ground.Renderer.Transform.Position.Y, 0.01f);
        Assert.True(ground.Material.RenderQueue >= RenderQueue.Transparent);

        // From above and from behind the camera: the side of the avatar the camera sees takes the light.
        var towardsLight = -frame.Light!.Transform.Forward;
        Assert.Equal(ARSessionScene.LIGHT_NAME, frame.Light.Name);
        Assert.True(towardsLight.Y > 0.5f, $"the light comes from {towardsLight}");
        var towardsCamera = Vector3.Normalize((camera.Transform.Position - adjuster.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(towardsLight with { Y = 0 }, towardsCamera) > 0.3f, $"the light comes from {towardsLight}, the camera is toward {towardsCamera}");
        Assert.True(frame.AmbientLight.R + frame.AmbientLight.G + frame.AmbientLight.B > 1f, $"the ambient light is {frame.AmbientLight}");
        if (walk == "away")
        {
            Assert.True(Vector3.Dot(-adjuster.Transform.Forward, towardsLight) > 0.3f, "the avatar's back is in the dark");
        }
    }
}
