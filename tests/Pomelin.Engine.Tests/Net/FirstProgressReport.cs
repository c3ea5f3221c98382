namespace Pomelin.Engine.Tests.Net;

/// <summary>
/// Completes <see cref="Reported"/> at the first progress report, i.e. once the client has the headers and
/// some of the body; a route awaits it before it breaks the connection, so the break lands mid-body.
/// </summary>
internal sealed class FirstProgressReport : IProgress<double>
{
    private readonly TaskCompletionSource m_Reported = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Reported => m_Reported.Task;

    public void Report(double value) => m_Reported.TrySetResult();
}
