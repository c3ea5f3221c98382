using System.Collections.Concurrent;
using Pomelin.Engine.Media;

namespace Pomelin.Tests;

/// <summary>A file picker that answers each pick with the next scripted result (cancelled when none is left) and records the requests.</summary>
public sealed class ScriptedFilePicker : IFilePicker
{
    private readonly ConcurrentQueue<FilePickResult> m_Results = new();
    private readonly ConcurrentQueue<FilePickRequest> m_Requests = new();

    public IReadOnlyList<FilePickRequest> Requests => m_Requests.ToArray();

    public void WillPick(string path) => m_Results.Enqueue(new FilePickResult(FilePickStatus.Picked, path));

    public void WillAnswer(FilePickStatus status) => m_Results.Enqueue(new FilePickResult(status, ""));

    public Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        m_Requests.Enqueue(request);
        return Task.FromResult(m_Results.TryDequeue(out var result) ? result : FilePickResult.Cancelled);
    }
}
