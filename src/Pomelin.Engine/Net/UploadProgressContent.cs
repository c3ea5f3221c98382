/*
 * Sends another content's body in chunks, reporting progress after each write. The constructor
 * copies the inner headers; sending then reads the whole body into memory before the first chunk
 * goes out. Progress counts bytes the stream has accepted, not bytes the server has received.
 */
using System.Net;
using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>Wraps a request body and reports how much of it has been written to the connection.</summary>
internal sealed class UploadProgressContent : HttpContent
{
    private const int ChunkBytes = 64 * 1024;

    private readonly HttpContent m_Inner;
    private readonly IProgress<double> m_Progress;

    public UploadProgressContent(HttpContent inner, IProgress<double> progress)
    {
        m_Inner = inner;
        m_Progress = progress;
        foreach (var (name, values) in inner.Headers)
        {
            // Content-Length is left out because TryComputeLength supplies it from the inner
            // content.
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                Headers.TryAddWithoutValidation(name, values);
            }
        }
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var body = await m_Inner.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        var tracker = new ProgressTracker(m_Progress, body.Length);
        // A body of 150,000 bytes goes out as 65,536, 65,536 and 18,928, reporting 65,536, 131,072
        // and 150,000; an empty body skips the loop and only completes.
        for (var offset = 0; offset < body.Length; offset += ChunkBytes)
        {
            var count = Math.Min(ChunkBytes, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            tracker.Report(offset + count);
        }
        tracker.Complete();
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        // An unknown inner length becomes -1, so the method returns false.
        length = m_Inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    /// <summary>
    /// Disposing this wrapper also disposes the inner content, so callers hand over ownership.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_Inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
