/*
 * Pins the exact text and order of the info lines the service writes when players come and go. The
 * log goes into a StringWriter, and the rig's network clock sets the pace. Peer and player numbers
 * follow the order of connecting and joining, so reordering those calls changes the expected
 * lines.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

public class ServiceLogTests
{
    [Fact]
    public void Every_join_leave_time_out_and_master_change_is_one_info_line()
    {
        var console = new StringWriter();
        var rig = new ServiceRig(new ServiceOptions(), new ServerLog(console, ServerLogLevel.Info));
        var alice = rig.Connect(nickname: "alice");
        rig.Send(alice, new CreateRoomRequest { Name = "r", MaxPlayers = 5 });
        var bob = rig.Connect(nickname: "bob");
        rig.Send(bob, new JoinRoomRequest { Name = "r" });
        var carl = rig.Connect(nickname: "carl");
        rig.Send(carl, new JoinRoomRequest { Name = "r" });

        rig.Send(alice, new LeaveRoomRequest());              // the master leaves: bob takes over
        rig.Send(bob, new SetMasterRequest { Player = 3 });   // bob pauses: carl takes over
        rig.Net.Sever(carl.Link);                              // carl falls silent
        // One housekeeping step lets the service notice carl's silence before bob disconnects,
        // which keeps the timed_out line ahead of bob's left line.
        rig.Wait(100, bob);
        bob.Link.Disconnect();                                 // bob closes his game
        rig.Wait(100);

        // Cuts each line after its first space, dropping the leading field, then leaves out the
        // info lines whose event starts with room_.
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[(l.IndexOf(' ') + 1)..]).Where(l => !l.StartsWith("info room_", StringComparison.Ordinal)).ToArray();
        // A departure is logged before the master change it causes. Bob's own exit brings no
        // master_changed line, since no player remains to take over.
        Assert.Equal(new[]
        {
            "info joined room=r player=1 nickname=alice peer=1 players=1",
            "info joined room=r player=2 nickname=bob peer=2 players=2",
            "info joined room=r player=3 nickname=carl peer=3 players=3",
            "info left room=r player=1 nickname=alice peer=1 how=left inactive=False players=2",
            "info master_changed room=r master=2 previous=1 why=master_left",
            "info master_changed room=r master=3 previous=2 why=handed_over",
            "info timed_out room=r player=3 nickname=carl peer=3 how=timed_out inactive=False players=1",
            "info master_changed room=r master=2 previous=3 why=master_left",
            "info left room=r player=2 nickname=bob peer=2 how=disconnected inactive=False players=0",
        }, lines);
    }

    [Fact]
    public void A_connection_that_times_out_outside_a_room_is_logged_too()
    {
        var console = new StringWriter();
        var rig = new ServiceRig(new ServiceOptions(), new ServerLog(console, ServerLogLevel.Info));
        var dora = rig.Connect(nickname: "dora");
        rig.Net.Sever(dora.Link);
        rig.Wait(100);
        // Dora never asked for a room, so her line carries no room or player field.
        Assert.Contains("info timed_out peer=1 nickname=dora", console.ToString());
    }
}
