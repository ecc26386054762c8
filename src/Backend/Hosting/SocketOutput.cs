using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Win32.SafeHandles;

namespace Backend.Hosting;

/// <summary>
/// A plain-HTTP connection's answers go out on its socket from here instead of through the transport's pipe, so
/// that a file's bytes can follow the headers straight from the page cache (sendfile, see <see cref="FileSender"/>):
/// copied through a buffer, a large file on one connection spent most of its time in the kernel copying the bytes
/// in and zeroing the pages each send allocated. A flush sends what was written and completes once the socket has
/// taken it, which is when the transport's pipe would have let the writer go on as well.
/// </summary>
internal static class SocketOutput
{
    public static ConnectionDelegate Use(ConnectionDelegate next) => async context =>
    {
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var transport = context.Transport;
        var writer = new Writer(socket, context);
        context.Features.Set(new FileSender(writer));
        context.Transport = new DuplexPipe(transport.Input, writer);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            context.Transport = transport;
            // Lets the transport close its side of the socket, as it would after its own last send.
            await transport.Output.CompleteAsync().ConfigureAwait(false);
        }
    };

    internal sealed class Writer(Socket socket, ConnectionContext connection) : PipeWriter
    {
        private const int SegmentBytes = 16 * 1024;

        /// <summary>One send of a file: the slow-client limit is checked per piece, as Kestrel checks it per write.</summary>
        private const int FilePieceBytes = 1024 * 1024;

        /// <summary>
        /// What the response's writer is handed for the body bytes a file send already put on the wire. Nothing
        /// ever reads it, so one array serves every connection.
        /// </summary>
        private static readonly byte[] s_sentPlace = new byte[64 * 1024];

        private readonly List<ArraySegment<byte>> _full = [];
        private readonly Lock _cancelLock = new();
        private byte[]? _current;
        private int _currentUsed;
        private long _unflushed;
        private long _sentAhead;
        private bool _closed;
        private bool _cancelPending;
        private volatile bool _flushing;
        private SocketAsyncEventArgs? _fileSend;
        private TaskCompletionSource<int>? _fileSent;

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => _unflushed;

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (_sentAhead > 0)
            {
                return sizeHint <= s_sentPlace.Length ? s_sentPlace : new byte[sizeHint];
            }

            var want = Math.Max(sizeHint, 1);
            if (_current is null || _current.Length - _currentUsed < want)
            {
                Seal();
                _current = ArrayPool<byte>.Shared.Rent(Math.Max(want, SegmentBytes));
                _currentUsed = 0;
            }

            return _current.AsMemory(_currentUsed);
        }

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bytes);
            if (_sentAhead > 0)
            {
                if (bytes > _sentAhead)
                {
                    throw new InvalidOperationException("The response wrote more after a file than the file's length.");
                }

                _sentAhead -= bytes;
                return;
            }

            if (_current is null || bytes > _current.Length - _currentUsed)
            {
                throw new InvalidOperationException("Advanced past the memory handed out.");
            }

            _currentUsed += bytes;
            _unflushed += bytes;
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            if (_closed || _unflushed == 0)
            {
                return new ValueTask<FlushResult>(Result());
            }

            Seal();
            if (_full.Count == 1)
            {
                // The common answer, headers and body in one segment: a send that the socket takes at once.
                var segment = _full[0];
                var sending = socket.SendAsync(segment.AsMemory(), SocketFlags.None, cancellationToken);
                if (sending.IsCompletedSuccessfully && sending.Result == segment.Count)
                {
                    Release();
                    return new ValueTask<FlushResult>(Result());
                }

                return FinishAsync(sending.AsTask(), cancellationToken);
            }

            return FinishAsync(socket.SendAsync(_full, SocketFlags.None), cancellationToken);
        }

        /// <summary>Waits for the send of every segment, sending on from where the socket stopped if it took less.</summary>
        private async ValueTask<FlushResult> FinishAsync(Task<int> sending, CancellationToken cancellationToken)
        {
            _flushing = true;
            try
            {
                var skip = (long)await sending.ConfigureAwait(false);
                foreach (var segment in _full)
                {
                    var sent = (int)Math.Min(skip, segment.Count);
                    skip -= sent;
                    while (sent < segment.Count)
                    {
                        var taken = await socket.SendAsync(segment.AsMemory(sent), SocketFlags.None, cancellationToken).ConfigureAwait(false);
                        if (taken <= 0)
                        {
                            throw new SocketException((int)SocketError.ConnectionReset);
                        }

                        sent += taken;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Close(e);
            }
            finally
            {
                Release();
                _flushing = false;
            }

            return Result();
        }

        /// <summary>
        /// Sends <paramref name="count"/> bytes of the file from <paramref name="offset"/> after what is written so
        /// far; the next as many bytes the response advances are taken as their place and dropped. False when the
        /// connection failed or the file ended first: the answer cannot be finished, and the connection is ended.
        /// The handle must be open for asynchronous use; it is closed when the send is over.
        /// </summary>
        public async ValueTask<bool> SendFileAsync(SafeFileHandle file, long offset, long count, MinDataRate? rate)
        {
            if ((await FlushAsync().ConfigureAwait(false)).IsCompleted)
            {
                return false;
            }

            // A client that stops reading would otherwise hold the send, its socket and the file for good: it has
            // the response's minimum data rate, as Kestrel's own writes have.
            using var slow = rate is null ? null : new CancellationTokenSource();
            using var watch = slow?.Token.Register(static state => ((ConnectionContext)state!).Abort(
                new ConnectionAbortedException("The client read the file too slowly.")), connection);
            // The socket's file send takes a stream of a handle opened for asynchronous use; it closes the handle with it.
            using var stream = new FileStream(file, FileAccess.Read, bufferSize: 0, isAsync: true);
            if (_fileSend is null)
            {
                _fileSend = new SocketAsyncEventArgs();
                _fileSend.Completed += Completed;
            }

            var end = offset + count;
            try
            {
                while (offset < end)
                {
                    var piece = (int)Math.Min(end - offset, FilePieceBytes);
                    slow?.CancelAfter(rate!.GracePeriod + TimeSpan.FromSeconds(piece / rate.BytesPerSecond));
                    var sent = await SendFilePieceAsync(stream, offset, piece).ConfigureAwait(false);
                    if (sent <= 0)
                    {
                        Close(new EndOfStreamException("The file ended before its length was sent."));
                        return false;
                    }

                    offset += sent;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close(e);
                return false;
            }

            _sentAhead = count;
            return !_closed;
        }

        private Task<int> SendFilePieceAsync(FileStream stream, long offset, int count)
        {
            var args = _fileSend!;
            args.SendPacketsElements = [new SendPacketsElement(stream, offset, count, endOfPacket: false)];
            _fileSent = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!socket.SendPacketsAsync(args))
            {
                Completed(socket, args);
            }

            return _fileSent.Task;
        }

        private void Completed(object? sender, SocketAsyncEventArgs args)
        {
            var done = _fileSent!;
            if (args.SocketError == SocketError.Success)
            {
                done.TrySetResult(args.BytesTransferred);
            }
            else
            {
                done.TrySetException(new SocketException((int)args.SocketError));
            }
        }

        public override void CancelPendingFlush()
        {
            lock (_cancelLock)
            {
                _cancelPending = true;
            }
        }

        public override void Complete(Exception? exception = null)
        {
            if (_flushing)
            {
                // Only when the connection is torn down under a send, which fails with it: the send releases its
                // own buffers.
                _closed = true;
                return;
            }

            if (exception is null && !_closed && _unflushed > 0)
            {
                // Whatever was written last and never flushed still belongs to the answer.
                Seal();
                try
                {
                    socket.Send(_full);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Close(e);
                }
            }

            Release();
            if (_current is not null)
            {
                ArrayPool<byte>.Shared.Return(_current);
                _current = null;
            }

            _closed = true;
            _fileSend?.Dispose();
        }

        private void Close(Exception reason)
        {
            if (!_closed)
            {
                _closed = true;
                connection.Abort(new ConnectionAbortedException("The connection failed while an answer was sent.", reason));
            }
        }

        private FlushResult Result()
        {
            bool canceled;
            lock (_cancelLock)
            {
                canceled = _cancelPending;
                _cancelPending = false;
            }

            return new FlushResult(canceled, _closed);
        }

        private void Seal()
        {
            if (_current is not null && _currentUsed > 0)
            {
                _full.Add(new ArraySegment<byte>(_current, 0, _currentUsed));
                _current = null;
            }
        }

        private void Release()
        {
            // Only what was sealed for the send is gone; bytes written since stay for the next flush.
            foreach (var segment in _full)
            {
                _unflushed -= segment.Count;
                ArrayPool<byte>.Shared.Return(segment.Array!);
            }

            _full.Clear();
        }
    }
}

/// <summary>
/// Sends a file's bytes as the body of a plain HTTP/1 answer straight from the file to the socket. Set by
/// <see cref="SocketOutput"/> on the connection's features.
/// </summary>
internal sealed class FileSender(SocketOutput.Writer writer)
{
    public ValueTask<bool> SendAsync(SafeFileHandle file, long offset, long count, MinDataRate? rate) =>
        writer.SendFileAsync(file, offset, count, rate);
}
