using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The small floating health bar over a building piece or a creature: shown when it is hit,
/// turned to the camera, and hidden a few seconds later. Its owner writes the bar's value.
/// </summary>
public sealed class UI_HP_Other : Component
{
    public float hp;
    public float hp_max;
    public Slider? slider_hp;

    // Being shown again by a hit: hidden no later than 5 seconds after.
    protected override void OnEnable() => Invoke(nameof(Dis_game), 5f);

    protected override void Start() => Invoke(nameof(Dis_game), 2f);

    protected override void LateUpdate()
    {
        if (Camera.Main is { } cam) Transform.LookAt(cam.Transform.Position);
    }

    public void Dis_game() => GameObject.SetActive(false);
}
