namespace Pomelin.Engine.Platform;

/// <summary>
/// A running program whose standard input is written and whose standard output is read as bytes, as ffmpeg is fed
/// frames or gives microphone samples. Disposing it kills the program when it is still running.
/// </summary>
public interface IStreamingProcess : IDisposable
{
    /// <summary>The program's standard input; closing it tells the program that the input has ended.</summary>
    Stream StandardInput { get; }

    /// <summary>The program's standard output.</summary>
    Stream StandardOutput { get; }

    /// <summary>Completes when the program has ended, with its exit code and last error line.</summary>
    Task<ProcessExit> Exited { get; }

    /// <summary>Ends the program and whatever it started.</summary>
    void Kill();
}
