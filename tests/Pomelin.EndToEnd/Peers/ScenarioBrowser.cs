using System.Collections.Concurrent;
using System.Diagnostics;
using Pomelin.Desktop;
using Pomelin.Engine.Platform;
using Pomelin.Tests.Sources.HubKit.OAuth;

namespace Pomelin.EndToEnd.Peers;

/// <summary>
/// The desktop's browser as the app under test meets it: an "xdg-open" first on the PATH that only writes down the
/// address, read here and followed by <see cref="FakeBrowser"/>. A sign-in's redirect to the loopback listener is
/// fetched; a "pomelin://" link is handed to the running app by starting the program a second time with it, as the
/// desktop would.
/// </summary>
public sealed class ScenarioBrowser : IDisposable
{
    private readonly string m_QueueFile;
    private readonly FakeBrowser m_Browser;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Reading;

    /// <param name="binFolder">A folder put first on the PATH of the app under test.</param>
    public ScenarioBrowser(string binFolder)
    {
        Directory.CreateDirectory(binFolder);
        m_QueueFile = Path.Combine(binFolder, "opened.txt");
        File.WriteAllText(m_QueueFile, "");
        var opener = Path.Combine(binFolder, UrlOpener.OpenCommand);
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{m_QueueFile}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        m_Browser = new FakeBrowser(StartTheProgramWith);
        m_Reading = Task.Run(ReadAsync);
    }

    /// <summary>Every address the app opened, in order.</summary>
    public ConcurrentQueue<string> Opened { get; } = new();

    /// <summary>What the browser showed at the end of each followed redirect, or "handed over: true|false".</summary>
    public ConcurrentQueue<string> Pages => m_Browser.Pages;

    /// <summary>The exit codes of the program's second starts, in order.</summary>
    public ConcurrentQueue<int> HandOverExits { get; } = new();

    public void Dispose()
    {
        m_Stop.Cancel();
        try
        {
            m_Reading.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Stopped while reading.
        }
        m_Browser.Dispose();
    }

    private async Task ReadAsync()
    {
        var seen = 0;
        while (!m_Stop.IsCancellationRequested)
        {
            // Only whole lines: the opener may be writing the last one.
            var lines = File.ReadAllText(m_QueueFile).Split('\n')[..^1];
            for (; seen < lines.Length; seen++)
            {
                Opened.Enqueue(lines[seen]);
                // Followed as the browser of a person who signs in would.
                m_Browser.Start(UrlOpener.OpenCommand, new[] { lines[seen] });
            }
            try
            {
                await Task.Delay(50, m_Stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private bool StartTheProgramWith(string link)
    {
        // The test host is not the program: start the program's own file with the dotnet host.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(DesktopLinks).Assembly.Location);
        start.ArgumentList.Add(link);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            return false;
        }
        HandOverExits.Enqueue(process.ExitCode);
        return process.ExitCode == 0;
    }
}
