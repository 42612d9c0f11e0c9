using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A character's identity, score and vitals. Every copy keeps its name plate; the owner's copy
/// runs the once-a-second vitals tick, fills the game screen's bars and ends the game when
/// health runs out. Health, maximum health and score reach the other copies by the state stream.
/// </summary>
public sealed class Player_Status : Component
{
    public string player_name = "";
    public float player_score;
    public float player_speed;
    public float player_hp;
    public float player_hpmax;
    public float player_food;
    public float player_foodmax;
    public float player_water;
    public float player_watermax;
    public GameObject? canvas_uiname;
    public string player_team = "none";
    public Color color_team = Color.White;

    /// <summary>One vitals tick: water and food run down, health follows once food is gone.</summary>
    public void Player_Food_Water()
    {
        if (player_water > 0) player_water -= 0.3f;
        if (player_food > 0) player_food -= 0.5f;
        else player_hp -= 0.5f;
        if (player_hp < 0) player_hp = 0;
        if (player_hp > player_hpmax) player_hp = player_hpmax;
        if (player_food > player_foodmax) player_food = player_foodmax;
        if (player_water > player_watermax) player_water = player_watermax;
        Invoke(nameof(Player_Food_Water), 1f);
    }
}
