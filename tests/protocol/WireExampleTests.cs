/*
 * Holds one table of messages with their expected bytes and runs it through two theories, one
 * writing and one parsing. A new row is therefore checked in both directions without further code.
 * The bytes must be in the form the serialiser itself produces, with fields in numeric order and
 * defaults left out, since the writing theory compares them exactly.
 */
using Google.Protobuf;
using Tarnell.V1;

namespace Tarnell.Protocol.Tests;

/// <summary>The byte examples that the protocol is agreed on, checked in both directions.</summary>
public class WireExampleTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type, in groups of seven bits with the
    /// lowest first: A2 1F is 34 + 31 * 128 = 4002, so field 500 with wire type 2. The value 300
    /// becomes AC 02, as 44 + 2 * 128. A negative int32 is widened to 64 bits before encoding,
    /// hence its ten bytes. In the completion row the length 08 covers six bytes of command and two
    /// of sequence number.
    /// </summary>
    public static TheoryData<string, IMessage, string> Examples => new()
    {
        // Empty payloads still select their envelope case: tag, then length 0.
        { "client move_intent", new ClientMessage { MoveIntent = new() }, "0A 00" },
        { "client ping", new ClientMessage { Ping = new() }, "12 00" },
        { "client ack_snapshot", new ClientMessage { AckSnapshot = new() }, "2A 00" },
        { "client shop_action", new ClientMessage { ShopAction = new() }, "3A 00" },
        { "client clan_action", new ClientMessage { ClanAction = new() }, "82 01 00" },
        { "client faction standings", new ClientMessage { RequestFactionStandings = new() }, "A2 01 00" },
        { "client ability", new ClientMessage { ActivateAbilityIntent = new() }, "CA 01 00" },
        { "client season status", new ClientMessage { RequestSeasonStatus = new() }, "D2 01 00" },
        { "client station market", new ClientMessage { RequestStationMarket = new() }, "F2 01 00" },
        { "client request_logout", new ClientMessage { RequestLogout = new() }, "9A 02 00" },
        { "client cancel_logout", new ClientMessage { CancelLogout = new() }, "A2 02 00" },
        { "client admin_complete", new ClientMessage { AdminComplete = new() }, "A2 1F 00" },
        { "client without a case", new ClientMessage(), "" },
        { "server pong", new ServerMessage { Pong = new() }, "12 00" },
        { "server delta", new ServerMessage { Delta = new() }, "1A 00" },
        { "server welcome", new ServerMessage { Welcome = new() }, "22 00" },
        { "server kill", new ServerMessage { KillAnnouncement = new() }, "82 01 00" },
        { "server energy_notice", new ServerMessage { EnergyNotice = new() }, "AA 03 00" },
        { "server admin_complete_result", new ServerMessage { AdminCompleteResult = new() }, "A2 1F 00" },

        // Defaults cost nothing; a present optional zero is written.
        { "heading absent, no thrust", new HeadingIntent(), "" },
        { "heading present at 0", new HeadingIntent { Heading = 0 }, "09 00 00 00 00 00 00 00 00" },
        { "hull present at 0", new EntityDelta { Hull = 0 }, "40 00" },
        { "empty waypoint override", new PlayerState { WaypointOverride = new() }, "8A 02 00" },

        // Encodings of the field types.
        { "negative int32 takes ten bytes", new SelectAmmoSlot { Index = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "repeated uint64 is packed", new DeltaSnapshot { Entered = { 1, 300 } }, "2A 03 01 AC 02" },
        { "season board, no period", new RequestLeaderboard { Kind = LeaderboardKind.SeasonPlayer }, "08 07" },
        {
            "prestige board, monthly",
            new RequestLeaderboard { Kind = LeaderboardKind.Prestige, Period = LeaderboardPeriod.Monthly },
            "08 01 10 02"
        },
        { "staff field 500", new AdminCommandInfo { MinRole = "a" }, "A2 1F 01 61" },
        { "staff field 507", new AdminCommandInfo { Order = 1 }, "D8 1F 01" },
        { "command without arguments", new AdminCommand { Command = "kick" }, "0A 04 6B 69 63 6B" },
        { "enveloped command", new ClientMessage { AdminCommand = new() { Command = "kick" } }, "62 06 0A 04 6B 69 63 6B" },
        {
            "completion of the first word",
            new ClientMessage { AdminComplete = new() { Command = "kick", Seq = 1 } },
            "A2 1F 08 0A 04 6B 69 63 6B 28 01"
        },

        // Numeric order on the wire, whatever the declaration order.
        {
            "player state cargo 22 between 21 and 23",
            new PlayerState { PremiumCurrency = 5, Cargo = { new CargoHolding { ResourceId = "o" } }, InProtectionZone = true },
            "A8 01 01 B2 01 03 0A 01 6F B8 01 05"
        },
        {
            "season fields 17 to 19 after 16",
            new SeasonStatus { Active = true, OwnTerritoriesHeld = 3, RecapPresent = true, RecapTitleId = "t" },
            "08 01 40 01 82 01 01 74 98 01 03"
        },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Serialises_to_the_agreed_bytes(string example, IMessage message, string hex)
    {
        // Comparing as hex text puts the actual bytes into the failure message, next to the label
        // of the row.
        Assert.True(Hex.Of(message.ToByteArray()) == hex, $"{example}: {Hex.Of(message.ToByteArray())}");
        // The size is computed apart from the writing, and length prefixes of nested messages
        // depend on it.
        Assert.Equal(Hex.Bytes(hex).Length, message.CalculateSize());
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Parses_the_agreed_bytes_back(string example, IMessage message, string hex)
    {
        // The row gives the message only as IMessage, so the parser of its concrete type comes
        // from the descriptor.
        var parsed = message.Descriptor.Parser.ParseFrom(Hex.Bytes(hex));

        Assert.True(message.Equals(parsed), example);
        // Equality treats a present zero like an absent field. The text form prints a field with
        // presence whenever it is set, so this line catches a lost heading or hull of 0.
        Assert.Equal(message.ToString(), parsed.ToString());
    }
}
