/*
 * Checks in a room of two that Alice's client limits what Bob's spawns can do to it. Bob floods
 * the room through Network.Spawn, the room runs half a second so the spawns arrive, and Alice's
 * world and log are then inspected. Both tests also expect a single log line for the whole flood,
 * so refusals cannot fill the log.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>What one player spawns cannot take over another's hands or frame.</summary>
public class HostileSpawnTests
{
    [Fact]
    public void A_held_item_another_player_hangs_in_your_hand_is_ignored_and_you_still_take_out_your_own()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        int alicesCharacter = a.Character(mine: true).GetComponent<NetworkView>()!.ViewId;
        string gun;
        using (a.Current()) gun = Scr_GameData.In!.getItem(new ItemID("Tool_Gun1"))!.getObjPath();
        // Bob owns these guns but names Alice's character as the holder, the same argument an
        // honest held item carries.
        using (b.Current())
            for (int i = 0; i < 30; i++) Network.Spawn(gun, Vector3.Zero, Quaternion.Identity, 0, new object?[] { alicesCharacter });
        room.Seconds(0.5f);

        var hand = Player_Hand.Of(a.Character(mine: true))!;
        Assert.Equal(0, hand.ChildCount);
        Assert.Single(a.World.Log.Recent, l => l.Contains("as its holder; ignored", StringComparison.Ordinal));
        // Bob's own copy of alice's character is left alone too.
        Assert.Equal(0, Player_Hand.Of(b.Character(mine: false))!.ChildCount);

        a.SetBag((0, new ItemID("Tool_Gun1"), 20));
        a.Hands.KeyDown(Key.Alpha1);
        room.Step();
        a.Hands.KeyUp(Key.Alpha1);
        room.Seconds(0.5f);
        // A refused gun left in the hand would make this 31 or block the draw; one child that is
        // hers shows the slot still works.
        Assert.Equal(1, hand.ChildCount);
        Assert.True(hand.GetChild(0).GameObject.GetComponent<NetworkView>()!.IsMine);
    }

    [Fact]
    public void A_player_shows_at_most_eight_characters_on_the_others_clients()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        using (b.Current())
            for (int i = 0; i < 40; i++) Network.Spawn(TemplatePaths.Player, new Vector3(i, 2, 0), Quaternion.Identity, 0, new object?[] { 1 });
        room.Seconds(0.5f);

        var bobs = a.Characters().Where(c => c.GetComponent<NetworkView>()!.OwnerNumber == 2).ToList();
        // The limit counts every character Bob owns on this client, so the one he joined with uses
        // up a place before the 40 arrive.
        Assert.Equal(CharacterSync.MaxCharactersPerPlayer, bobs.Count);
        Assert.Single(a.Characters(), c => c.GetComponent<NetworkView>()!.IsMine);
        Assert.Single(a.World.Log.Recent, l => l.Contains("characters here; this one is ignored", StringComparison.Ordinal));
    }
}
