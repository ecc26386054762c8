using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Backend.Hosting;

/// <summary>
/// Sits under TLS and gathers the records of one flush into one send. The TLS layer writes each buffer of an
/// answer as a record of its own and writes it on at once, which sends every record alone: a 7.7 KB catalog went
/// out in three sends (and three wake-ups of the client) where one does. Once the handshake is done, writes are
/// only queued; the flush that follows each answer sends them together, and closing the connection sends what is
/// left. During the handshake every write goes out at once, since nothing flushes there.
/// </summary>
internal static class CoalescedTlsOutput
{
    public static ConnectionDelegate Use(ConnectionDelegate next) => async context =>
    {
        var transport = context.Transport;
        context.Transport = new DuplexPipe(transport.Input, new Writer(transport.Output, context.Features));
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            context.Transport = transport;
        }
    };

    private sealed class Writer(PipeWriter inner, Microsoft.AspNetCore.Http.Features.IFeatureCollection features) : PipeWriter
    {
        private ISslStreamFeature? _tls;

        private bool Handshaken => (_tls ??= features.Get<ISslStreamFeature>())?.SslStream.IsAuthenticated == true;

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            if (!Handshaken)
            {
                return inner.WriteAsync(source, cancellationToken);
            }

            inner.Write(source.Span);
            return new ValueTask<FlushResult>(new FlushResult(isCanceled: false, isCompleted: false));
        }

        public override void Advance(int bytes) => inner.Advance(bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
