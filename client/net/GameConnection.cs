using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.Client.Net;

/// <summary>How far a connection has come: connecting, open, or closed for good.</summary>
public enum ConnectionStatus
{
    Connecting = 0,
    Open = 1,
    Closed = 2,
}

/// <summary>
/// One game socket from opening to close: decodes each binary message as one envelope into an inbox that the main
/// thread drains, sends the envelopes queued in its outbox, pings every second and records how it closed. An opening
/// that is not answered in time, and a server that falls silent, end it like a dropped network.
/// </summary>
/// <remarks>
/// The receive, send and ping loops run on pool tasks; the inbox and outbox are the only hand-offs. Every decoded
/// message is in the inbox before the status turns Closed, so a reader that checks the status first and drains
/// afterwards handles every message before the close. A closed connection is never reused.
/// </remarks>
public sealed class GameConnection
{
    public const int PingIntervalMs = 1000;

    /// <summary>
    /// How long opening the socket may take, upgrade answer included: as long as one exchange of the HTTP API. A server
    /// that never answers the upgrade would otherwise hold the attempt, and every retry after it, for good.
    /// </summary>
    public static readonly TimeSpan OpenTimeout = ApiClient.RequestTimeout;

    /// <summary>
    /// How long the socket may stay without a single byte from the server before it counts as dropped, in milliseconds.
    /// The server answers every ping, once a second, so this many missed answers mean it has stopped answering, whether
    /// it went quiet between messages or in the middle of one.
    /// </summary>
    public const int SilenceTimeoutMs = 10 * PingIntervalMs;

    private const int ReceiveBufferBytes = 65536;
    private const int CloseWaitMs = 1000;

    /// <summary>
    /// The largest message taken, in bytes: far above any state a server sends, but a message without end would
    /// otherwise grow the receive stream until memory runs out. A larger one closes the connection as too big.
    /// </summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>
    /// How much the inbox holds before the socket is read no further, in bytes and in messages: a server that sends
    /// faster than the game handles is held back by the network instead of filling the game's memory.
    /// </summary>
    public const long MaxInboxBytes = 64L * 1024 * 1024;

    public const int MaxInboxMessages = 20_000;

    private const int FullInboxWaitMs = 5;

    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource cts = new();
    private readonly ConcurrentQueue<(ServerMessage Message, int Bytes)> inbox = new();
    private long inboxBytes;
    // Each envelope is encoded into a pooled buffer of its own, handed back once it is sent: a flight acknowledges
    // every snapshot, many times a second, and the caller may reuse its message object at once.
    private readonly BlockingCollection<(byte[] Buffer, int Length)> outbox = new(new ConcurrentQueue<(byte[] Buffer, int Length)>());
    private int status;
    private int closeCode;
    private string closeReason = string.Empty;
    private int closing;
    private int wentSilent;
    private long lastHeardAt;
    private readonly Func<long> clockMs;

    /// <param name="url">The game socket's address.</param>
    /// <param name="clockMs">
    /// The wall clock, in Unix milliseconds, that stamps the pings: the one the answers' round trips are measured
    /// against. Read on a pool thread. The system clock when none is given.
    /// </param>
    public GameConnection(string url, Func<long>? clockMs = null)
    {
        this.clockMs = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _ = Task.Run(() => Run(url));
    }

    public ConnectionStatus Status => (ConnectionStatus)Volatile.Read(ref status);

    public int CloseCode => Volatile.Read(ref closeCode);

    public string CloseReason => Volatile.Read(ref closeReason);

    /// <summary>The connection ended because nothing came from the server for <see cref="SilenceTimeoutMs"/>.</summary>
    public bool WentSilent => Volatile.Read(ref wentSilent) == 1;

    /// <summary>Queues an envelope while the socket is open; otherwise drops it. True when it was queued.</summary>
    public bool Send(ClientMessage message)
    {
        if (Status != ConnectionStatus.Open || message is null)
        {
            return false;
        }

        var length = message.CalculateSize();
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        message.WriteTo(buffer.AsSpan(0, length));
        try
        {
            outbox.Add((buffer, length));
            return true;
        }
        catch (InvalidOperationException)
        {
            // The outbox was closed with the connection; the message is lost like any other sent after a close.
            ArrayPool<byte>.Shared.Return(buffer);
            return false;
        }
    }

    public bool TryDequeue(out ServerMessage message)
    {
        if (!inbox.TryDequeue(out var entry))
        {
            message = null!;
            return false;
        }

        Interlocked.Add(ref inboxBytes, -entry.Bytes);
        message = entry.Message;
        return true;
    }

