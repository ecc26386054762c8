/*
 * Wraps a response body stream and counts the bytes written, so that a rule's offset can be found
 * however the body is split into writes. The synchronous and array-based writes lead into the one
 * memory-based WriteAsync, where the fault is applied. Once a drop or stall has begun, later
 * writes throw instead of reaching the inner stream.
 */
namespace Backend.Faults;

/// <summary>Passes the response body through, dropping or corrupting it at a chosen offset.</summary>
internal sealed class FaultStream(Stream inner, FaultRule rule, Func<Task> drop, CancellationToken requestAborted) : Stream
{
    /// <summary>
    /// Body offset of the next write. It advances before the inner write, and by the full buffer
    /// length even when a fault cuts the buffer short.
    /// </summary>
    private long _written;
    private bool _dropped;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_dropped)
        {
            throw new OperationCanceledException("The connection was dropped on purpose.");
        }

        var start = _written;
        _written += buffer.Length;
        switch (rule.Kind)
        {
            // The comparison is strict, so a body of exactly AfterBytes bytes passes whole. With
            // AfterBytes 10, 8 bytes written and a 5-byte buffer, the total becomes 13 and keep is
            // 2.
            case FaultKind.DropAfterBytes when _written > rule.AfterBytes:
                var keep = (int)Math.Max(0, rule.AfterBytes - start);
                if (keep > 0)
                {
                    await inner.WriteAsync(buffer[..keep], cancellationToken).ConfigureAwait(false);
                }

                // Pushes the kept bytes on before the connection goes.
                await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                _dropped = true;
                await drop().ConfigureAwait(false);
                throw new OperationCanceledException("The connection was dropped on purpose.");
            case FaultKind.StallAfterBytes when _written > rule.AfterBytes:
                var before = (int)Math.Max(0, rule.AfterBytes - start);
                if (before > 0)
                {
                    await inner.WriteAsync(buffer[..before], cancellationToken).ConfigureAwait(false);
                }

                await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                _dropped = true;
                // Ends only when requestAborted is cancelled, and then by throwing; the write's
                // own token is not watched here.
                await Task.Delay(Timeout.Infinite, requestAborted).ConfigureAwait(false);
                return;
            case FaultKind.CorruptByte when rule.AfterBytes >= start && rule.AfterBytes < _written:
                // The caller's buffer is read-only, so the flip is made in a copy. With AfterBytes
                // 10 and start 8, index 2 changes.
                var copy = buffer.ToArray();
                copy[rule.AfterBytes - start] ^= 0xFF;
                await inner.WriteAsync(copy, cancellationToken).ConfigureAwait(false);
                return;
            default:
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
                return;
        }
    }
}
