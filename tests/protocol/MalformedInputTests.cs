/*
 * Checks that damaged wire bytes make the parser throw InvalidProtocolBufferException instead of
 * returning a partly filled message. One theory runs hand-made faults, each against a parser that
 * reaches the faulty spot; the other test cuts a valid envelope at each possible length.
 */
using Google.Protobuf;
using Tarnell.V1;

namespace Tarnell.Protocol.Tests;

public class MalformedInputTests
{
    /// <summary>
    /// 08 FF ends on a byte whose top bit promises another one. 0C is field 1 with wire type 4, an
    /// end of group that no start opened.
    /// </summary>
    public static TheoryData<string, MessageParser, string> Malformed => new()
    {
        { "cut inside a double", HeadingIntent.Parser, "09 00 00 00" },
        { "cut inside a varint", SetTarget.Parser, "08 FF" },
        { "length past the end", ClientMessage.Parser, "0A 05 09 00" },
        // The five bytes after the move are a valid ack_snapshot record, so only the move's own length of 2 can
        // stop its inner record from running on into them.
        { "nested length past its parent", ClientMessage.Parser, "0A 02 0A 05 2A 03 08 81 01" },
        { "varint of eleven bytes", SetTarget.Parser, "08 FF FF FF FF FF FF FF FF FF FF 01" },
        { "end of group at the top", PlayerState.Parser, "0C" },
        { "end of group ending a nested message", ServerMessage.Parser, "2A 01 0C" },
        { "field number 0", MoveIntent.Parser, "00 01" },
        { "invalid UTF-8 in a string", EnterPortal.Parser, "0A 01 FF" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_fails_the_whole_parse(string input, MessageParser parser, string hex)
    {
        // No exception leaves null here, which the failure message reports as "parsed".
        var failure = Record.Exception(() => parser.ParseFrom(Hex.Bytes(hex)));

        Assert.True(failure is InvalidProtocolBufferException, $"{input}: {failure?.GetType().Name ?? "parsed"}");
    }

    [Fact]
    public void Every_cut_of_an_envelope_is_refused()
    {
        var whole = new ServerMessage
        {
            PlayerState = new PlayerState
            {
                Money = 1200,
                ActiveShipId = "skiff",
                Cargo = { new CargoHolding { ResourceId = "ore", Count = 3 } },
                Energy = 12.5,
                WaypointOverride = new WaypointOverride { X = 1, Y = 2 },
                LogoutRemainingMs = 9000,
            },
        }.ToByteArray();

        // Length 0 is left out because no bytes at all parse as an empty message. From 1 on, a cut
        // always falls inside the single payload record, whose length prefix then promises more
        // bytes than remain.
        for (var length = 1; length < whole.Length; length++)
        {
            var cut = whole[..length];
            Assert.Throws<InvalidProtocolBufferException>(() => ServerMessage.Parser.ParseFrom(cut));
        }
    }
}
