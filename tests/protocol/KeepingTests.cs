/*
 * Feeds hand-written wire bytes to the generated protobuf classes and checks what survives a
 * parse, clone, merge and write. The tests are independent of each other and share the Hex
 * conversions, with the UnknownRecords rows and the Copy helper serving one theory. Written bytes
 * are compared as well as objects, because equality alone does not see presence.
 */
using Google.Protobuf;
using Tarnell.V1;

namespace Tarnell.Protocol.Tests;

/// <summary>What a message keeps through parse, copy, merge and serialise: presence, unknown records and numbers.</summary>
public class KeepingTests
{
    [Fact]
    public void An_optional_zero_stays_present_and_an_absent_one_stays_absent()
    {
        var present = HeadingIntent.Parser.ParseFrom(Hex.Bytes("09 00 00 00 00 00 00 00 00"));
        var absent = HeadingIntent.Parser.ParseFrom([]);

        Assert.True(present.HasHeading);
        Assert.True(present.Clone().HasHeading);
        Assert.False(absent.HasHeading);
        Assert.Equal(0, absent.Heading);

        // Presence takes no part in equality: both read as heading 0.
        Assert.Equal(present, absent);
        Assert.Equal(present.GetHashCode(), absent.GetHashCode());
    }

    [Fact]
    public void Merging_a_present_zero_overwrites_and_an_absent_field_keeps_the_value()
    {
        var held = new EntityDelta { EntityId = 7, Hull = 5, Shield = 9 };

        // Tag 40 is field 8 as a varint, here the hull, with value 0. A merge copies a field with
        // presence whenever it is set, so 5 becomes 0, while shield and entity id are absent from
        // the bytes and stay.
        held.MergeFrom(EntityDelta.Parser.ParseFrom(Hex.Bytes("40 00")));

        Assert.True(held.HasHull);
        Assert.Equal(0, held.Hull);
        Assert.Equal(9, held.Shield);
        Assert.Equal(7ul, held.EntityId);
    }

    [Fact]
    public void A_waypoint_override_is_there_only_when_sent()
    {
        Assert.NotNull(PlayerState.Parser.ParseFrom(Hex.Bytes("8A 02 00")).WaypointOverride);
        Assert.Null(PlayerState.Parser.ParseFrom(Hex.Bytes("08 05")).WaypointOverride);
    }

    /// <summary>
    /// Every row must hold only records that its parser has no field for, or the text check in the
    /// theory fails. A tag is the field number times 8 plus the wire type: 98 06 decodes to 792, so
    /// field 99 as a varint. The row 08 05 misses because field 1 of a move is a double, wire type
    /// 1.
    /// </summary>
    public static TheoryData<string, MessageParser, string> UnknownRecords => new()
    {
        { "field 99 of a move", MoveIntent.Parser, "98 06 2A" },
        { "known number, wrong wire type", MoveIntent.Parser, "08 05" },
        { "client case 6", ClientMessage.Parser, "32 00" },
        { "server case 15", ServerMessage.Parser, "7A 00" },
        { "server case from a newer server", ServerMessage.Parser, "B2 03 02 08 01" },
        { "retired player state field", PlayerState.Parser, "10 05" },
        { "retired owned module fields", OwnedModule.Parser, "08 01 12 01 61" },
        { "retired fitted module fields", FittedModule.Parser, "12 01 61 18 02" },
        { "retired catalogue fields", Catalogue.Parser, "18 01 20 01 58 01 70 01 B8 03 01 C0 03 01" },
        { "catalogue number 2", Catalogue.Parser, "12 01 61" },
    };

    [Theory]
    [MemberData(nameof(UnknownRecords))]
    public void Records_that_the_schema_does_not_know_are_kept_and_written_back(string record, MessageParser parser, string hex)
    {
        var parsed = parser.ParseFrom(Hex.Bytes(hex));

        // The text form shows known fields only, so an empty one proves that nothing was decoded.
        // Unknown records do count in equality, hence the next check.
        Assert.True(parsed.ToString() == "{ }", $"{record} landed in a known field: {parsed}");
        Assert.NotEqual(parser.ParseFrom([]), parsed);
        Assert.Equal(hex, Hex.Of(parsed.ToByteArray()));
        Assert.Equal(hex, Hex.Of(Copy(parsed).ToByteArray()));
    }

    [Fact]
    public void Unknown_records_are_written_after_the_known_fields()
    {
        var move = MoveIntent.Parser.ParseFrom(Hex.Bytes("98 06 2A 09 00 00 00 00 00 00 F0 3F 11 00 00 00 00 00 00 00 40"));
        var envelope = ClientMessage.Parser.ParseFrom(Hex.Bytes("32 00 0A 00"));

        Assert.Equal(new MoveIntent { TargetX = 1, TargetY = 2 }.ToByteArray().Concat(Hex.Bytes("98 06 2A")), move.ToByteArray());
        Assert.Equal(ClientMessage.PayloadOneofCase.MoveIntent, envelope.PayloadCase);
        Assert.Equal("0A 00 32 00", Hex.Of(envelope.ToByteArray()));
    }

    [Fact]
    public void A_case_that_this_client_does_not_know_leaves_the_envelope_without_one()
    {
        var envelope = ServerMessage.Parser.ParseFrom(Hex.Bytes("B2 03 02 08 01"));

        Assert.Equal(ServerMessage.PayloadOneofCase.None, envelope.PayloadCase);
    }

    [Fact]
    public void An_enum_value_that_the_schema_does_not_declare_is_kept_as_its_number()
    {
        var parsed = ShopResult.Parser.ParseFrom(Hex.Bytes("08 63"));
        var merged = new ShopResult { Reason = "x" };
        // The parsed reason is at its default and does not overwrite "x"; kind 99 is not the
        // default and is copied.
        merged.MergeFrom(parsed);

        Assert.Equal(99, (int)parsed.Kind);
        Assert.Equal(parsed, parsed.Clone());
        Assert.Equal(99, (int)merged.Kind);
        Assert.Equal("08 63", Hex.Of(parsed.ToByteArray()));
        Assert.Equal("08 63 12 01 78", Hex.Of(merged.ToByteArray()));
    }

    [Fact]
    public void A_catalogue_from_a_newer_server_keeps_what_this_client_does_not_know()
    {
        // Field 1 holds a ship of 7 bytes: id "s1", then unknown field 99. Version "v9" follows as
        // field 6, then unknown field 127 with three bytes. Unknown records already stand last at
        // both levels, so rewriting can reproduce the input exactly.
        var newer = Hex.Bytes("0A 07 0A 02 73 31 98 06 01 32 02 76 39 FA 07 03 6E 65 77");

        var stored = Catalogue.Parser.ParseFrom(newer).ToByteArray();
        var reread = Catalogue.Parser.ParseFrom(stored);

        Assert.Equal(newer, stored);
        Assert.Equal("v9", reread.Version);
        Assert.Equal("s1", Assert.Single(reread.Ships).Id);
    }

    /// <summary>
    /// Clone is generated on the concrete type and is not part of IMessage, so it has to be found
    /// by name at run time.
    /// </summary>
    private static IMessage Copy(IMessage message) =>
        (IMessage)message.GetType().GetMethod("Clone")!.Invoke(message, null)!;
}
