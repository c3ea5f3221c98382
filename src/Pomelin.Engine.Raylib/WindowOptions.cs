namespace Pomelin.Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Portrait by default, like the phone the app was made for.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Pomelin";

    /// <summary>Whether a window larger than the screen's work area is shrunk into it (its ratio kept).</summary>
    public bool FitToWorkArea { get; init; } = true;

    /// <summary>
    /// A file that remembers the window's size: the window opens at the size kept there (fitted to the work area)
    /// instead of <see cref="Width"/> and <see cref="Height"/>, and keeps the size it has when it closes. None: not remembered.
    /// </summary>
    public string? SizeFile { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the real-time loop aims at; 0 draws as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether to open the sound device (a silent one is used when off or when none opens).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Frame length of <see cref="WindowHost.Step"/> (tests and tools run on this fixed clock).</summary>
    public double StepMilliseconds { get; init; } = 1000.0 / 60.0;
}
