using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

/// <summary>The others' states are read from the bytes they came in: checked whole first, then value by value.</summary>
public class StateReadTests
{
    // Every kind of value, with the edges a float or an integer can take.
    private static readonly object?[] Every =
    {
        1.5f, float.NaN, -0f, float.MaxValue, new Vector3(1, float.NegativeInfinity, -3.5f), new Quaternion(0.1f, -0.2f, 0.3f, 0.9f),
        true, false, int.MinValue, -1, 256, 257, (byte)0, (byte)255, long.MinValue, 1L << 40, double.Epsilon, Math.PI,
        "héllo 🥕", "", null, new byte[] { 1, 2, 255 }, new[] { 3, -4 }, new[] { 1.5f, -0f }, new[] { "a", null, "" },
        new[] { true, false }, new object?[] { 1, "x", new object?[] { null, 2.5f } },
    };

    /// <summary>A message cut short or with a few bytes past its header changed, many times over.</summary>
    internal static IEnumerable<byte[]> Mutations(byte[] sample, int seed, int count = 20_000)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var b = sample.ToArray();
            if (random.Next(3) == 0) b = b[..random.Next(b.Length)];
            else
                for (int k = random.Next(1, 4); k > 0; k--) b[2 + random.Next(b.Length - 2)] = (byte)random.Next(256);
            yield return b;
        }
    }

    private static byte[] Relay(int sender, params ViewState[] states) => MessageCodec.Encode(new StateRelayEvent { Sender = sender, States = states });

    /// <summary>
    /// Turns a value back into its wire form so that values are compared by their bytes. Equals
    /// would take -0f for 0f; the written bytes tell them apart.
    /// </summary>
    private static byte[] Encoded(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        return w.ToArray();
    }

    /// <summary>
    /// Needs a TryRead that succeeded on relayed, since the count and the offsets come from there
    /// and point into its Bytes. Each call makes a fresh stream at the state's first value, so two
    /// streams over one state advance independently.
    /// </summary>
    private static StateStream Reading(RelayedStates relayed, int state)
    {
        var (count, start, end) = relayed.ValuesAt(state);
        var stream = new StateStream();
        stream.BeginReading(relayed.Bytes, count, start, end);
        return stream;
    }

    // The read a template would write for a value of this kind.
    private static object? Typed(StateStream s, object? like) => like switch
    {
        float => s.ReceiveNext<float>(),
        Vector3 => s.ReceiveNext<Vector3>(),
        Quaternion => s.ReceiveNext<Quaternion>(),
        bool => s.ReceiveNext<bool>(),
        int => s.ReceiveNext<int>(),
        byte => s.ReceiveNext<byte>(),
        long => s.ReceiveNext<long>(),
        double => s.ReceiveNext<double>(),
        string => s.ReceiveNext<string>(),
        null => s.ReceiveNext(),
        _ => s.ReceiveNext<object?>(),
    };

    [Fact]
    public void Typed_reads_give_exactly_the_values_boxed_reads_give_for_every_kind_of_value()
    {
        var bytes = Relay(2, new ViewState { ViewId = 100_001, Values = Every }, new ViewState { ViewId = 7, Values = new object?[] { 3, 4f } });
        var relayed = new RelayedStates();
        Assert.True(relayed.TryRead(bytes, out var error), error);
        Assert.True(MessageCodec.TryDecode(bytes, out var m, out _));
        var decoded = ((StateRelayEvent)m!).States[0].Values;
        Assert.Equal((2, 2, 100_001, 7), (relayed.Sender, relayed.Count, relayed.ViewIdAt(0), relayed.ViewIdAt(1)));

        var typed = Reading(relayed, 0);
        var boxed = Reading(relayed, 0);
        Assert.Equal(Every.Length, typed.Count);
        for (int i = 0; i < Every.Length; i++)
        {
            // Compared as written: bit for bit, and a byte stays a byte, a float a float.
            var expected = Encoded(decoded[i]);
            Assert.Equal(expected, Encoded(Typed(typed, Every[i])));
            Assert.Equal(expected, Encoded(boxed.ReceiveNext()));
        }
        // The values are used up by now; an untyped read past the end gives null instead of
        // throwing.
        Assert.Null(boxed.ReceiveNext());

        // The second state reads on its own; a wrong type is told, and reading goes on after it.
        var other = Reading(relayed, 1);
        // The failed read still uses up the 3: the next read gets 4f, not the same value again.
        var wrong = Assert.Throws<InvalidCastException>(() => other.ReceiveNext<float>());
        Assert.Equal("state value 1 is Int32, not Single", wrong.Message);
        Assert.Equal(4f, other.ReceiveNext<float?>());
        // Only two values were sent, so this third read finds nothing. A typed int read throws
        // where the untyped one gave null, and the number in the text stays at 2.
        Assert.Equal("state value 2 is null, not Int32", Assert.Throws<InvalidCastException>(() => other.ReceiveNext<int>()).Message);
    }

    public static IEnumerable<object[]> BadRelays()
    {
        var good = Relay(3, new ViewState { ViewId = 300_001, Values = new object?[] { 2.5f, "ok", new[] { "a" }, new[] { true } } });
        byte[] Patched(int at, byte value)
        {
            var c = good.ToArray();
            c[at] = value;
            return c;
        }
        // Version and type take 2 bytes, the sender 4, the number of states 1, the view id 4 and
        // the number of values 1, so the first value's tag is at index 12. The 2.5f takes 5 bytes,
        // which puts the tag of "ok" at 17 and, after a length byte, its first letter at 19. The
        // "ok" takes 4 in all, so the text array starts at 21.
        const int firstTag = 2 + 4 + 1 + 4 + 1;
        yield return new object[] { "cut in a value", good[..^1] };
        yield return new object[] { "a byte too many", good.Append((byte)0).ToArray() };
        yield return new object[] { "unknown tag after a good value", Patched(firstTag + 5, 200) };
        yield return new object[] { "text not UTF-8", Patched(firstTag + 5 + 2, 0xC3) };
        yield return new object[] { "text in an array not UTF-8", Patched(firstTag + 5 + 4 + 3, 0xFF) };
        yield return new object[] { "flag neither 0 nor 1", Patched(good.Length - 1, 2) };
        yield return new object[] { "more values than bytes", Patched(firstTag - 1, 0x7F) };
        yield return new object[] { "other protocol version", Patched(0, 99) };
        yield return new object[] { "over 64 KiB", good.Concat(new byte[Limits.MaxMessageBytes]).ToArray() };

        // As deep as values go, with the innermost byte (tag and value) turned into one array more.
        var deep = Relay(3, new ViewState { ViewId = 300_001, Values = new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { (byte)0 } } } } } });
        // The byte's value 0 now reads as the new array's count. That array is empty and the
        // message still ends where it should, so the depth alone is at fault.
        deep[^2] = 16;
        yield return new object[] { "nested too deep", deep };
        var over = new WireWriter();
        over.Raw(good.AsSpan(0, firstTag));
        over.Byte(8);
        over.String(new string('x', Limits.MaxValueStringBytes + 1));
        yield return new object[] { "text over its limit", over.ToArray() };
    }

    [Theory]
    [MemberData(nameof(BadRelays))]
    public void A_bad_relay_is_refused_with_the_reason_the_codec_gives(string what, byte[] bytes)
    {
        Assert.False(MessageCodec.TryDecode(bytes, out _, out var expected), what);
        var relayed = new RelayedStates();
        Assert.False(relayed.TryRead(bytes, out var error), what);
        // The expected text comes from the codec and is not spelled out here, so RelayedStates
        // must follow a change of wording there.
        Assert.Equal(expected, error);
        Assert.Equal(0, relayed.Count);
    }

    [Fact]
    public void Cut_and_mutated_relays_are_taken_or_refused_as_the_codec_does_and_read_the_same()
    {
        var sample = Relay(4, new ViewState { ViewId = 400_002, Values = Every }, new ViewState { ViewId = 9 }, new ViewState { ViewId = 10, Values = new object?[] { new Vector3(1, 2, 3) } });
        var relayed = new RelayedStates();
        int taken = 0;
        foreach (var b in Mutations(sample, seed: 21))
        {
            bool decodes = MessageCodec.TryDecode(b, out var m, out var expected);
            Assert.Equal(decodes, relayed.TryRead(b, out var error));
            Assert.Equal(expected, error);
            if (!decodes) continue;
            taken++;
            var states = ((StateRelayEvent)m!).States;
            Assert.Equal(states.Length, relayed.Count);
            for (int s = 0; s < states.Length; s++)
            {
                Assert.Equal(states[s].ViewId, relayed.ViewIdAt(s));
                var stream = Reading(relayed, s);
                Assert.Equal(states[s].Values.Length, stream.Count);
                foreach (var v in states[s].Values) Assert.Equal(Encoded(v), Encoded(stream.ReceiveNext()));
            }
        }
        Assert.True(taken > 100, $"only {taken} mutations decoded");
    }

    /// <summary>Lets a test put bytes before what the service sent, as a faulty or hostile service would.</summary>
    private sealed class Tampering(MemoryConnector inner) : IClientConnector
    {
        /// <summary>
        /// Shared by the connector with the links it makes, so a test can queue bytes after the
        /// client has connected.
        /// </summary>
        public readonly Queue<byte[]> Extra = new();

        public IClientLink Connect(string address, byte[] connectRequest) => new Link(inner.Connect(address, connectRequest), Extra);

        public IRegionProbe Probe(IReadOnlyList<string> addresses) => inner.Probe(addresses);

        private sealed class Link(IClientLink inner, Queue<byte[]> extra) : IClientLink
        {
            public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);

            /// <summary>
            /// Queued bytes go first, one message per call. The inner link is asked only when the
            /// queue is empty, so its own events stay with it until then.
            /// </summary>
            public bool TryReceive(out LinkEvent e)
            {
                if (extra.TryDequeue(out var bytes))
                {
                    e = new LinkEvent(LinkEventKind.Message, bytes);
                    return true;
                }
                return inner.TryReceive(out e);
            }

            public void Disconnect() => inner.Disconnect();
            public int RoundTripMs => inner.RoundTripMs;
            public void Dispose() => inner.Dispose();
        }
    }

    [Fact]
    public void A_malformed_relay_reaches_no_view_and_the_client_plays_on()
    {
        using var h = new Harness();
        var a = h.Connected("alice");
        var tampering = new Tampering(h.Connector);
        var b = h.AddClient("bob", tampering);
        b.Client.AutoJoinLobby = true;
        b.Client.ConnectToBestRegion(Harness.Version);
        Assert.True(h.RunUntil(() => b.Client.InLobby));
        a.Client.CreateRoom("keep", new RoomOptions { MaxPlayers = 5 });
        Assert.True(h.RunUntil(() => a.Client.InRoom));
        b.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => b.Client.InRoom));
        var box = a.Spawn("Box");
        int id = box.GetComponent<NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => b.Box(id) is not null));
        box.GetComponent<Box>()!.Hp = 60f;
        Assert.True(h.RunUntil(() => b.Box(id)!.Hp == 60f));
        box.SetActive(false); // alice streams it no more, so only the injected states arrive

        // Its first values read well; the message as a whole does not, so none of it is taken.
        var good = Relay(a.Number, new ViewState { ViewId = id, Values = new object?[] { 5f, new Vector3(1, 2, 3) } });
        var cut = good[..^1];
        var tail = good.Append((byte)200).ToArray();
        tampering.Extra.Enqueue(cut);
        tampering.Extra.Enqueue(tail);
        long before = b.Client.MalformedReceived;
        h.Step(3);
        // Both bad copies hold an intact 5f, so an Hp of 5 here would mean a value was applied
        // before the check reached the end.
        Assert.Equal(60f, b.Box(id)!.Hp);
        Assert.Equal(before + 2, b.Client.MalformedReceived);
        Assert.True(b.World.Log.Contains("dropped a message from the service: message is too short"));

        // The same relay, whole, is applied. That shows sender and view were right and the two
        // copies were dropped for their form alone.
        tampering.Extra.Enqueue(good);
        h.Step(2);
        Assert.Equal((5f, new Vector3(1, 2, 3)), (b.Box(id)!.Hp, b.Box(id)!.Transform.Position));
        Assert.True(b.Client.InRoom);
    }
}
