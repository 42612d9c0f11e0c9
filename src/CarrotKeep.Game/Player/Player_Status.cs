using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A character's identity, score and vitals. Every copy keeps its name plate; the owner's copy
/// runs the once-a-second vitals tick, fills the game screen's bars and ends the game when
/// health runs out. Health, maximum health and score reach the other copies by the state stream.
/// </summary>
public sealed class Player_Status : Component, IStateStreamed, INetworkCallbacks
{
    public string player_name = "";
    public float player_score;
    private float _shownScore;
    private string? _scoreText;
    public float player_speed;
    public float player_hp;
    public float player_hpmax;
    public float player_food;
    public float player_foodmax;
    public float player_water;
    public float player_watermax;
    public GameObject? canvas_uiname;
    public Slider? slieder_hp;
    public Label? text_name;
    public string player_team = "none";
    public Color color_team = Color.White;
    /// <summary>The shapes that wear the team's colour (the scarf), off in team none.</summary>
    public List<Shape> team_marks = new();

    private NetworkView? _view;
    private bool _fell;

    private bool IsMine => _view is { IsMine: true };

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        if (canvas_uiname is not null)
        {
            var plate = canvas_uiname.Transform;
            if (plate.ChildCount > 0) text_name = plate.GetChild(0).GameObject.GetComponent<Label>();
            if (plate.ChildCount > 1) slieder_hp = plate.GetChild(1).GameObject.GetComponent<Slider>();
        }
        if (IsMine)
        {
            FreeLookCam.instance?.SetTarget(Transform);
            Invoke(nameof(Player_Food_Water), 1f);
        }
        var owner = _view?.Owner;
        foreach (var shape in GetComponentsInChildren<Shape>(true))
            if (shape.GameObject.Name == PlayerLooks.TeamBandName) team_marks.Add(shape);
        ShowTeam(owner);
        player_name = owner?.NickName ?? "";
        if (text_name is not null) text_name.Text = player_name;
    }

    /// <summary>The owner's team as his property "team" has it: name, colour, name plate and scarf.</summary>
    private void ShowTeam(Player? owner)
    {
        var value = owner?[PlayerProperties.Team];
        if (!Team_Color.IsTeam(value))
            World.Log.Folded("team property", LogLevel.Warning, $"{owner} has the team property {value}, which is no team: shown in team none");
        var team = Team_Color.FromProperty(value);
        player_team = team.ToString();
        color_team = Team_Color.getColor(team);
        if (text_name is not null) text_name.Color = color_team;
        foreach (var mark in team_marks)
        {
            mark.Color = color_team;
            mark.Enabled = team != Team.none;
        }
    }

    // A team chosen in the game's menu reaches every copy of his character, without a new one.
    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        if (_view is { } view && player.Number == view.OwnerNumber && changed.ContainsKey(PlayerProperties.Team)) ShowTeam(player);
    }

    /// <summary>
    /// A hit or a bite on the owner's copy: health falls at once (it may go below 0 until the
    /// next tick), and the player sees the screen's edges flash red and hears it.
    /// </summary>
    public void Hurt(float damage)
    {
        player_hp -= damage;
        if (damage > 0f && IsMine) HurtFlash.In?.Hit();
    }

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

    protected override void FixedUpdate()
    {
        if (slieder_hp is not null) slieder_hp.Value = player_hp / player_hpmax;
    }

    protected override void LateUpdate()
    {
        if (canvas_uiname is not null && Camera.Main is { } cam) canvas_uiname.Transform.LookAt(cam.Transform.Position);
        if (!IsMine) return;
        var screen = UI_Player.In;
        if (player_hp <= 0)
        {
            screen?.panel_over?.SetActive(true);
            // The room keeps him listed with his score, and hears of it before the character goes.
            if (Network.InRoom && !_fell)
                Network.LocalPlayer.SetProperties(new Dictionary<string, object?> { [PlayerProperties.Fell] = true, [PlayerProperties.Score] = player_score });
            _fell = true;
            Network.Destroy(GameObject);
        }
        if (screen is null) return;
        if (screen.slider_HP is not null) screen.slider_HP.Value = player_hp / player_hpmax;
        if (screen.slider_Food is not null) screen.slider_Food.Value = player_food / player_foodmax;
        if (screen.slider_Water is not null) screen.slider_Water.Value = player_water / player_watermax;
        if (screen.txt_score is not null)
        {
            // Formed again only when the score changes, not every frame.
            if (_scoreText is null || !_shownScore.Equals(player_score)) (_shownScore, _scoreText) = (player_score, player_score.ToString());
            screen.txt_score.Text = _scoreText;
        }
    }

    protected override void OnTriggerExit(Collider other) => Separated(other);

    protected override void OnCollisionExit(Collision collision) => Separated(collision.Collider);

    // A projectile that bounced off this character is gone on this client.
    private void Separated(Collider other)
    {
        if (other.CompareTag(Tags.Amm)) Destroy(other.GameObject);
    }

    /// <summary>A score as it counts: 0 for anything not finite or below 0.</summary>
    public static float ShownScore(float score) => float.IsFinite(score) && score > 0 ? score : 0;

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(player_hp);
            stream.SendNext(player_hpmax);
            stream.SendNext(player_score);
        }
        else
        {
            player_hp = stream.ReceiveNext<float>();
            player_hpmax = stream.ReceiveNext<float>();
            // Whatever another client sends, a score is a count: finite and not negative.
            player_score = ShownScore(stream.ReceiveNext<float>());
        }
    }
}
