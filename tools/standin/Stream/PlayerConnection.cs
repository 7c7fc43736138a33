using System.Net.WebSockets;
using System.Threading.Channels;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.StandIn.Stream;

/// <summary>
/// One client's WebSocket: a receive loop that hands each decoded message on, and a send loop that writes queued
/// messages in order, each held back by the added latency.
/// </summary>
internal sealed class PlayerConnection
{
    /// <summary>Close code for a message that is not a well-formed envelope.</summary>
    public const int InvalidMessage = 1007;

    /// <summary>Close code for a client that takes its messages more slowly than the world makes them.</summary>
    public const int OutboxOverflow = 4011;

    private const int ReceiveBufferBytes = 65536;
    private const int MaxMessageBytes = 1 << 20;

    // About eight minutes of world stream: far more than any added latency holds back, far less than runs a machine dry.
    private const int MaxQueuedMessages = 10_000;
    private static readonly TimeSpan overflowGrace = TimeSpan.FromSeconds(2);

    // A client busy with a backlog answers a close frame late; cutting it sooner would throw away the frame unread.
    private static readonly TimeSpan closeGrace = TimeSpan.FromSeconds(10);

    private readonly WebSocket socket;
    private readonly HttpContext http;
    private readonly Func<TimeSpan> latency;
    private readonly Channel<Outgoing> outbox = Channel.CreateUnbounded<Outgoing>();
    private readonly CancellationTokenSource cts = new();
    private int closing;
    private int overflowed;

    // FrameBytes above 0 splits the message into frames of that many bytes; 0 sends it in one frame.
    private sealed record Outgoing(byte[] Bytes, WebSocketMessageType Type, DateTimeOffset Due, (int Code, string Reason)? Close, int FrameBytes = 0);

    public PlayerConnection(WebSocket socket, HttpContext http, string username, Func<TimeSpan> latency)
    {
        this.socket = socket;
        this.http = http;
        this.latency = latency;
        Username = username;
    }

    public string Username { get; }

    /// <summary>Told of the client's close frame: the account, the code and the reason.</summary>
    public Action<string, int, string>? ClosedByClient { get; init; }

    public bool Open => Volatile.Read(ref closing) == 0 && socket.State == WebSocketState.Open;

    /// <summary>Player states are not sent while set, as by a server that forgets them.</summary>
    public bool WithholdPlayerStates { get; set; }

    public void Send(ServerMessage message)
    {
        if (!(WithholdPlayerStates && message.PayloadCase == ServerMessage.PayloadOneofCase.PlayerState))
        {
            SendRaw(message.ToByteArray(), WebSocketMessageType.Binary);
        }
    }

    public void SendRaw(byte[] bytes, WebSocketMessageType type) => Enqueue(bytes, type, 0);

