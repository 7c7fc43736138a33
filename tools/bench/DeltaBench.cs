using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Halvorn.Client.Net;
using Tarnell.V1;

namespace Halvorn.Bench;

/// <summary>One world update of a crowded sector: decoding a delta of 500 entities, rebuilding the world from it,
/// pushing it into the playback buffer and sampling the frame, as the session does each of them. The budget is 0.5 ms.</summary>
[MemoryDiagnoser]
public class DeltaBench
{
    private const int Entities = 500;
    private const double TickSeconds = 1.0 / 30;

    private byte[] message = [];
    private DeltaView view = new();
    private SnapshotBuffer buffer = new();
    private ulong tick;

    [GlobalSetup]
    public void Setup()
    {
        var delta = new DeltaSnapshot { Tick = 1 };
        var random = new Random(7);
        for (var i = 1; i <= Entities; i++)
        {
            delta.Updated.Add(new EntityDelta
            {
                EntityId = (ulong)i, Kind = (EntityKind)(1 + (i % 4)), X = random.NextDouble() * 8000, Y = random.NextDouble() * 8000,
                Vx = random.NextDouble() * 40, Vy = random.NextDouble() * 40, Rotation = random.NextDouble() * 6, Hull = 100, MaxHull = 100,
                Shield = 50, MaxShield = 50, ShipType = 1,
            });
        }

        message = new ServerMessage { Delta = delta }.ToByteArray();
        view = new DeltaView();
        buffer = new SnapshotBuffer();
        buffer.Configure(30, 30, 1.5);
        tick = 0;
        for (var i = 0; i < 4; i++)
        {
            DecodeApplySample();
        }
    }

    /// <summary>Every delta is a key frame of all 500 entities, the most work one update can bring.</summary>
    [Benchmark]
    public int DecodeApplySample()
    {
        var delta = ServerMessage.Parser.ParseFrom(message).Delta;
        delta.Tick = ++tick;
        view.Apply(delta, out _);

        // The session pushes the applied map itself, which the view leaves unchanged while its history holds it.
        buffer.Push(view.Current, delta.Tick);
        return buffer.Sample(tick * TickSeconds).Count;
    }
}
