using System.Buffers;
using System.IO.Pipelines;

namespace Numora.Server.Limits;

/// <summary>
/// Reads a connection's input for SignalR and counts each message as soon as its end has arrived.
/// The hubs speak the JSON protocol only, where every message (the handshake and pings included) ends
/// in the record separator 0x1E, which cannot occur inside one. When a message is over budget, SignalR is
/// handed only the messages before it and told the input has ended, so nothing past the cut is parsed.
/// </summary>
internal sealed class CountingReader(PipeReader inner, CallLimiter.ConnectionBudget budget, CallLimiter limiter) : PipeReader
{
    private const byte RecordSeparator = 0x1E;

    private ReadOnlySequence<byte> _last;
    private long _counted;
    private bool _cut;

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var pending = inner.ReadAsync(cancellationToken);
        return pending.IsCompletedSuccessfully ? new ValueTask<ReadResult>(Count(pending.Result)) : CountWhenRead(pending);
    }

    // Every read of a waiting connection ends here; a pooled box keeps it from allocating one each time.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> CountWhenRead(ValueTask<ReadResult> pending) => Count(await pending);

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out var raw))
        {
            result = default;
            return false;
        }
        result = Count(raw);
        return true;
    }

    private ReadResult Count(ReadResult result)
    {
        var buffer = result.Buffer;
        _last = buffer;
        if (_cut) return new ReadResult(buffer.Slice(0, 0), false, true);
        var position = buffer.GetPosition(_counted);
        while (buffer.Slice(position).PositionOf(RecordSeparator) is { } separator)
        {
            var end = buffer.GetPosition(1, separator);
            if (!budget.TryAdmit())
            {
                _cut = true;
                var rest = buffer.Slice(end);
                limiter.ReportCut(budget, 1 + CountSeparators(rest));
                budget.Abort();
                // SignalR gets what came before the refused message, and the end of the input.
                return new ReadResult(buffer.Slice(buffer.Start, position), false, true);
            }
            position = end;
        }
        _counted = buffer.Length;
        return result;
    }

    private static long CountSeparators(ReadOnlySequence<byte> rest)
    {
        long n = 0;
        foreach (var segment in rest)
        {
            var span = segment.Span;
            while (span.IndexOf(RecordSeparator) is var i and >= 0)
            {
                n++;
                span = span[(i + 1)..];
            }
        }
        return n;
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        _counted -= _last.Slice(0, consumed).Length;
        if (_counted < 0) _counted = 0;
        inner.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
