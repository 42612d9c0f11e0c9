using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class LeavingTests
{
    public enum WayOut { CloseWindow, Exit, GameOverLeave }

    // A network tick is 0.1 s: the others must see the character go within it, not after the
    // service's silence time-out of 5 seconds.
    [Theory]
    [InlineData(WayOut.CloseWindow)]
    [InlineData(WayOut.Exit)]
    [InlineData(WayOut.GameOverLeave)]
    public void The_others_see_a_leaving_players_character_go_within_a_network_tick(WayOut way)
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        Assert.True(room.RunUntil(() => room.AllSeeEachOther()));

        // Bob leaves his way.
        switch (way)
        {
            case WayOut.CloseWindow:
                room.Close(bob.World);
                break;
            case WayOut.Exit:
                bob.Hands.Click(bob.Screen.Exit!).Click(bob.Screen.LeaveButton!);
                break;
            case WayOut.GameOverLeave:
                using (bob.Current()) bob.Screen.GameOver!.SetActive(true);
                bob.Hands.Click(bob.Screen.GameOverExit!);
                break;
        }

        // Alice sees him go at once, and the room says she is alone.
        Assert.True(room.RunUntil(() => alice.Characters().Count == 1, maxFrames: 7), $"{way}: bob's character stayed");
        Assert.Equal("alice", alice.Character(mine: true).GetComponent<Player_Status>()!.player_name);
        using (alice.Current())
        {
            Assert.Single(Network.PlayerList);
            Assert.True(Network.IsMasterClient);
        }
    }
}
