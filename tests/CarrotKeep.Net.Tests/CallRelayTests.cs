/*
 * Checks that a remote call can be forwarded without decoding its arguments and still come out
 * exactly as the codec would make it. TryRelay runs the relay path: frame check, reading in place,
 * then writing the event around the untouched argument bytes. MessageCodec serves as the
 * reference, first for one sound call byte for byte, then for many damaged ones, where verdict,
 * error text and content must agree.
 */
using System.Numerics;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

/// <summary>A remote call is passed on as the bytes it came in: read in place with every check decoding makes.</summary>
public class CallRelayTests
{
    /// <summary>
    /// Mixes fixed-size values, multi-byte text, null and nested arrays, so that the in-place
    /// reader has to find the end of each kind correctly.
    /// </summary>
    private static readonly object?[] Args = { 5, 12345L, "gg 🥕", null, new Vector3(1, 2, 3), new object?[] { 1, "x", new[] { 2.5f } }, new byte[] { 1, 255 } };

    // What the server passes on for these bytes, or the reason it refuses them.
    private static bool TryRelay(byte[] call, int sender, long serverTime, out byte[] relayed, out bool noMethod, out string error)
    {
        relayed = [];
        noMethod = false;
        // Must come before the header is sliced off: AsSpan past the end of a short array throws
        // ArgumentOutOfRangeException, which the catch below does not handle.
        if (!MessageCodec.CheckFrame(call, out error)) return false;
        var w = new WireWriter();
        try
        {
            var r = new WireReader(call.AsSpan(MessageCodec.HeaderBytes));
            // The call target is read and dropped, because the event that goes out has no such
            // field.
            RemoteCallRequest.ReadInPlace(ref r, out int viewId, out var method, out int methodBytes, out _, out var args);
            r.End();
            RemoteCallEvent.WriteRelay(w, sender, viewId, method, args, serverTime);
            noMethod = methodBytes == 0;
        }
        catch (ProtocolException e)
        {
            error = e.Message;
            return false;
        }
        // Set only after everything has succeeded, so a refused call hands back an empty array
        // even if part of the event was written.
        relayed = w.ToArray();
        return true;
    }

    [Fact]
    public void A_call_passed_on_in_place_is_the_event_the_codec_makes_of_it()
    {
        var call = MessageCodec.Encode(new RemoteCallRequest { ViewId = 1_000_001, Method = "Hit", Target = CallTarget.MasterClient, Args = Args });
        Assert.True(TryRelay(call, 3, 987_654_321L, out var relayed, out bool noMethod, out var error), error);
        Assert.False(noMethod);
        var expected = MessageCodec.Encode(new RemoteCallEvent { Sender = 3, ViewId = 1_000_001, Method = "Hit", Args = Args, ServerTime = 987_654_321L });
        Assert.Equal(expected, relayed);

        // A call with an empty method name is still well formed: it is relayed, and noMethod tells
        // the caller about it.
        var empty = MessageCodec.Encode(new RemoteCallRequest { ViewId = 1, Method = "" });
        Assert.True(TryRelay(empty, 3, 0, out _, out noMethod, out _));
        Assert.True(noMethod);
    }

    [Fact]
    public void Cut_and_mutated_calls_are_taken_or_refused_as_the_codec_does_and_pass_on_what_it_read()
    {
        var sample = MessageCodec.Encode(new RemoteCallRequest { ViewId = 2_000_002, Method = "Chat", Target = CallTarget.Others, Args = Args });
        int taken = 0;
        foreach (var b in StateReadTests.Mutations(sample, seed: 30))
        {
            bool decodes = MessageCodec.TryDecode(b, out var m, out var expected);
            Assert.Equal(decodes, TryRelay(b, 4, 77, out var relayed, out bool noMethod, out var error));
            // Compared for accepted calls as well, so both paths must also leave the same error
            // value on success.
            Assert.Equal(expected, error);
            if (!decodes) continue;
            taken++;
            var req = (RemoteCallRequest)m!;
            Assert.Equal(req.Method.Length == 0, noMethod);
            Assert.True(MessageCodec.TryDecode(relayed, out var passed, out error), error);
            var evt = Assert.IsType<RemoteCallEvent>(passed);
            Assert.Equal((4, req.ViewId, req.Method, 77L), (evt.Sender, evt.ViewId, evt.Method, evt.ServerTime));
            // Comparing encoded bytes covers nested arrays and the type of each value in one step.
            Assert.Equal(Encoded(req.Args), Encoded(evt.Args));
        }
        // Keeps the test from passing on refusals alone, which would leave the comparisons above
        // nearly unused.
        Assert.True(taken > 100, $"only {taken} mutations decoded");
    }

    private static byte[] Encoded(object?[] values)
    {
        var w = new WireWriter();
        WireValues.WriteList(w, values);
        return w.ToArray();
    }
}
