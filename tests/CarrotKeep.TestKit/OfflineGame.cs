using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.TestKit;

/// <summary>An offline game with the player's character in the world.</summary>
public static class OfflineGame
{
    /// <summary>The game with the content of <paramref name="contentDirectory"/>, the shipped content when it is null.</summary>
    public static GameWorld Start(string name = "Pip", string? contentDirectory = null)
    {
        var game = new GameWorld(contentDirectory: contentDirectory);
        using (game.Current())
        {
            StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
            StoredSettings.SetString(StoredKeys.Name, name);
        }
        return game.OpenGame(frames: 4);
    }

    /// <summary>An offline game whose character has come down at the arrival point.</summary>
    public static GameWorld Landed(string name = "Pip", string? contentDirectory = null)
    {
        var game = Start(name, contentDirectory);
        var controller = game.Character().GetComponent<CharacterController>()!;
        Assert.True(game.World.RunUntil(() => controller.IsGrounded, 300), "the character never landed");
        game.Frames(2);
        return game;
    }

    public static GameObject Character(this GameWorld game)
    {
        using (game.Current()) return GameObject.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no character");
    }

    public static Player_Status Status(this GameWorld game) => game.Character().GetComponent<Player_Status>()!;
}