    /// <summary>Sends one message split over several WebSocket frames of at most <paramref name="frameBytes"/> each.</summary>
    public void SendFragmented(byte[] bytes, int frameBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameBytes);
        Enqueue(bytes, WebSocketMessageType.Binary, frameBytes);
    }

    private void Enqueue(byte[] bytes, WebSocketMessageType type, int frameBytes)
    {
        if (Volatile.Read(ref closing) != 0)
        {
            return;
        }
        if (outbox.Reader.Count >= MaxQueuedMessages)
        {
            Overflow();
            return;
        }
        outbox.Writer.TryWrite(new Outgoing(bytes, type, DateTimeOffset.UtcNow + latency(), null, frameBytes));
    }

    /// <summary>Closes the connection with a code and reason once everything queued before has been sent.</summary>
    public void Close(int code, string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) == 0)
        {
            outbox.Writer.TryWrite(new Outgoing([], WebSocketMessageType.Close, DateTimeOffset.UtcNow + latency(), (code, reason)));
            outbox.Writer.TryComplete();
        }
    }

    // The backlog is abandoned: the send loop closes with the overflow code at its next message, and a client that
    // takes nothing at all is cut after a grace period.
    private void Overflow()
    {
        if (Interlocked.Exchange(ref closing, 1) == 0)
        {
            Volatile.Write(ref overflowed, 1);
            outbox.Writer.TryComplete();
            cts.CancelAfter(overflowGrace);
        }
    }

    /// <summary>Cuts the connection at once, without a close frame, as a lost network would.</summary>
    public void Cut()
    {
        Interlocked.Exchange(ref closing, 1);
        outbox.Writer.TryComplete();
        try
        {
            http.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The request has already ended; there is nothing left to cut.
        }
        cts.Cancel();
    }

    /// <summary>Runs the connection until it ends, handing every decoded message to <paramref name="receive"/>.</summary>
    public async Task Run(Action<ClientMessage> receive)
    {
        var sending = SendLoop();
        try
        {
            await ReceiveLoop(receive);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away; nothing to answer.
        }
        outbox.Writer.TryComplete();
        await sending;
        cts.Cancel();
    }

    private async Task ReceiveLoop(Action<ClientMessage> receive)
    {
        var buffer = new byte[ReceiveBufferBytes];
        using var message = new MemoryStream();
        // After the server's own close frame the loop goes on until the client answers it: ending the request while the
        // client still sends would reset the connection and could lose the close frame on its way.
        while (socket.State is WebSocketState.Open or WebSocketState.CloseSent && !cts.IsCancellationRequested)
        {
            var part = await socket.ReceiveAsync(buffer, cts.Token);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                ClosedByClient?.Invoke(Username, (int?)socket.CloseStatus ?? 1005, socket.CloseStatusDescription ?? "");
                Close(1000, "");
                return;
            }
            message.Write(buffer, 0, part.Count);
            if (message.Length > MaxMessageBytes)
            {
                Close(1009, "message_too_big");
                return;
            }
            if (!part.EndOfMessage)
            {
                continue;
            }
            var decoded = part.MessageType == WebSocketMessageType.Binary ? Decode(message.ToArray()) : null;
            message.SetLength(0);
            if (decoded is null)
            {
                Close(InvalidMessage, "invalid_message");
                return;
            }
            receive(decoded);
        }
    }

    private async Task SendFrames(Outgoing item)
    {
        if (item.FrameBytes <= 0 || item.Bytes.Length <= item.FrameBytes)
        {
            await socket.SendAsync(item.Bytes, item.Type, endOfMessage: true, cts.Token);
            return;
        }
        for (var start = 0; start < item.Bytes.Length; start += item.FrameBytes)
        {
            var length = Math.Min(item.FrameBytes, item.Bytes.Length - start);
            var last = start + length == item.Bytes.Length;
            await socket.SendAsync(item.Bytes.AsMemory(start, length), item.Type, last, cts.Token);
        }
    }

    private static ClientMessage? Decode(byte[] bytes)
    {
        try
        {
            var decoded = ClientMessage.Parser.ParseFrom(bytes);
            return decoded.PayloadCase == ClientMessage.PayloadOneofCase.None ? null : decoded;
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
            await foreach (var item in outbox.Reader.ReadAllAsync(cts.Token))
            {
                if (Volatile.Read(ref overflowed) != 0)
                {
                    await socket.CloseOutputAsync((WebSocketCloseStatus)OutboxOverflow, "outbox_overflow", cts.Token);
                    return;
                }
                var wait = item.Due - DateTimeOffset.UtcNow;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, cts.Token);
                }
                if (item.Close is { } close)
                {
                    if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync((WebSocketCloseStatus)close.Code, close.Reason, cts.Token);
                    }
                    cts.CancelAfter(closeGrace);
                    return;
                }
                if (socket.State != WebSocketState.Open)
                {
                    return;
                }
                await SendFrames(item);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // A send that fails ends the connection like a receive that fails.
        }
    }
}
