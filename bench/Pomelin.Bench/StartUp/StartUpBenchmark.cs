using System.Diagnostics;
using System.Globalization;
using Pomelin.Desktop;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Media;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using DesktopProgram = Pomelin.Desktop.Program;

namespace Pomelin.Bench.StartUp;

/// <summary>
/// The program's whole start into play, timed from outside: from starting the program as a process to the play
/// screen's first frame on the screen (it says so and ends, see <see cref="DesktopProgram.ExitAfterPlayFrameVariable"/>), for a
/// returning user (the first run's four avatars in the library, the terms agreed, the tutorial done), against starting
/// a process of this benchmark that opens a window of the same size through the engine's WindowHost and draws one
/// empty frame. The program's own first frame (<see cref="DesktopProgram.ExitAfterFirstFrameVariable"/>) is timed beside them.
/// All are started the same way (dotnet and the assembly, from this folder, on one prepared data folder), in turn,
/// after one unmeasured round; the figures are medians. The start into play includes the logo's fade-in and the
/// splash message, which last a set time. Run it published, precompiled as the app is, under a display:
///   dotnet publish bench/Pomelin.Bench -c Release --use-current-runtime -o bench/Pomelin.Bench/bin/publish
///   xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet bench/Pomelin.Bench/bin/publish/Pomelin.Bench.dll startup [runs]
/// </summary>
internal static class StartUpBenchmark
{
    public const string Command = "startup";
    public const string AnchorCommand = "startup-anchor";

    private const int DefaultRuns = 7;
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        if (args[0] == AnchorCommand)
        {
            return DrawOneEmptyFrame();
        }
        if (!X11Display.IsAvailable())
        {
            Console.WriteLine("The start-up benchmark opens windows; run it under xvfb-run -a.");
            return 1;
        }
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : DefaultRuns;
        var program = Path.Combine(AppContext.BaseDirectory, "Pomelin.Desktop.dll");
        var anchor = typeof(StartUpBenchmark).Assembly.Location;
        var folder = Directory.CreateTempSubdirectory("pomelin-bench-startup-").FullName;
        try
        {
            PrepareReturningUser(program, folder);
            var window = new List<double>();
            var firstFrame = new List<double>();
            var play = new List<double>();
            for (var round = 0; round <= runs; round++)
            {
                var w = TimeToFrame(folder, anchor, AnchorCommand, null);
                var f = TimeToFrame(folder, program, null, DesktopProgram.ExitAfterFirstFrameVariable);
                var p = TimeToFrame(folder, program, null, DesktopProgram.ExitAfterPlayFrameVariable);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// {(round == 0 ? "unmeasured" : "round " + round)}: window {w:0} ms, program's first frame {f:0} ms, play screen {p:0} ms"));
                if (round > 0)
                {
                    window.Add(w);
                    firstFrame.Add(f);
                    play.Add(p);
                }
            }
            var anchorMedian = Median(window);
            Console.WriteLine();
            Console.WriteLine($"From process start to the frame on the screen, medians of {runs} runs " +
                "(the play screen's figure includes the logo's fade-in and the splash message, which last a set time)");
            Console.WriteLine("| start | median ms | ratio to the empty window |");
            Console.WriteLine("|---|---|---|");
            foreach (var (label, times) in new[]
                     {
                         ("a window of the same size, one empty frame (anchor)", window),
                         ("the program's first frame (the logo)", firstFrame),
                         ("the play screen's first frame, four avatars in the library", play),
                     })
            {
                var median = Median(times);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {median:0} | {median / anchorMedian:0.00}x |"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The anchor's process: the program's window options, so the window has the size the program's has.
    private static int DrawOneEmptyFrame()
    {
        using var host = new WindowHost(DesktopWindow.Options());
        // A frame is presented when the next one begins.
        host.Step(2);
        Console.WriteLine(DesktopProgram.FrameShownMessage);
        return 0;
    }

    // A run of the program without a window makes the first run's data; then the person agrees and finishes the tutorial.
    private static void PrepareReturningUser(string program, string folder)
    {
        var headless = Start(folder, program, "--headless", null);
        headless.StandardOutput.ReadToEnd();
        Finish(headless, "the headless first run");
        using var preferences = new SqlitePreferences(Path.Combine(folder, "data", SqlitePreferences.DefaultFileName));
        var stored = new StoredDocument<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING, preferences: () => preferences);
        var setting = stored.Read() ?? throw new InvalidOperationException("The first run stored no settings.");
        setting.HasAgreementToTerms = true;
        setting.IsTutorialFinished = true;
        stored.Write(setting);
        var library = new StoredDocument<List<MyAvatar>>(MyAvatarRepository.PREF_KEY_MY_AVATAR, preferences: () => preferences).Read();
        if (library?.Count != 4)
        {
            throw new InvalidOperationException($"The first run stored {library?.Count ?? 0} avatars, not the four official ones.");
        }
    }

    // Milliseconds from the start of the process to its line saying the frame is on the screen.
    private static double TimeToFrame(string folder, string assembly, string? argument, string? exitVariable)
    {
        var clock = Stopwatch.StartNew();
        using var child = Start(folder, assembly, argument, exitVariable);
        double? shown = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (shown is null && line.Contains(DesktopProgram.FrameShownMessage, StringComparison.Ordinal))
            {
                shown = clock.Elapsed.TotalMilliseconds;
            }
        }
        Finish(child, Path.GetFileName(assembly) + " " + (argument ?? exitVariable));
        return shown ?? throw new InvalidOperationException($"{Path.GetFileName(assembly)} ended without saying its frame was shown.");
    }

    // As the program's own tests start it: a data folder of its own, English, no keyring, no link registration.
    private static Process Start(string folder, string assembly, string? argument, string? exitVariable)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            ArgumentList = { assembly },
        };
        if (argument is not null)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment[AppFolderLayout.DataDirVariable] = folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment[SystemLanguage.OverrideVariable] = "en_US.UTF-8";
        start.Environment.Remove(ProtectedStoreFactory.SessionBusVariable);
        start.Environment["POMELIN_Links__RegisterScheme"] = "false";
        start.Environment[SingleInstance.RuntimeFolderVariable] = Path.Combine(folder, "run");
        if (exitVariable is not null)
        {
            start.Environment[exitVariable] = "1";
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains("[error]", StringComparison.Ordinal))
            {
                Console.WriteLine("//   " + line);
            }
        };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Finish(Process process, string what)
    {
        if (!process.WaitForExit(s_Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end within {s_Limit.TotalSeconds} s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} ended with exit code {process.ExitCode}");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
