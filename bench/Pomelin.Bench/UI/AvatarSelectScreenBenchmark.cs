using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib.UI;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Raylib_cs;
using Texture2D = Pomelin.Engine.Rendering.Texture2D;
using Color32 = Pomelin.Engine.Rendering.Color32;
using EngineFont = Pomelin.Engine.UI.Text.Font;
using RaylibApi = Raylib_cs.Raylib;

namespace Pomelin.Bench.UI;

/// <summary>
/// The grid part of one activation of the avatar select screen with 36 avatars: the 36 tiles rebuilt from their
/// template, each tile's 512 x 512 icon file decoded, and the frame that uploads and draws them with the Raylib
/// renderer into a render texture of a hidden window. The baseline decodes the same 36 icon files and nothing else.
/// The Ratio column is the activation's cost over the decoding alone (goal: under 1.5x).
/// Needs an X display: xvfb-run -a dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*AvatarSelectScreen*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class AvatarSelectScreenBenchmark
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int IconSize = 512;

    private HeadlessHost m_Host = null!;
    private RaylibUiRenderer m_Renderer = null!;
    private RenderTexture2D m_Target;
    private string m_Folder = null!;
    private AvatarSelectScreen m_Screen = null!;
    private readonly List<string> m_IconFiles = new();

    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() =>
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("InProcess"));
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("this benchmark opens a window: run it under xvfb-run");
        }
        m_Host = new HeadlessHost();
        Log.SetSinks();
        ResourceStore.ContentRoot = FindContent();
        LocalizationService.CurrentLanguage = Languages.Japanese;
        Screen.SetSize(Width, Height);
        m_Folder = Directory.CreateTempSubdirectory("pomelin-bench-select-").FullName;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Folder, "data"), Path.Combine(m_Folder, "cache"),
            Path.Combine(m_Folder, "config"));
        AppPreferences.Current = new InMemoryPreferences();
        PomelinScenes.RegisterAll();
        m_Host.RunTask(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
        FillLibrary();

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetConfigFlags(ConfigFlags.HiddenWindow);
        RaylibApi.InitWindow(Width, Height, "Pomelin avatar select benchmark");
        m_Target = RaylibApi.LoadRenderTexture(Width, Height);
        m_Renderer = new RaylibUiRenderer();

        AppCanvas.EnsureEventSystem();
        var canvas = AppCanvas.Create("AvatarSettingCanvas").GameObject;
        m_Screen = AvatarSelectScreenLayout.Build(canvas);
        // Shown once; its avatar set-up has no scene around it here and ends quietly.
        m_Screen.GameObject.SetActive(true);
        m_Host.Step(5);
        Activation();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Renderer.Dispose();
        RaylibApi.UnloadRenderTexture(m_Target);
        RaylibApi.CloseWindow();
        m_Host.Dispose();
        StaticState.ResetAll();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int DecodeIconsAlone()
    {
        var pixels = 0;
        foreach (var file in m_IconFiles)
        {
            pixels += Texture2D.Decode(File.ReadAllBytes(file)).Width;
        }
        return pixels;
    }

    [Benchmark]
    public void Activation()
    {
        m_Screen.ShowButtons();
        m_Screen.SwitchLimitedNumberOfAvatarArea();
        // The pictures come one frame after the tiles.
        m_Host.Step(2);
        if (m_Screen.buttons.Count(b => b.thumbnail!.Sprite is { } s && s.Texture.Width == IconSize) != Constants.MAX_MY_AVATAR)
        {
            throw new InvalidOperationException("not every tile has its icon");
        }
        RaylibApi.BeginDrawing();
        RaylibApi.BeginTextureMode(m_Target);
        RaylibApi.ClearBackground(Raylib_cs.Color.DarkGray);
        UiSystem.Draw(m_Renderer);
        RaylibApi.EndTextureMode();
        RaylibApi.EndDrawing();
    }

    // 36 avatars of the user's own, each with a photo-like icon (a gradient with noise, so the PNG does not shrink to nothing).
    private void FillLibrary()
    {
        var library = MyAvatarRepository.Instance!;
        library.InitData();
        library.LoadedMyAvatars!.Clear();
        var random = new Random(7);
        var data = AppFolders.Layout.PersistentDataPath;
        Directory.CreateDirectory(data);
        for (var i = 0; i < Constants.MAX_MY_AVATAR; i++)
        {
            var icon = new Texture2D(IconSize, IconSize);
            for (var y = 0; y < IconSize; y++)
            {
                for (var x = 0; x < IconSize; x++)
                {
                    icon.SetPixel(x, y, new Color32((byte)(x / 2 + random.Next(16)), (byte)(y / 2), (byte)(i * 7), 255));
                }
            }
            var file = Path.Combine(data, $"icon{i}.png");
            File.WriteAllBytes(file, icon.EncodeToPng());
            m_IconFiles.Add(file);
            library.LoadedMyAvatars.Add(new MyAvatar
            {
                AvatarId = Guid.NewGuid().ToString(),
                Name = $"アバター{i}",
                CanRename = MyAvatar.RenamePermission.Ok,
                FilePath = $"/model{i}.vrm",
                IconPath = $"/icon{i}.png",
                BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Pink },
            });
        }
        library.ChangeCurrentAvatar(library.LoadedMyAvatars[0].AvatarId!);
    }

    private static string FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, EngineFont.DefaultFontFile)))
                {
                    return candidate;
                }
            }
        }
        throw new DirectoryNotFoundException("the content folder was not found");
    }
}
