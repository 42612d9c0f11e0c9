/*
 * Tests the message codec from three sides: sound messages must survive a round trip, malformed
 * ones must be refused with a reason, and randomly damaged ones must never decode into something
 * that cannot be encoded and decoded again. Samples feeds the round trip, the check that no
 * message type is left out, and the random test. Malformed builds its cases mostly by encoding a
 * sound message and changing one byte at a computed offset, so those offsets depend on the wire
 * layout. The last test covers cutting text to a byte limit.
 */
using System.Numerics;
using System.Text.Json;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Covers the kinds of value a call or spawn may carry, with awkward cases among them: null,
    /// negative zero, an empty and a null string inside an array, and arrays within arrays.
    /// </summary>
    private static readonly object?[] Values =
    {
        null, true, false, (byte)7, -42, 1L << 40, 2.5f, Math.PI, "héllo", new Vector3(1, -2, 3.5f),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new byte[] { 1, 2, 255 }, new[] { 3, -4 }, new[] { 1.5f, -0f },
        new[] { "a", null, "" }, new[] { true, false }, new object?[] { 1, "x", new object?[] { null, 2.5f } },
    };

    /// <summary>
    /// Builds a new dictionary on each call, so samples do not share one. The key "gone" is present
    /// with a null value, which must survive as a key and not vanish.
    /// </summary>
    private static Dictionary<string, object?> Props() => new() { ["team"] = (byte)2, ["score"] = 12, ["gone"] = null };

    /// <summary>One sample of every message type, with distinct values in every field.</summary>
    public static IEnumerable<object[]> Samples()
    {
        var player = new PlayerInfo { Number = 3, Nickname = "player4821", Inactive = true, Properties = Props() };
        // The second state leaves Values unset, so the default is encoded too.
        var states = new[] { new ViewState { ViewId = 100_001, Values = new object?[] { 99.5f, new Vector3(1, 2, 3) } }, new ViewState { ViewId = 3 } };
        // ConnectRequest appears with and without a cookie and CreateRoomRequest with and without
        // a name, so both forms of an optional field are encoded. A new message type needs an
        // entry here, or The_table_holds_every_message_type fails.
        Message[] all =
        {
            new ConnectRequest { GameVersion = "1.0.3", Nickname = "alice" },
            new ConnectRequest { GameVersion = "1.0.3", Nickname = "alice", Cookie = new byte[] { 1, 2, 3, 250 } },
            new AddressCheckRequest { Padding = new byte[61] },
            new AddressProofEvent { Cookie = new byte[] { 9, 8, 7 } },
            new PingRequest { ClientTime = 123_456_789_012 },
            new JoinLobbyRequest(),
            new JoinRandomRoomRequest(),
            new CreateRoomRequest { Name = "keep", MaxPlayers = 5, IsVisible = false, IsOpen = true, PlayerTtlSeconds = 30 },
            new CreateRoomRequest { Name = null, MaxPlayers = 1000 },
            new JoinRoomRequest { Name = "keep" },
            new LeaveRoomRequest { BecomeInactive = true },
            new SetNicknameRequest { Nickname = "bob" },
            new SetPropertiesRequest { Player = 2, Properties = Props() },
            new SetMasterRequest { Player = 4 },
            new SpawnRequest { ViewId = 200_003, Template = "Item/Axe0", Position = new Vector3(-277, 10, 40), Rotation = new Quaternion(0, 0.7f, 0, 0.7f), Group = 2, Data = Values, RoomObject = true },
            new DestroyRequest { ViewId = 200_003 },
            new RemoteCallRequest { ViewId = 5, Method = "Chat", Target = CallTarget.AllViaServer, Args = new object?[] { "hi", 3 } },
            new StateRequest { States = states },
            new LoadSceneRequest { Scene = "room_game" },
            new JoinWithTicketRequest { Room = "keep", Ticket = "5f0c3a9e2b7d41c8a6e09f1d2c3b4a59" },
            new DiscoverRequest { ClientTime = 31_337, GameVersion = "1.0.3" },
            new WelcomeEvent { ServerTime = 77, MaxPlayersPerRoom = 16 },
            new PongEvent { ClientTime = 5, ServerTime = 9 },
            new LobbyJoinedEvent(),
            new RoomJoinedEvent
            {
                Room = new RoomSettings { Name = "keep", MaxPlayers = 5, IsVisible = true, IsOpen = false, PlayerTtlSeconds = 10 },
                Created = true, LocalNumber = 3, MasterNumber = 1, Players = new[] { player, new PlayerInfo { Number = 1, Nickname = "a" } },
                Scene = "room_game", DestroyedSceneViews = new[] { 7, 9 }, ServerTime = 1234,
            },
            new RefusedEvent { Operation = MessageType.Spawn, Code = RefusalCode.NotOwner, Subject = 100_002, Text = "not yours" },
            new RoomLeftEvent(),
            new PlayerEnteredEvent { Player = player },
            new PlayerLeftEvent { Number = 2, Inactive = true },
            new MasterChangedEvent { Number = 3 },
            new PropertiesChangedEvent { Number = 2, Properties = Props() },
            new NicknameChangedEvent { Number = 2, Nickname = "robert" },
            new SpawnedEvent { Owner = 2, ViewId = 200_001, Template = "Player", Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity, Group = 1, Data = new object?[] { 1 }, ServerTime = 999 },
            new DestroyedEvent { ViewId = 200_001 },
            new RemoteCallEvent { Sender = 2, ViewId = 3, Method = "Del", Args = Values, ServerTime = 4242 },
            new StateRelayEvent { Sender = 2, States = states },
            new SceneChangedEvent { Scene = "room_name" },
            new DisconnectNotice { Code = DisconnectCode.VersionMismatch, Text = "game version \"0\" differs" },
            new RedirectEvent { Operation = MessageType.JoinRoom, Address = "203.0.113.5:5056", Room = "keep", Ticket = "5f0c3a9e2b7d41c8a6e09f1d2c3b4a59" },
            new ServerInfoEvent { ClientTime = 31_337, ServerId = -8_000_000_001, Rooms = 3, Players = 11, MaxPlayersPerRoom = 16 },
            new ServerListEvent { Addresses = new[] { "203.0.113.5:5055", "198.51.100.7:5056" } },
            new ServerRestartingEvent { Text = "This server is restarting", Seconds = 20, Next = "203.0.113.6:5055" },
        };
        return all.Select(m => new object[] { m });
    }

    /// <summary>
    /// Vector3 and Quaternion keep their components in public fields, which the serializer skips by
    /// default. Without this option two different positions would give the same text and a broken
    /// round trip would go unseen.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// The runtime type is passed explicitly, because serializing as Message would leave out the
    /// members of the derived class. JSON refuses NaN and infinity by default, so samples must hold
    /// finite numbers.
    /// </summary>
    private static string Shape(Message m) => m.GetType().Name + JsonSerializer.Serialize(m, m.GetType(), Json);

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_message_type_survives_encoding(Message message)
    {
        var bytes = MessageCodec.Encode(message);

        Assert.True(MessageCodec.TryDecode(bytes, out var decoded, out var error), error);
        Assert.Equal(message.GetType(), decoded!.GetType());
        Assert.Equal(Shape(message), Shape(decoded));
        // Value types are told apart by their tags: a byte stays a byte, a float a float.
        Assert.Equal(bytes, MessageCodec.Encode(decoded));
    }

    [Fact]
    public void The_table_holds_every_message_type()
    {
        // Reads the type from the samples themselves, so an enum value added without a sample is
        // caught here and not silently left untested.
        var covered = Samples().Select(s => ((Message)s[0]).Type).ToHashSet();
        foreach (var t in Enum.GetValues<MessageType>()) Assert.Contains(t, covered);
    }

    /// <summary>
    /// Each row is a label, shown when the case is wrongly accepted, and the bytes to refuse.
    /// Encode does not check everything the decoder does, which is what lets an overlong name or a
    /// NaN position be built with it.
    /// </summary>
    public static IEnumerable<object[]> Malformed()
    {
        byte[] Valid(Message m) => MessageCodec.Encode(m);
        // Works on a copy, because the same spawn message is the base of several cases.
        byte[] Patch(byte[] b, int at, byte value)
        {
            var c = b.ToArray();
            c[at] = value;
            return c;
        }

        var spawn = Valid(new SpawnRequest { ViewId = 100_001, Template = "Box", Data = new object?[] { 1 } });
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "header only half", new byte[] { Limits.ProtocolVersion } };
        // Byte 0 of a message is the protocol version and byte 1 its type; the body starts at
        // index 2.
        yield return new object[] { "other protocol version", Patch(spawn, 0, 99) };
        yield return new object[] { "unknown message type", Patch(spawn, 1, 250) };
        yield return new object[] { "short by one byte", spawn[..^1] };
        yield return new object[] { "one byte too many", spawn.Append((byte)0).ToArray() };
        yield return new object[] { "over 64 KiB", new byte[Limits.MaxMessageBytes + 1] };
        // The flag is the first byte of the body, at index 2, and 2 is the smallest value that is
        // neither false nor true.
        yield return new object[] { "flag neither 0 nor 1", Patch(Valid(new LeaveRoomRequest { BecomeInactive = true }), 2, 2) };
        // The sum walks the layout: 2 header bytes, 4 for the view id, 2 for the method "A" with
        // its length. The target is therefore at index 8.
        yield return new object[] { "call target out of range", Patch(Valid(new RemoteCallRequest { ViewId = 1, Method = "A" }), 2 + 4 + 2, 9) };
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid continuation byte.
        yield return new object[] { "text not UTF-8", new byte[] { Limits.ProtocolVersion, (byte)MessageType.JoinRoom, 3, 0xC3, 0x28 } };
        yield return new object[] { "count larger than the message", new byte[] { Limits.ProtocolVersion, (byte)MessageType.State, 0x80, 0x02 } };
        yield return new object[] { "length over 32 bits", new byte[] { Limits.ProtocolVersion, (byte)MessageType.JoinRoom, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F } };
        yield return new object[] { "name over its limit", Valid(new JoinRoomRequest { Name = new string('x', Limits.MaxNameBytes + 1) }) };
        // Goes on from the target at index 8: one byte for it and one for the argument count put
        // the first argument's tag at index 10.
        yield return new object[] { "unknown value tag", Patch(Valid(new RemoteCallRequest { ViewId = 1, Method = "A", Args = new object?[] { 1 } }), 2 + 4 + 2 + 1 + 1, 200) };
        yield return new object[] { "position not finite", Valid(new SpawnRequest { ViewId = 100_001, Template = "Box", Position = new Vector3(float.NaN, 0, 0) }) };
        // Five arrays, one inside the other, around a single number. The same value serves the
        // call case and the state case below.
        var deep = new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } };
        // Written field by field in the order the decoder reads a call: version, type, view id,
        // method, target, argument count. Everything before the argument is sound, so the nesting
        // is what gets refused.
        var w = new WireWriter();
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)MessageType.RemoteCall);
        w.Int32(1);
        w.String("A");
        w.Byte(0);
        w.Count(1);
        WriteUnchecked(w, deep, 0);
        yield return new object[] { "values nested too deep", w.ToArray() };

        // A state's values are checked as they arrive, though a relay passes them on as bytes.
        var state = Valid(new StateRequest { States = new[] { new ViewState { ViewId = 1, Values = new object?[] { true, new[] { false } } } } });
        // Index 8: 2 header bytes, 1 for the number of states, 4 for the view id and 1 for the
        // number of values.
        const int firstValueTag = 2 + 1 + 4 + 1;
        yield return new object[] { "state value of unknown tag", Patch(state, firstValueTag, 200) };
        // Steps over the value true, then the array's tag and its count, to reach the flag inside
        // the bool array at index 8 + 3 = 11.
        yield return new object[] { "state flag neither 0 nor 1", Patch(state, firstValueTag + 1 + 1 + 1, 2) };
        yield return new object[] { "state values cut short", state[..^1] };
        // The same deep value inside one state of view 1, since states have their own check on
        // arrival.
        var deepState = new WireWriter();
        deepState.Byte(Limits.ProtocolVersion);
        deepState.Byte((byte)MessageType.State);
        deepState.Count(1);
        deepState.Int32(1);
        deepState.Count(1);
        WriteUnchecked(deepState, deep, 0);
        yield return new object[] { "state values nested too deep", deepState.ToArray() };
    }

    // Writes nested arrays past the limit, as a hostile client would.
    private static void WriteUnchecked(WireWriter w, object?[] a, int depth)
    {
        // Stands where a value's tag belongs and marks an array of mixed values. It has to match
        // the codec's own tag; otherwise the message would be refused for an unknown tag and the
        // depth limit would go untested.
        w.Byte(16);
        w.Count(a.Length);
        foreach (var x in a)
        {
            // Only the nested arrays bypass the codec; the values inside them are written by
            // WireValues as usual.
            if (x is object?[] inner) WriteUnchecked(w, inner, depth + 1);
            else WireValues.Write(w, x);
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_messages_are_rejected_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(MessageCodec.TryDecode(bytes, out var m, out var error), what);
        Assert.Null(m);
        // A refusal without a text would fail here: the caller must get both a null message and a
        // reason.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Cut_messages_fail_and_mutated_ones_decode_only_into_valid_messages()
    {
        // A fixed seed makes every run try the same damage, so a failure can be repeated.
        var random = new Random(6);
        var samples = Samples().Select(s => MessageCodec.Encode((Message)s[0])).ToArray();
        for (int i = 0; i < 20_000; i++)
        {
            // Copied before it is changed; otherwise the damage would pile up in the samples and
            // later rounds would no longer start from sound messages.
            var b = samples[random.Next(samples.Length)].ToArray();
            if (random.Next(2) == 0)
            {
                // The upper bound of Next is exclusive, so the cut keeps between 0 and Length - 1
                // bytes and at least one byte is missing. No message may decode from a mere
                // beginning of itself.
                Assert.False(MessageCodec.TryDecode(b[..random.Next(b.Length)], out _, out _));
                continue;
            }
            // Overwrites one to three bytes. A new byte may equal the old one or hit the same
            // place twice, so the result may still be sound and either verdict is allowed.
            for (int k = random.Next(1, 4); k > 0; k--) b[random.Next(b.Length)] = (byte)random.Next(256);
            // Whatever does decode must encode into bytes that the decoder accepts again; a value
            // let in against the rules would show up here.
            if (MessageCodec.TryDecode(b, out var m, out _))
                Assert.True(MessageCodec.TryDecode(MessageCodec.Encode(m!), out _, out var again), again);
        }
    }

    /// <summary>
    /// The carrot sign takes 4 bytes in UTF-8, so "carrot🥕" is 6 + 4 = 10 bytes and just fits in
    /// 10; with 9 the whole sign goes and 6 bytes remain. Each é takes 2 bytes, so a limit of 5
    /// keeps two of them, 4 bytes in all.
    /// </summary>
    [Theory]
    [InlineData("carrot🥕", 10, "carrot🥕")]
    [InlineData("carrot🥕", 9, "carrot")]
    [InlineData("ééé", 5, "éé")]
    [InlineData("abc", 64, "abc")]
    public void A_text_is_cut_to_its_byte_limit_on_whole_characters(string text, int bytes, string expected)
    {
        Assert.Equal(expected, Limits.FitUtf8(text, bytes));
        // Checks the limit itself in bytes, independently of the expected text in the table.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(Limits.FitUtf8(text, bytes)) <= bytes);
    }
}
