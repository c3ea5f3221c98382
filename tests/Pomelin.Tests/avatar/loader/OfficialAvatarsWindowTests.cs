/*
 * Opens a real window, installs the process-wide services that loading needs, builds a camera, a
 * light and a floor, then loads four built-in avatars one after another through LoaderFactory.
 * Each avatar is moved to the origin, given time to settle, captured in a screenshot and checked
 * by the lowest point of its skinned meshes. The services live in static state, so they must be in
 * place before the first load, and the finally block resets them for the tests that follow.
 */
using System.Numerics;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>The four official avatars loaded by the app's loader and put on a floor in a real window.</summary>
[Trait("Category", "Window")]
public sealed class OfficialAvatarsWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Fact]
    public void Each_official_avatar_loads_and_stands_on_the_floor()
    {
        // A fresh folder for each run holds data, cache and config, so the user's own folders are
        // not touched and the whole tree can be deleted at the end.
        var data = Directory.CreateTempSubdirectory("pomelin-avatars-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin avatars test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            LocalizationService.SetTable(TermTable.ReadFile(RepositoryContent.File("Localization/terms.json")));
            AppPreferences.Current = new InMemoryPreferences();
            AppFolders.Layout = new AppFolderLayout(Path.Combine(data, "data"), Path.Combine(data, "cache"), Path.Combine(data, "config"));
            ShellPrefabs.RegisterAll();
            AppCanvas.Create();
            CharacterControllerAsset.Register();
            Pomelin.Avatar.Humanoid.HumanoidMapperAssets.RegisterEnsemble();
            AvatarLibrary.Current = new TestLibrary();

            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.55f, 0.62f, 0.7f);
            camera.FieldOfView = 40;
            camera.Transform.Position = new Vector3(0, 0.35f, 1.1f);
            camera.Transform.LookAt(new Vector3(0, 0.18f, 0));
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.6f, -1f, -0.8f), Vector3.UnitY);
            var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
            floor.SharedMesh = PrimitiveMeshes.Plane(6);
            floor.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0.85f, 0.82f, 0.78f) };
            // The floor is what AR detection would give: a collider on "DepthMesh", where the avatar's spawner looks.
            if (LayerMask.NameToLayer("DepthMesh") < 0)
            {
                LayerMask.Define(8, "DepthMesh");
            }
            floor.GameObject.Layer = LayerMask.NameToLayer("DepthMesh");
            var floorBody = floor.GameObject.AddComponent<BoxCollider>();
            floorBody.Size = new Vector3(6, 0.1f, 6);
            // The box is 0.1 thick and its centre lies 0.05 below zero, so its top is at -0.05 +
            // 0.1 / 2 = 0, level with the visible plane.
            floorBody.Center = new Vector3(0, -0.05f, 0);

            var avatars = new[]
            {
                (1, "Avatars/Orvel/Orvel"), (2, "Avatars/Vesnia/Vesnia"), (3, "Avatars/Quill/Quill"), (4, "Avatars/Lumahare/lumahare"),
            };
            foreach (var (number, path) in avatars)
            {
                // The id prefix is the one TestRecord.IsDefaultOfficialAvatar tests for, so the
                // record counts as an official avatar.
                var record = new TestRecord { AvatarId = "brightfen-000-0000-0000-00000000000" + number, FilePath = path };
                var load = LoaderFactory.Create(record).LoadAsync(record);
                // The import runs on the thread pool.
                host.RunUntilReal(() => load.IsCompleted);
                Assert.True(load.IsCompletedSuccessfully, $"{path} did not load");
                var root = LoaderScene.Result(load);
                Assert.NotNull(root);
                root!.Transform.Position = Vector3.Zero;
                root.Transform.Rotation = Quaternion.Identity;
                host.Step(90); // settle in the idle pose
                host.SaveScreenshot(Path.Combine(OutputFolder, $"official-avatar-{number}.png"));

                // Min throws on an empty sequence, so an avatar without a skinned mesh fails here
                // too. The bounds are read after the settling frames, so they belong to the idle
                // pose and not to the pose of the file.
                var feet = root.GetComponentsInChildren<SkinnedMeshRenderer>().Min(r => r.Bounds.Min.Y);
                // Put on the floor, the avatar stands on it and does not sink through it.
                Assert.True(feet > -0.05f, $"{path}: feet at {feet}, root at {root.Transform.Position}");
            }
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the static
            // state is reset and the folder is deleted.
            StaticState.ResetAll();
            Directory.Delete(data, recursive: true);
        }
    }
}
