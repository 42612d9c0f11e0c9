using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>One projectile's data: who shot it and how hard it hits. What it does is up to what it touches.</summary>
public sealed class ScrAmm : Component
{
    public const string Template = TemplatePaths.Amm2;

    public GameObject? player_ref;
    public float atk;
}
