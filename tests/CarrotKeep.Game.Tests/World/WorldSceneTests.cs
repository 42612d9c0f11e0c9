/*
 * Checks the opened game scene against the plan it was built from, then walks a player along the
 * edge of the map. The first test counts tagged objects and compares them with WorldScene.Plan.
 * The second drives the character with key presses, frame by frame, and keeps the worst distance
 * of the feet from the terrain and of the camera rig from the player.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class WorldSceneTests
{
    [Fact]
    public void The_game_scene_holds_the_world_the_director_and_the_creatures_parent()
    {
        using var game = new GameWorld().OpenGame();
        using var _ = game.Current();
        var plan = WorldScene.Plan!;
        Assert.Equal(plan.Trees.Count, GameObject.FindGameObjectsWithTag(Tags.Wood).Count);
        Assert.Equal(plan.Rocks.Count, GameObject.FindGameObjectsWithTag(Tags.Ston).Count);
        var patch = Assert.Single(GameObject.FindGameObjectsWithTag(Tags.carot));
        // The patch is one tagged object and the carrots are its children, so they are counted
        // through it and not by tag.
        Assert.Equal(10, patch.Transform.ChildCount);
        Assert.Equal(plan.MonsterSpawns.Count, GameObject.FindGameObjectsWithTag(Tags.BeginAI).Count);
        Assert.NotNull(GameObject.FindWithTag(Tags.MainAI));
        Assert.Equal(SceneViewIds.Director, GameObject.Find(NetworkMoveBots.ObjectName)!.GetComponent<NetworkView>()!.ViewId);
        Assert.Equal(plan.Layout.MapSize, UI_Player.In!.Map_Size);
        Assert.NotNull(RenderSettings.Current.Sun);
        Assert.Equal(2.4f, RenderSettings.Current.Skybox.GetFloat(GameSky.AtmosphereThickness));
    }

    [Fact]
    public void A_player_walks_to_the_west_edge_and_along_it_to_the_north_corner_on_the_ground_with_the_camera_behind()
    {
        using var game = OfflineGame.Start();
        var me = game.Character().Transform;
        var rig = game.Object(PlayerScene.RigName).Transform;
        Terrain terrain;
        // The plan is read while this game is current; the terrain is kept for use after that
        // scope closes.
        using (game.Current()) terrain = WorldScene.Plan!.Terrain;
        game.Seconds(3f);

        // Both maxima run on across the two walks, so one bad frame anywhere fails the checks at
        // the end.
        float worstFeet = 0f, worstCamera = 0f;
        void Walk(Key key, float seconds)
        {
            game.Hands.KeyDown(key);
            for (int f = 0; f < seconds * 60; f++)
            {
                game.Frames();
                var p = me.Position;
                worstFeet = MathF.Max(worstFeet, MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)));
                worstCamera = MathF.Max(worstCamera, Vector3.Distance(rig.Position, p));
            }
            // The extra frame after the release lets the game see the key up before the next walk
            // begins.
            game.Hands.KeyUp(key).Frame();
        }

        // From the planned spawn at X -277 the edge is 23 units away; the time allowed is 240
        // frames, and the player must end stopped at -300.
        Walk(Key.A, 4f);
        Assert.Equal(-300f, me.Position.X, 2);
        Walk(Key.W, 28f);
        Assert.Equal(300f, me.Position.Z, 2);
        Assert.InRange(me.Position.X, -300f, -299f); // along the edge, the slope of the ridge beside it
        Assert.True(worstFeet < 0.3f, $"feet strayed {worstFeet} from the ground");
        Assert.True(worstCamera < 2.5f, $"the camera fell {worstCamera} behind");
    }
}
