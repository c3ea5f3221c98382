using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>The avatar walks a square on the floor and jumps in a real window; the frames are saved to be looked at.</summary>
[Trait("Category", "Window")]
public sealed class LocomotionWindowTests : IDisposable
{
    private const int FramesPerSide = 150;
    private readonly WindowHost m_Host = new(new WindowOptions
    {
        Width = 320, Height = 240, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin locomotion test",
    });

    public void Dispose() => m_Host.Dispose();

    private static string OutputFolder => Path.Combine(Path.GetDirectoryName(RepositoryContent.Folder)!, "test-output", "window");

    private void Capture(string name)
    {
        Directory.CreateDirectory(OutputFolder);
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(OutputFolder, name + ".png"));
    }

    private static Material Lit(Color color) => new(Shader.Find(Shader.StandardName)!) { Color = color };

    [Fact]
    public void The_avatar_walks_a_square_on_the_floor_and_jumps()
    {
        // At the avatar-room size, so the stick runs it at the full speed of 0.5 per second.
        var avatar = new LocomotionAvatar(scale: LocomotionAvatar.InitialScale * 2, withMesh: true);
        avatar.Root.GetComponentInChildren<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.9f, 0.3f, 0.2f));
        var nose = new GameObject("nose").AddComponent<MeshRenderer>();
        nose.SharedMesh = PrimitiveMeshes.Cube(0.3f);
        nose.SharedMaterial = Lit(new Color(0.2f, 0.3f, 0.9f));
        nose.Transform.SetParent(avatar.Root.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 0.8f, 0.55f);
        var floor = new GameObject("floor mesh").AddComponent<MeshRenderer>();
        floor.SharedMesh = PrimitiveMeshes.Plane(6);
        floor.SharedMaterial = Lit(new Color(0.75f, 0.75f, 0.7f));
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Transform.LookRotation(new Vector3(-0.8f, -1f, 0.6f), Vector3.UnitY);
        avatar.Camera.Transform.Position = new Vector3(0.5f, 2.2f, -2.2f);
        avatar.Camera.Transform.LookAt(new Vector3(0.5f, 0, 0.6f));
        avatar.Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        m_Host.Step(10);
        Capture("locomotion-0-start");

        // Away from the camera, to its left (+X), toward it, and back to the right.
        var sides = new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0) };
        var corners = new List<Vector3>();
        for (var i = 0; i < sides.Length; i++)
        {
            avatar.Stick!.input = sides[i];
            m_Host.Step(FramesPerSide);
            corners.Add(avatar.Position);
            Capture($"locomotion-{i + 1}-corner");
        }
        avatar.Stick!.input = Vector2.Zero;
        m_Host.Step(30);

        Assert.True(corners[0].Z > 0.8f, $"first corner {corners[0]}");
        Assert.True(corners[1].X > 0.8f && corners[1].Z > 0.8f, $"second corner {corners[1]}");
        Assert.True(corners[2].X > 0.8f && corners[2].Z < 0.5f, $"third corner {corners[2]}");
        Assert.True(new Vector2(avatar.Position.X, avatar.Position.Z).Length() < 0.5f, $"ended at {avatar.Position}");

        avatar.Move.Jump();
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            m_Host.Step();
            if (avatar.Position.Y > highest)
            {
                highest = avatar.Position.Y;
            }
            if (i == 15)
            {
                Capture("locomotion-5-jump");
            }
        }
        m_Host.Step(60);

        Assert.True(highest > 0.2f, $"jumped only {highest}");
        Assert.True(avatar.Basic.IsGrounded());
        Capture("locomotion-6-landed");
    }
}