    /// <summary>Closes from the client side with 1000, waiting at most a second for the server to take it.</summary>
    public void Close()
    {
        if (cts.IsCancellationRequested || Interlocked.Exchange(ref closing, 1) == 1)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                if (socket.State == WebSocketState.Open)
                {
                    using var wait = new CancellationTokenSource(CloseWaitMs);
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, wait.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // A close that cannot be sent still closes the connection.
            }

            Stop();
            Volatile.Write(ref status, (int)ConnectionStatus.Closed);
        });
    }

    private async Task Run(string url)
    {
        try
        {
            using (var opening = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
            {
                opening.CancelAfter(OpenTimeout);
                await socket.ConnectAsync(new Uri(url), opening.Token).ConfigureAwait(false);
            }

            Heard();
            Volatile.Write(ref status, (int)ConnectionStatus.Open);
            _ = Task.Run(SendLoop);
            _ = Task.Run(PingLoop);
            _ = Task.Run(SilenceWatch);
            await ReceiveLoop().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException
            or InvalidOperationException or UriFormatException or ArgumentException or IOException)
        {
            // Connect failures, network drops and cancellation all end the same way: Closed, with what the socket knows.
        }
        finally
        {
            if (socket.CloseStatus is { } code)
            {
                Volatile.Write(ref closeReason, socket.CloseStatusDescription ?? string.Empty);
                Volatile.Write(ref closeCode, (int)code);
            }

            Volatile.Write(ref status, (int)ConnectionStatus.Closed);
            Stop();

            // The connection answers nothing after the end; releasing the socket frees it on both sides at once
            // instead of leaving the server to wait for a close that never comes.
            socket.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[ReceiveBufferBytes];
        using var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            while (inbox.Count >= MaxInboxMessages || Volatile.Read(ref inboxBytes) >= MaxInboxBytes)
            {
                // A full inbox means the server sent more than the game has handled yet, not that it went quiet: the
                // wait for room must not pass for silence, however long a frame takes.
                Heard();
                await Task.Delay(FullInboxWaitMs, cts.Token).ConfigureAwait(false);
            }

            var part = await socket.ReceiveAsync(buffer, cts.Token).ConfigureAwait(false);
            Heard();
            if (part.MessageType == WebSocketMessageType.Close)
            {
                break;
            }

            if (message.Length + part.Count > MaxMessageBytes)
            {
                await RefuseTooBig().ConfigureAwait(false);
                break;
            }

            message.Write(buffer, 0, part.Count);
            if (!part.EndOfMessage)
            {
                continue;
            }

            if (part.MessageType == WebSocketMessageType.Binary && Decode(message) is { } decoded)
            {
                Interlocked.Add(ref inboxBytes, message.Length);
                inbox.Enqueue((decoded, (int)message.Length));
            }

            message.SetLength(0);
        }
    }

    /// <summary>Closes with "message too big", waiting at most a second; the receive loop ends either way.</summary>
    private async Task RefuseTooBig()
    {
        try
        {
            using var wait = new CancellationTokenSource(CloseWaitMs);
            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, string.Empty, wait.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // A close that cannot be sent still ends the connection.
        }
    }

    private static ServerMessage? Decode(MemoryStream message)
    {
        try
        {
            return ServerMessage.Parser.ParseFrom(message.GetBuffer(), 0, (int)message.Length);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    private async Task SendLoop()
    {
        try
        {
            foreach (var (buffer, length) in outbox.GetConsumingEnumerable(cts.Token))
            {
                try
                {
                    await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // A failed send ends the sending; the receive side notices the broken socket on its own.
        }
    }

    private async Task PingLoop()
    {
        try
        {
            while (!cts.IsCancellationRequested)
            {
                Send(new ClientMessage { Ping = new Ping { ClientTimeUnixMs = clockMs() } });
                await Task.Delay(PingIntervalMs, cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The connection ended.
        }
    }

    /// <summary>Ends the connection once the server has sent nothing at all for the silence time-out.</summary>
    private async Task SilenceWatch()
    {
        try
        {
            while (!cts.IsCancellationRequested)
            {
                var quietMs = Environment.TickCount64 - Volatile.Read(ref lastHeardAt);
                if (quietMs >= SilenceTimeoutMs)
                {
                    // Marked before the receive loop is stopped, so that whoever sees Closed also sees why.
                    Volatile.Write(ref wentSilent, 1);
                    Stop();
                    return;
                }

                await Task.Delay(TimeSpan.FromMilliseconds(SilenceTimeoutMs - quietMs), cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The connection ended.
        }
    }

    private void Heard() => Volatile.Write(ref lastHeardAt, Environment.TickCount64);

    private void Stop()
    {
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already stopped.
        }
    }
}
