/*
 * Compares the descriptors built into the generated code with the agreed shape of the schema:
 * counts, presence, oneofs, positions and reserved numbers. The tests only read the two static
 * file descriptors, so their order does not matter. A deliberate schema change has to be matched
 * by the figures here, and adding a message in the middle of a file also shifts the indexes.
 */
using Google.Protobuf.Reflection;
using Tarnell.V1;

namespace Tarnell.Protocol.Tests;

public class SchemaTests
{
    private static readonly FileDescriptor intent = IntentReflection.Descriptor;
    private static readonly FileDescriptor snapshot = SnapshotReflection.Descriptor;

    [Fact]
    public void The_two_files_hold_the_agreed_numbers_of_messages_enums_and_fields()
    {
        Assert.Equal((40, 11, 128), Figures(intent));
        Assert.Equal((122, 13, 817), Figures(snapshot));
    }

    [Fact]
    public void Exactly_seventeen_fields_carry_explicit_presence()
    {
        // The protobuf compiler wraps each proto3 optional field in a synthetic oneof of its own,
        // which is what marks explicit presence here. The total of 17 is one heading plus 16
        // entity delta fields.
        var optional = AllFields()
            .Where(f => f.ContainingOneof is { IsSynthetic: true })
            .Select(f => f.FullName)
            .ToList();

        Assert.Equal(17, optional.Count);
        Assert.Contains("tarnell.v1.HeadingIntent.heading", optional);
        Assert.Equal(16, optional.Count(name => name.StartsWith("tarnell.v1.EntityDelta.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_the_envelopes_have_a_oneof_and_it_holds_messages_only()
    {
        var owners = intent.MessageTypes.Concat(snapshot.MessageTypes)
            .Where(m => m.RealOneofCount > 0)
            .Select(m => m.Name);

        Assert.Equal(["ClientMessage", "ServerMessage"], owners);
        Assert.All(
            new[] { ClientMessage.Descriptor, ServerMessage.Descriptor },
            envelope =>
            {
                // Oneofs also lists synthetic ones, so a single entry rules out optional fields in
                // an envelope. The equality two lines down rules out fields beside the payload.
                var payload = Assert.Single(envelope.Oneofs);
                Assert.Equal("payload", payload.Name);
                Assert.Equal(envelope.Fields.InDeclarationOrder(), payload.Fields);
                Assert.All(payload.Fields, f => Assert.Equal(FieldType.Message, f.FieldType));
            });
    }

    [Fact]
    public void Snapshot_builds_on_intent_alone_and_the_envelopes_sit_at_their_indexes()
    {
        Assert.Empty(intent.Dependencies);
        Assert.Equal([intent], snapshot.Dependencies);

        Assert.Same(MoveIntent.Descriptor, intent.MessageTypes[0]);
        // Indexes count from 0 in declaration order: with 40 messages in the intent file, 39 is
        // the last.
        Assert.Same(ClientMessage.Descriptor, intent.MessageTypes[39]);
        Assert.Same(EntitySnapshot.Descriptor, snapshot.MessageTypes[0]);
        Assert.Same(ServerMessage.Descriptor, snapshot.MessageTypes[73]);
        Assert.Equal(typeof(ChatChannel), intent.EnumTypes[0].ClrType);
        Assert.Equal(typeof(TradeStatus), snapshot.EnumTypes[12].ClrType);
    }

    [Theory]
    [InlineData("ShopAction", new[] { 3, 4 })]
    [InlineData("PlayerState", new[] { 2 })]
    [InlineData("OwnedModule", new[] { 1, 2 })]
    [InlineData("FittedModule", new[] { 2, 3 })]
    [InlineData("Catalogue", new[] { 3, 4, 11, 14, 55, 56 })]
    public void Retired_numbers_stay_reserved(string message, int[] numbers)
    {
        var proto = snapshot.ToProto().MessageType.Concat(intent.ToProto().MessageType).Single(m => m.Name == message);

        // The end of a reserved range is exclusive, so a range from 3 to 5 expands to 3 and 4. The
        // comparison is ordered, so the expected numbers must follow the order of the ranges.
        var reserved = proto.ReservedRange.SelectMany(r => Enumerable.Range(r.Start, r.End - r.Start));

        Assert.Equal(numbers, reserved);
        Assert.Empty(proto.ReservedName);
    }

    [Fact]
    public void Catalogue_number_two_is_neither_used_nor_reserved()
    {
        var proto = snapshot.ToProto().MessageType.Single(m => m.Name == "Catalogue");

        Assert.DoesNotContain(proto.Field, f => f.Number == 2);
        Assert.DoesNotContain(proto.ReservedRange, r => r.Start <= 2 && 2 < r.End);
    }

    /// <summary>
    /// Counts top-level types only; a message or enum nested in another message would not show in
    /// these figures.
    /// </summary>
    private static (int Messages, int Enums, int Fields) Figures(FileDescriptor file) =>
        (file.MessageTypes.Count, file.EnumTypes.Count, file.MessageTypes.Sum(m => m.Fields.InDeclarationOrder().Count));

    private static IEnumerable<FieldDescriptor> AllFields() =>
        intent.MessageTypes.Concat(snapshot.MessageTypes).SelectMany(m => m.Fields.InDeclarationOrder());
}
