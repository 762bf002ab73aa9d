/*
 * Adds up the length of each write in Position and drops the bytes, so a body of unknown size can
 * be measured without a buffer to hold it. WebRequests keeps one for its probes: it calls Reset,
 * copies a response's content in, then reads Length. Nothing here locks, so the total holds only
 * while one copy writes at a time.
 */
namespace Qdm.Platform.Web;

/// <summary>A stream that only counts the bytes written to it: a download whose content is not wanted.</summary>
internal sealed class CountingSink : Stream
{
    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Position;

    public override long Position { get; set; }

    public void Reset() => Position = 0;

    public override void Write(byte[] buffer, int offset, int count) => Position += count;

    public override void Write(ReadOnlySpan<byte> buffer) => Position += buffer.Length;

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        // A cancelled write comes back as a cancelled task and leaves the count as it was.
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        Position += count;
        return Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled(cancellationToken);
        // Finishing within the call lets a copy whose source is also ready complete at once, which
        // ProbeAsync needs for its path without a state machine.
        Position += buffer.Length;
        return ValueTask.CompletedTask;
    }

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
