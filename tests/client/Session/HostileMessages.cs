using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>
/// Well-formed server messages with the worst values a field can hold: NaN and infinities, the ends of every integer
/// range, enum values no schema names, ids that point nowhere, absent sub-messages, empty and huge lists, and names
/// that are empty, very long or full of markup and placeholders. Built from the schema itself, so a new message or
/// field is covered without a change here; one seed gives one sequence.
/// </summary>
internal sealed class HostileMessages(int seed)
{
    private const int MaxDepth = 4;
    private const int LongList = 300;

    private static readonly double[] doubles =
        [double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, -double.MaxValue, double.Epsilon, 0, -0.0, 1e300, -1e12, 1e-300];

    private static readonly long[] longs = [long.MaxValue, long.MinValue, 0, -1, int.MaxValue, int.MinValue, 1L << 53, -(1L << 53), 253402300800000];

    private static readonly string[] texts =
    [
        string.Empty, " ", new string('W', 5000), "<b>[bold]{name}</b>", "{0} {count} %s \\n", "ui.page.map", "apiError.", "../../../etc/passwd",
        "\u202Eevil\u202C", "\0\u0001\u001b[31m", "🚀🚀🚀" + new string('é', 300), "zzz_unknown_id", "-1", "NaN", "Icons/../x",
        Huge("line one\nline two\r\n\t\0\u001b[0m "), Huge("\u202Eשלום עולם مرحبا \u200F"), Huge("e\u0301\u0308\u0327"),
        Huge("<color=#f00><size=90>{name}</size></color>&lt;<b> "),
    ];

    /// <summary>A text of a hundred thousand characters, the piece repeated.</summary>
    private static string Huge(string piece) => string.Concat(Enumerable.Repeat(piece, (100_000 / piece.Length) + 1))[..100_000];

    private readonly Random random = new(seed);

    /// <summary>Every payload case of the server's envelope.</summary>
    public static IList<FieldDescriptor> Cases => ServerMessage.Descriptor.Oneofs[0].Fields;

    /// <summary>One envelope with one payload case chosen at random.</summary>
    public ServerMessage Next() => Next(Cases[random.Next(Cases.Count)]);

    /// <summary>One envelope of the given payload case.</summary>
    public ServerMessage Next(FieldDescriptor payload)
    {
        var message = new ServerMessage();
        Fill(message, payload, 0);
        return message;
    }

    /// <summary>Every payload case once, in an order of this sequence's own.</summary>
    public IEnumerable<ServerMessage> EveryCase()
    {
        var order = Cases.ToArray();
        random.Shuffle(order);
        return order.Select(Next);
    }

    /// <summary>A message of the given type with every field set or left out at random.</summary>
    public IMessage Build(MessageDescriptor descriptor, int depth)
    {
        var message = descriptor.Parser.ParseFrom(ByteString.Empty);
        foreach (var oneof in descriptor.Oneofs.Where(o => !o.IsSynthetic))
        {
            if (random.Next(4) > 0)
            {
                Fill(message, oneof.Fields[random.Next(oneof.Fields.Count)], depth);
            }
        }

        foreach (var field in descriptor.Fields.InFieldNumberOrder().Where(f => f.RealContainingOneof is null))
        {
            // Left out now and then: an absent sub-message, list or value is what a careless server sends most.
            if (random.Next(5) > 0)
            {
                Fill(message, field, depth);
            }
        }

        return message;
    }

    private void Fill(IMessage message, FieldDescriptor field, int depth)
    {
        if (field.IsMap)
        {
            return;
        }

        if (field.IsRepeated)
        {
            var list = (IList)field.Accessor.GetValue(message);
            var count = random.Next(10) switch
            {
                0 => 0,
                // Long lists right in the payload: a delta of 300 entities, a clan of 300 members, 300 ships for sale.
                1 when depth < 2 => LongList,
                _ => random.Next(1, 5),
            };
            for (var i = 0; i < count; i++)
            {
                if (Value(field, depth) is { } item)
                {
                    list.Add(item);
                }
            }

            return;
        }

        if (Value(field, depth) is { } value)
        {
            field.Accessor.SetValue(message, value);
        }
    }

    private object? Value(FieldDescriptor field, int depth) => field.FieldType switch
    {
        FieldType.Double => Pick(doubles),
        FieldType.Float => (float)Pick(doubles),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => Pick(longs),
        FieldType.UInt64 or FieldType.Fixed64 => random.Next(3) == 0 ? ulong.MaxValue : unchecked((ulong)Pick(longs)),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => (int)Math.Clamp(Pick(longs), int.MinValue, int.MaxValue),
        FieldType.UInt32 or FieldType.Fixed32 => random.Next(2) == 0 ? uint.MaxValue : (uint)random.Next(),
        FieldType.Bool => random.Next(2) == 0,
        FieldType.String => Pick(texts),
        FieldType.Bytes => ByteString.CopyFrom(new byte[random.Next(3) == 0 ? 4096 : 3]),
        FieldType.Enum => EnumValue(field.EnumType),
        FieldType.Message or FieldType.Group => depth < MaxDepth ? Build(field.MessageType, depth + 1) : null,
        _ => null,
    };

    /// <summary>A named value, or a number the schema does not know.</summary>
    private object EnumValue(EnumDescriptor type)
    {
        var number = random.Next(3) == 0 ? Pick([-7, 999, int.MaxValue]) : type.Values[random.Next(type.Values.Count)].Number;
        return Enum.ToObject(type.ClrType, number);
    }

    private T Pick<T>(T[] values) => values[random.Next(values.Length)];
}
