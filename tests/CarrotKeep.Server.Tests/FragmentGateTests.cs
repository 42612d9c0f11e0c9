using System.Buffers.Binary;
using System.Net;

namespace CarrotKeep.Server.Tests;

public class FragmentGateTests
{
    private static readonly IPEndPoint From = new(IPAddress.Loopback, 40000);

    // A channelled fragment as the transport writes it: property 1 with the fragment bit, then id, part and total.
    private static bool Send(FragmentGate gate, ushort id, ushort part, ushort total, int payload = 100)
    {
        var data = new byte[10 + payload];
        data[0] = 0x81;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(8), total);
        var ep = From;
        int length = data.Length;
        gate.ProcessInboundPacket(ref ep, ref data, ref length);
        return length > 0;
    }

    [Fact]
    public void A_finished_message_is_let_go_when_handed_over_and_its_parts_sent_again_hold_nothing()
    {
        long now = 0;
        var gate = new FragmentGate(100, () => now) { TimeoutMs = 1000 };
        gate.Add(From, 7);
        Assert.True(Send(gate, 1, 0, 2) && Send(gate, 1, 1, 2));
        Assert.Equal(2, gate.PartsHeld);
        gate.Delivered(From, 200);
        Assert.Equal(0, gate.PartsHeld);

        // Its acknowledgement was lost: the sender sends a part again, which the transport drops.
        Assert.True(Send(gate, 1, 1, 2));
        now = 5000;
        Assert.Equal(0, gate.PartsHeld);
        Assert.Empty(gate.Overdue());
    }

    [Fact]
    public void Fragments_past_a_connections_bounds_are_dropped_and_an_unfinished_message_makes_it_overdue()
    {
        long now = 0;
        var gate = new FragmentGate(100, () => now) { TimeoutMs = 1000, MaxPartsPerPeer = 10 };
        gate.Add(From, 7);
        Assert.True(Send(gate, 1, 0, 5));
        Assert.True(Send(gate, 2, 0, 5));
        Assert.False(Send(gate, 3, 0, 5));   // a third unfinished message
        Assert.False(Send(gate, 1, 0, 6));   // the same id with another total
        for (ushort p = 1; p < 5; p++) Assert.True(Send(gate, 2, p, 5));
        for (ushort p = 1; p < 4; p++) Assert.True(Send(gate, 1, p, 5));
        Assert.Equal(9, gate.PartsHeld);
        Assert.True(Send(gate, 1, 4, 5));
        Assert.Equal(10, gate.PartsHeld);
        Assert.False(Send(gate, 4, 0, 5));   // over the connection's parts
        Assert.Empty(gate.Overdue());

        now = 1500;
        Assert.Equal(new[] { 7 }, gate.Overdue());
        gate.Remove(From);
        Assert.Equal(0, gate.PartsHeld);
    }
}
