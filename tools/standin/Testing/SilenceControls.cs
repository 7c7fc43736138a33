using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Features;

namespace Halvorn.StandIn;

/// <summary>
/// Controls for a server that falls silent: its game socket stops sending, in the middle of a frame if need be, while
/// the TCP connection stays open and the client's messages are still read.
/// </summary>
public sealed partial class StandInServer
{
    private const string ValveItem = "socket-valve";
    private readonly ConcurrentDictionary<string, SocketValve> valves = new(StringComparer.Ordinal);

    /// <summary>The account's connection sends nothing more, not even the answers to pings; the TCP connection stays open.</summary>
    public void SilenceConnection(string username) => StallConnectionAfter(username, 0);

    /// <summary>The account's connection sends this many more bytes and then nothing, whether a frame is done or not.</summary>
    public void StallConnectionAfter(string username, int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (!valves.TryGetValue(username, out var valve))
        {
            throw new InvalidOperationException($"{username} has no game socket");
        }

        valve.StallAfter(bytes);
    }

    /// <summary>Puts a valve between every game socket and its TCP stream; it lets everything through until a test closes it.</summary>
    private static Task FitValve(HttpContext http, Func<Task> next)
    {
        if (http.Request.Path == "/ws" && http.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            var fitted = new ValvedUpgrade(upgrade);
            http.Features.Set<IHttpUpgradeFeature>(fitted);
            http.Items[ValveItem] = fitted;
        }

        return next();
    }

    /// <summary>Makes the valve of this upgraded request the account's, for the controls above.</summary>
    private void KeepValve(HttpContext http, string username)
    {
        if (http.Items[ValveItem] is ValvedUpgrade { Valve: { } valve })
        {
            valves[username] = valve;
        }
    }

    private sealed class ValvedUpgrade(IHttpUpgradeFeature inner) : IHttpUpgradeFeature
    {
        public SocketValve? Valve { get; private set; }

        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<System.IO.Stream> UpgradeAsync()
        {
            Valve = new SocketValve(await inner.UpgradeAsync());
            return Valve;
        }
    }

    /// <summary>
    /// A stream that passes everything on until it is told to stall: then it writes the bytes still allowed, holds every
    /// later write until the client goes away, and goes on reading.
    /// </summary>
    private sealed class SocketValve(System.IO.Stream inner) : System.IO.Stream
    {
        private readonly Lock gate = new();
        private readonly TaskCompletionSource clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long allowed = long.MaxValue;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public void StallAfter(long bytes)
        {
            lock (gate)
            {
                allowed = bytes;
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                var read = await inner.ReadAsync(buffer, cancellationToken);
                if (read == 0)
                {
                    clientGone.TrySetResult();
                }

                return read;
            }
            catch
            {
                clientGone.TrySetResult();
                throw;
            }
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int passing;
            lock (gate)
            {
                passing = (int)Math.Min(buffer.Length, allowed);
                if (allowed != long.MaxValue)
                {
                    allowed -= passing;
                }
            }

            if (passing > 0)
            {
                await inner.WriteAsync(buffer[..passing], cancellationToken);
            }

            if (passing < buffer.Length)
            {
                await inner.FlushAsync(cancellationToken);
                await clientGone.Task.WaitAsync(cancellationToken);
                throw new IOException("the socket was stalled until the client went away");
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                clientGone.TrySetResult();
                inner.Dispose();
            }

            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            clientGone.TrySetResult();
            await inner.DisposeAsync();
            await base.DisposeAsync();
        }
    }
}
