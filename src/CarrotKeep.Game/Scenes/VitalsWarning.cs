using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Warns before the vitals run out: a bar below a quarter blinks, and a line under the vitals
/// says what to do ("You are hungry — eat with F") when it drops below, and again when health
/// starts to drain (food gone). A new player otherwise starves without a word.
/// </summary>
public sealed class VitalsWarning : Component
{
    public const float Low = 0.25f;
    public const float ShownFor = 8f;
    /// <summary>Seconds of each half of a blink.</summary>
    public const float BlinkHalf = 0.4f;

    public const string Hungry = "You are hungry — eat with {eat}";
    public const string Thirsty = "You are thirsty — drink with {eat}";
    public const string Weak = "Your health is low — eat and drink to keep it up";
    public const string Starving = "You are starving and losing health — eat with {eat}";

    public Label? line;
    public GameObject? panel;
    public Slider? hp, food, water;

    private bool _lowHp, _lowFood, _lowWater, _draining;
    private float _lastHp = float.NaN;
    private float _shownUntil = -1f;
    private string _said = "";
    private readonly BindingHint.FilledLine _filled = new();

    /// <summary>The warning shown now, with its controls filled in, or null.</summary>
    public string? Shown => panel is { ActiveSelf: true } ? line?.Text : null;

    protected override void Update()
    {
        var status = Inventory.instance?.player?.GetComponent<Player_Status>();
        float now = Time.Elapsed;
        if (status is null || status.player_hp <= 0)
        {
            Blink(hp, false, now);
            Blink(food, false, now);
            Blink(water, false, now);
            panel?.SetActive(false);
            return;
        }
        bool lowHp = Ratio(status.player_hp, status.player_hpmax) < Low;
        bool lowFood = Ratio(status.player_food, status.player_foodmax) < Low;
        bool lowWater = Ratio(status.player_water, status.player_watermax) < Low;
        // Health falls only once food is gone: that is the moment the player must hear of it.
        bool draining = status.player_food <= 0 && !float.IsNaN(_lastHp) && status.player_hp < _lastHp;
        _lastHp = status.player_hp;

        if (draining && !_draining) Say(Starving, now);
        else if (lowHp && !_lowHp) Say(Weak, now);
        else if (lowFood && !_lowFood) Say(Hungry, now);
        else if (lowWater && !_lowWater) Say(Thirsty, now);
        (_lowHp, _lowFood, _lowWater) = (lowHp, lowFood, lowWater);
        _draining = draining || (_draining && status.player_food <= 0);

        Blink(hp, lowHp, now);
        Blink(food, lowFood, now);
        Blink(water, lowWater, now);
        bool show = now < _shownUntil;
        if (show && line is not null) line.Text = _filled.Of(_said);
        if (panel is not null && panel.ActiveSelf != show) panel.SetActive(show);
    }

    private static float Ratio(float v, float max) => max > 0 ? v / max : 1f;

    private void Say(string text, float now)
    {
        _said = text;
        _shownUntil = now + ShownFor;
    }

    /// <summary>A low bar's fill goes dim and bright in turn.</summary>
    private static void Blink(Slider? bar, bool low, float now)
    {
        if (bar?.FillRect?.GetComponent<Image>() is not { } fill) return;
        bool dim = low && (int)(now / BlinkHalf) % 2 == 1;
        var c = fill.Color;
        float a = dim ? 0.25f : 1f;
        if (c.A != a) fill.Color = new Color(c.R, c.G, c.B, a);
    }

    /// <summary>Whether the bar is in the dim half of its blink now.</summary>
    public static bool Dimmed(Slider bar) => bar.FillRect?.GetComponent<Image>() is { } fill && fill.Color.A < 1f;

    /// <summary>The warning line under the vitals.</summary>
    public static VitalsWarning Build(Canvas canvas, UI_Player screen)
    {
        var panel = UiFactory.Panel(canvas, "VitalsWarning", new Color(0.4f, 0.08f, 0.05f, 0.88f));
        panel.Rect.Place(Alignment.TopLeft, new Vector2(10, 142), new Vector2(290, 50));
        panel.RaycastTarget = false;
        var text = UiFactory.Label(panel, "Text", "", 17, Alignment.Center, new Color(1f, 0.93f, 0.85f));
        text.Rect.Stretch(8, 2, 8, 2);
        text.Wrap = true;
        text.RaycastTarget = false;
        var w = canvas.GameObject.AddComponent<VitalsWarning>();
        (w.panel, w.line, w.hp, w.food, w.water) = (panel.GameObject, text, screen.slider_HP, screen.slider_Food, screen.slider_Water);
        panel.GameObject.SetActive(false);
        return w;
    }
}
