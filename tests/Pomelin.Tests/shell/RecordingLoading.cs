using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

/// <summary>Keeps every call made to the loading overlay, as "Show(loop)", "Dismiss" and "Progress(value)".</summary>
public sealed class RecordingLoading : ILoading
{
    public List<string> Calls { get; } = new();

    public void ShowLoading(bool loop) => Calls.Add($"Show({loop})");

    public void DismissLoading() => Calls.Add("Dismiss");

    public void SetProgress(float progress) => Calls.Add($"Progress({progress})");
}
