using System.Numerics;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;

namespace Pomelin.ContentBuilder.Icons;

/// <summary>
/// Photographs each official avatar's head and shoulders with the engine's own renderer, in a small window, from the
/// committed model file. The pictures come from the GPU (often software GL), so they are not byte-stable between
/// machines; they are a separate step (<c>--render-icons</c>), and the determinism test only checks their form.
/// </summary>
public static class AvatarIconRenderer
{
    /// <summary>The size the app photographs the icons of added avatars at.</summary>
    public const int Size = 512;

    /// <summary>The icon's resource path beside the model, as the avatar table names it.</summary>
    public static string IconPath(OfficialAvatars.Entry avatar) =>
        Path.GetDirectoryName(avatar.ResourcePath)!.Replace('\\', '/') + "/icon_" + avatar.Style.Name;

    /// <summary>Renders every official avatar's icon from the models under contentRoot; returns the written paths.</summary>
    public static IReadOnlyList<string> RenderAll(string contentRoot)
    {
        var written = new List<string>();
        foreach (var avatar in OfficialAvatars.All)
        {
            string relative = IconPath(avatar) + ".png";
            Render(avatar, contentRoot, Path.Combine(contentRoot, avatar.ResourcePath + (avatar.IsVrm ? ".vrm" : ".glb")), Path.Combine(contentRoot, relative));
            written.Add(relative);
        }
        return written;
    }

    private static void Render(OfficialAvatars.Entry avatar, string contentRoot, string modelPath, string pngPath)
    {
        using var host = new WindowHost(new WindowOptions
        {
            Width = Size, Height = Size, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin icon",
        });
        var import = ModelImporter.ImportAsync(modelPath);
        for (int frame = 0; !import.IsCompleted; frame++)
        {
            if (frame > 600)
            {
                throw new InvalidOperationException($"{modelPath} did not import.");
            }
            host.Step();
        }
        var model = import.GetAwaiter().GetResult();
        StandIdle(model.Root.Transform, contentRoot);

        // Both kinds face +Z once built (VRM files are turned round), so the camera stands in front on +Z.
        var head = model.Nodes.First(n => n.Name == "Head").Transform;
        var neck = model.Nodes.First(n => n.Name == "Neck").Transform;
        float headSize = avatar.Style.Height * avatar.Style.HeadShare;
        var target = head.Position + new Vector3(0, headSize * 0.2f, 0);
        target.Y = (target.Y + neck.Position.Y) / 2;

        var camera = new GameObject("Icon Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.FieldOfView = 25;
        camera.BackgroundColor = Backgrounds[avatar.Style.Name];
        // Far enough that head and shoulders fill the frame: about 2.4 head heights top to bottom.
        float distance = headSize * 2.4f / 2 / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        camera.Transform.Position = target + new Vector3(0, headSize * 0.1f, distance);
        camera.Transform.LookAt(target);
        var sun = new GameObject("Icon Light").AddComponent<Light>();
        // Nearly frontal, so the toon shading leaves the face lit; the lit shader of the GLB characters gets a
        // dimmer light, or light skin washes out to white.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.3f, -0.5f, -1f), Vector3.UnitY);
        sun.Intensity = avatar.IsVrm ? 1f : 0.8f;

        host.Step(3);
        Directory.CreateDirectory(Path.GetDirectoryName(pngPath)!);
        host.SaveScreenshot(pngPath);
    }

    /// <summary>Pale tints of each avatar's wall colour (pink, emerald green, blue purple, yellow).</summary>
    private static readonly Dictionary<string, Color> Backgrounds = new()
    {
        ["Lumahare"] = new Color(0.98f, 0.78f, 0.86f),
        ["Orvel"] = new Color(0.66f, 0.9f, 0.78f),
        ["Vesnia"] = new Color(0.74f, 0.74f, 0.95f),
        ["Quill"] = new Color(0.99f, 0.9f, 0.55f),
    };

    /// <summary>The idle clip's first frame, so the arms hang down instead of spreading out of the picture.</summary>
    private static void StandIdle(Transform root, string contentRoot)
    {
        var mapping = HumanBone.All.ToDictionary(b => b.NodeName, b => Enum.Parse<HumanoidBone>(b.VrmName, ignoreCase: true));
        var idle = AnimationClipFile.Read(File.ReadAllBytes(Path.Combine(contentRoot, "Animations/Humanoid/idle.clip")));
        HumanoidAvatar.Build(root, mapping).ApplyPose(AnimationPose.Sample(idle, 0));
    }
}
