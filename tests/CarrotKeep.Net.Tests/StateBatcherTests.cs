/*
 * Tests how view states are written and packed into messages that respect the frame, datagram and
 * count limits. Sized builds states of an exact encoded length; the theory feeds them straight to
 * StateBatcher, and two further tests send large states through a running room, one from a raw
 * peer and one from a client's own streaming. A separate class checks that StateStream writes the
 * same bytes as a ViewState built from boxed values.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

public class StateBatcherTests
{
    /// <summary>
    /// Marks a case entry that asks for a state which cannot be encoded, instead of giving a size.
    /// </summary>
    private const int Unwritable = -1;

    /// <summary>A state of exactly that many bytes on the wire, a Box's health and place first when asked.</summary>
    public static ViewState Sized(int viewId, int bytes, bool boxValues = false)
    {
        if (bytes == Unwritable)
        {
            object? nested = 1;
            // The loop runs MaxValueDepth + 1 times, wrapping the number in one array more than
            // the limit.
            for (int i = 0; i <= Limits.MaxValueDepth; i++) nested = new object?[] { nested };
            return new ViewState { ViewId = viewId, Values = new[] { nested } };
        }
        // Both values depend on the view id, so a state delivered to the wrong box would be
        // noticed: an id ending in 03 gives a health of 103.
        var head = boxValues ? new object?[] { 100f + viewId % 100, Vector3.One * viewId } : Array.Empty<object?>();
        // Padding in byte arrays a reader takes; a null or two gets round a length prefix growing by a byte.
        for (int nulls = 0; nulls < 4; nulls++)
        {
            int payload = bytes;
            // Corrects the payload by the measured error until the length is right. The first try
            // is too long by the state's own overhead, which makes diff negative and shrinks the
            // payload.
            for (int round = 0; round < 6; round++)
            {
                // Rounds up to whole chunks: a payload of 20,000 gives two, of 16,000 and 4,000
                // bytes, and a payload of 0 gives none.
                var chunks = Enumerable.Range(0, (payload + 15_999) / 16_000).Select(i => (object?)new byte[Math.Min(16_000, payload - i * 16_000)]);
                var s = new ViewState { ViewId = viewId, Values = head.Concat(Enumerable.Repeat<object?>(null, nulls)).Concat(chunks).ToArray() };
                int diff = bytes - Measure(s);
                if (diff == 0) return s;
                payload = Math.Max(0, payload + diff);
            }
        }
        throw new InvalidOperationException($"no state of exactly {bytes} bytes");
    }

    private static int Measure(ViewState s)
    {
        var w = new WireWriter();
        s.Write(w);
        return w.Length;
    }

    /// <summary>
    /// Batches lists the expected number of states in each batch, such as "3,3,1". LeftOut holds
    /// zero-based positions in Sizes, and null means that nothing is dropped.
    /// </summary>
    public sealed record Case(string Name, Delivery Delivery, int[] Sizes, string Batches, int[]? LeftOut = null)
    {
        /// <summary>
        /// The record's generated text would show the arrays only by their type name; the plain
        /// name tells the cases apart.
        /// </summary>
        public override string ToString() => Name;
    }

    public static IEnumerable<object[]> Cases()
    {
        int max = StateBatcher.MaxStateBytes;
        // Reliable batches are cut at the frame, where max - 1000 and 1000 just fit together.
        // Sequenced ones are cut at a datagram, which takes three states of 300 bytes but not a
        // fourth. The count limit splits 1300 tiny states into 512, 512 and 276, long before their
        // bytes would matter.
        Case[] cases =
        {
            new("more than a frame holds goes in several", Delivery.Reliable, Enumerable.Repeat(20_000, 7).ToArray(), "3,3,1"),
            new("a batch filled to the frame exactly", Delivery.Reliable, new[] { max - 1000, 1000 }, "2"),
            new("one byte more starts the next batch", Delivery.Reliable, new[] { max - 1000, 1001 }, "1,1"),
            new("a lone state as large as a frame holds", Delivery.Reliable, new[] { max }, "1"),
            new("a state no frame holds is left out, not thrown", Delivery.Reliable, new[] { 10, max + 1, 10 }, "2", new[] { 1 }),
            new("streams are closed at a datagram", Delivery.Sequenced, Enumerable.Repeat(300, 10).ToArray(), "3,3,3,1"),
            new("a stream state over a datagram goes alone", Delivery.Sequenced, new[] { 300, 5000, 300 }, "1,1,1"),
            new("no more states than a message may count", Delivery.Reliable, Enumerable.Repeat(5, 1300).ToArray(), "512,512,276"),
            new("a state that cannot be written is left out", Delivery.Sequenced, new[] { 10, Unwritable, 10 }, "2", new[] { 1 }),
        };
        return cases.Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_batch_is_framed_as_request_and_as_relay_and_nothing_is_lost_unsaid(Case test)
    {
        // Ids start at 1, so a state's position in Sizes is its id less one, which the check on
        // leftOut relies on.
        var states = test.Sizes.Select((bytes, i) => Sized(i + 1, bytes)).ToList();
        var leftOut = new List<(int Id, string Why)>();

        // ToList runs the batching to its end here, so leftOut is complete before it is read.
        var batches = StateBatcher.Batches(states, test.Delivery, (s, why) => leftOut.Add((s.ViewId, why))).ToList();

        Assert.Equal(test.Batches, string.Join(",", batches.Select(b => b.Length)));
        Assert.Equal(test.LeftOut ?? Array.Empty<int>(), leftOut.Select(x => x.Id - 1));
        Assert.All(leftOut, x => Assert.False(string.IsNullOrEmpty(x.Why)));
        // The surviving ids in their original order: with position 1 left out of three, 1 and 3.
        // Comparing them with the flattened batches catches loss, repetition and reordering at
        // once.
        var expected = states.Where((_, i) => test.LeftOut?.Contains(i) != true).Select(s => s.ViewId);
        Assert.Equal(expected, batches.SelectMany(b => b).Select(s => s.ViewId));
        foreach (var batch in batches)
        {
            // The relay also carries the sender, so a batch has to fit in that form too; the
            // highest player number is used for it.
            foreach (Message m in new Message[] { new StateRequest { States = batch }, new StateRelayEvent { Sender = ViewIds.MaxPlayerNumber, States = batch } })
            {
                var bytes = MessageCodec.Encode(m);
                Assert.InRange(bytes.Length, 0, Limits.MaxMessageBytes);
                // A lone state may exceed the datagram limit, as the 5000-byte case does, so only
                // batches of two or more are held to it.
                if (test.Delivery == Delivery.Sequenced && batch.Length > 1) Assert.InRange(bytes.Length, 0, Limits.StateBatchBytes);
                Assert.True(MessageCodec.TryDecode(bytes, out var back, out var error), error);
                Assert.Equal(batch.Select(s => s.ViewId), (back as StateRequest)?.States.Select(s => s.ViewId) ?? ((StateRelayEvent)back!).States.Select(s => s.ViewId));
            }
        }
    }

    [Fact]
    public void The_service_passes_on_a_full_frame_of_states_in_several_relays()
    {
        using var h = new Harness();
        var (a, _, c) = h.Room3();
        var raw = new RawPeer(h);
        int number = raw.JoinKeep(h);
        var ids = Enumerable.Range(1, 4).Select(k => number * ViewIds.PerPlayer + k).ToArray();
        // The boxes must exist on the other clients first, so that the states have something to
        // apply to.
        foreach (var id in ids) raw.Send(new SpawnRequest { ViewId = id, Template = "Box" });
        Assert.True(h.RunUntil(() => ids.All(id => a.Box(id) is not null && c.Box(id) is not null)));

        // As large as a request may be; passed on with its sender it would be over the frame.
        var request = new StateRequest { States = ids.Select(id => Sized(id, (Limits.MaxMessageBytes - 3) / 4 + (id == ids[0] ? (Limits.MaxMessageBytes - 3) % 4 : 0), boxValues: true)).ToArray() };
        Assert.Equal(Limits.MaxMessageBytes, MessageCodec.Encode(request).Length);
        raw.Send(request);
        h.Step(3);

        foreach (var x in new[] { a, c })
            Assert.Equal(ids.Select(id => (100f + id % 100, Vector3.One * id)), ids.Select(id => (x.Box(id)!.Hp, x.Box(id)!.Transform.Position)));
    }

    /// <summary>Streams a payload as large as it is told to, after a Box's health.</summary>
    public sealed class Bulky : Component, IStateStreamed
    {
        public int Bytes;
        /// <summary>
        /// Stays at -1 until a first state has been read, so it cannot be mistaken for an empty
        /// payload.
        /// </summary>
        public int Received = -1;

        public void OnStreamState(StateStream stream, NetworkMessageInfo info)
        {
            if (stream.IsWriting)
            {
                // Subtracting keeps the sum right for odd sizes: 5 becomes 2 and 3.
                stream.SendNext(new object?[] { new byte[Bytes / 2], new byte[Bytes - Bytes / 2] });
                return;
            }
            var halves = stream.ReceiveNext<object?[]>();
            Received = halves.Sum(x => ((byte[])x!).Length);
        }
    }

    [Fact]
    public void A_client_leaves_out_a_state_no_frame_holds_says_so_and_streams_the_rest()
    {
        using var h = new Harness();
        var (a, b, _) = h.Room3();
        // Every client builds its copy from its own templates, so the template has to be
        // registered on all of them before the spawn.
        foreach (var x in h.Clients)
            x.World.Templates.Register("Bulky", () =>
            {
                var go = new GameObject("Bulky");
                go.AddComponent<NetworkView>();
                go.AddComponent<Bulky>();
                return go;
            });
        var huge = a.Spawn("Bulky").GetComponent<Bulky>()!;
        var fair = a.Spawn("Bulky").GetComponent<Bulky>()!;
        huge.Bytes = 30_000;
        fair.Bytes = 30_000;
        int hugeId = huge.GetComponent<NetworkView>()!.ViewId, fairId = fair.GetComponent<NetworkView>()!.ViewId;
        // Both sizes get through at first, which gives the huge one a known last value to be stuck
        // at later.
        Assert.True(h.RunUntil(() => b.Client.GetView(hugeId)?.GetComponent<Bulky>()!.Received == 30_000
            && b.Client.GetView(fairId)?.GetComponent<Bulky>()!.Received == 30_000));

        huge.Bytes = 70_000;
        fair.Bytes = 1_000;
        // The small state getting through shows that streaming went on past the one that was
        // refused.
        Assert.True(h.RunUntil(() => b.Client.GetView(fairId)!.GetComponent<Bulky>()!.Received == 1_000));

        Assert.Equal(30_000, b.Client.GetView(hugeId)!.GetComponent<Bulky>()!.Received);
        // The 70015 is the payload of 70,000 plus 15 bytes for the rest of the encoded state.
        Assert.True(a.World.Log.Contains($"state of {a.Client.GetView(hugeId)} not sent: a state of 70015 bytes does not fit"));
        Assert.True(a.Client.IsConnected);
    }
}

public class StateStreamWriteTests
{
    /// <summary>
    /// States are compared by their encoded bytes, so two that hold their values differently still
    /// count as equal if they go out the same.
    /// </summary>
    private static byte[] Bytes(ViewState s)
    {
        var w = new WireWriter();
        s.Write(w);
        return w.ToArray();
    }

    [Fact]
    public void Values_written_unboxed_go_as_the_same_values_boxed_and_the_view_keeps_one_state()
    {
        var stream = new StateStream();
        stream.BeginWriting();
        float? maybe = 4f;
        stream.SendNext(1.5f);
        stream.SendNext(7);
        stream.SendNext(true);
        stream.SendNext((byte)3);
        stream.SendNext(9L);
        stream.SendNext(2.25);
        stream.SendNext(new Vector3(1, 2, 3));
        stream.SendNext(new Quaternion(0, 0, 0.6f, 0.8f));
        stream.SendNext("dé");
        stream.SendText("dé".AsSpan());
        stream.SendNext(null);
        stream.SendNext(new[] { 1, 2 });
        stream.SendNext(maybe);
        // A type the stream does not take is refused without leaving a trace: the count below is
        // 13, one for each accepted value, null included.
        Assert.Throws<ArgumentException>(() => stream.SendNext((short)1));
        Assert.Equal(13, stream.Count);
        var expected = new ViewState
        {
            ViewId = 12,
            Values = new object?[] { 1.5f, 7, true, (byte)3, 9L, 2.25, new Vector3(1, 2, 3), new Quaternion(0, 0, 0.6f, 0.8f), "dé", "dé", null, new[] { 1, 2 }, 4f },
        };
        var first = stream.Written(12)!;
        Assert.Equal(Bytes(expected), Bytes(first));
        Assert.Equal(Bytes(expected).Length, first.WrittenBytes);
        Assert.Equal(Bytes(expected), Bytes(first.Packed()));

        // The next tick refills the same state; a tick that writes nothing sends none.
        stream.BeginWriting();
        stream.SendNext(2f);
        // The stream hands out the same object each time, so a state kept from an earlier tick
        // changes under its holder. That is why first now encodes as the single value 2.
        Assert.Same(first, stream.Written(12));
        Assert.Equal(Bytes(new ViewState { ViewId = 12, Values = new object?[] { 2f } }), Bytes(first));
        stream.BeginWriting();
        Assert.Null(stream.Written(12));
    }
}
