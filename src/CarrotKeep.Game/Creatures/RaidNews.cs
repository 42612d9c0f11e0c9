using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// What a player is told of the night raid: a banner when dusk begins and when night falls, a
/// line for each carrot lost, and while the monsters hunt the carrots, a marker at the edge of
/// the screen pointing to the patch whenever it is out of view.
/// </summary>
public sealed class RaidNews : Component
{
    public const string DuskText = "The monsters come at nightfall";
    public const string NightText = "Night! Defend the carrots";
    public const float ShownSeconds = 4f;
    /// <summary>Pixels between the marker's centre and the window's edge.</summary>
    public const float EdgeMargin = 44f;

    public NetworkMoveBots? director;
    public Scr_Carot? patch;
    public GameObject? banner;
    public Label? txt_banner;
    public GameObject? lost;
    public Label? txt_lost;
    public GameObject? marker;
    public Label? txt_arrow;
    /// <summary>A warm light over the patch that comes up as the daylight goes, so the carrots left can be seen at night.</summary>
    public Light? lamp;
    public const float LampIntensity = 1.6f;

    private float _lastTimer = float.NaN;
    private float _bannerUntil, _lostUntil, _huntCheckedAt = -1f;
    private bool _hunting;
    private readonly List<GameObject> _found = new();

    // Eight arrows, counter-clockwise from "right", on screen (y down).
    private static readonly string[] Arrows = { "→", "↗", "↑", "↖", "←", "↙", "↓", "↘" };

    protected override void Start()
    {
        if (patch is not null) patch.Lost += CarrotLost;
        banner?.SetActive(false);
        lost?.SetActive(false);
        marker?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (patch is not null) patch.Lost -= CarrotLost;
    }

    private void CarrotLost(int left)
    {
        if (txt_lost is null) return;
        txt_lost.Text = $"A carrot is lost — {left.ToString(CultureInfo.InvariantCulture)} left";
        lost?.SetActive(true);
        _lostUntil = Time.Elapsed + ShownSeconds;
    }

    private void Banner(string text)
    {
        if (txt_banner is not null) txt_banner.Text = text;
        banner?.SetActive(true);
        _bannerUntil = Time.Elapsed + ShownSeconds;
    }

    protected override void Update()
    {
        float now = Time.Elapsed;
        if (director is not null)
        {
            // Crossings only: a player who arrives in the middle of dusk is not told it begins.
            float t = director.Time_moster;
            if (_lastTimer > 50f && t <= 50f && t > 0f) Banner(DuskText);
            if (_lastTimer > 0f && t <= 0f) Banner(NightText);
            _lastTimer = t;
        }
        if (lamp is not null && director?.light is { } sun) lamp.Intensity = LampIntensity * (1f - Math.Clamp(sun.Intensity, 0f, 1f));
        // The end panel says it all: nothing of the raid over it.
        bool over = patch?.Over is { ActiveSelf: true };
        if (banner is { ActiveSelf: true } && (now >= _bannerUntil || over)) banner.SetActive(false);
        if (lost is { ActiveSelf: true } && (now >= _lostUntil || over)) lost.SetActive(false);
        if (over) marker?.SetActive(false);
        else Point(now);
    }

    // Night lasts while the timer is out or any monster is still after the carrots.
    private bool Hunting(float now)
    {
        if (director is { Time_moster: <= 0f }) return true;
        if (now - _huntCheckedAt < 0.5f && _huntCheckedAt >= 0f) return _hunting;
        _huntCheckedAt = now;
        _hunting = false;
        foreach (var ai in World.FindAllWithTag(Tags.AI, _found))
            if (ai.GetComponent<AI_Move>() is { modeDark: true, aimode: AIMode.Moster or AIMode.Boss })
            {
                _hunting = true;
                break;
            }
        return _hunting;
    }

    private void Point(float now)
    {
        if (marker is null || patch is null) return;
        var camera = Camera.Main;
        bool show = camera is not null && Hunting(now) && patch.Carrots > 0;
        if (show && Aim(camera!, patch.Transform.Position + new Vector3(0, 1f, 0), out var at, out int arrow))
        {
            marker.SetActive(true);
            marker.GetComponent<RectTransform>()!.SetScreenPosition(at);
            if (txt_arrow is not null) txt_arrow.Text = Arrows[arrow];
            return;
        }
        marker.SetActive(false);
    }

    /// <summary>
    /// Where on the window's edge a marker for <paramref name="target"/> stands, and which of the
    /// eight arrows points to it; false while the target is in view.
    /// </summary>
    public static bool Aim(Camera camera, Vector3 target, out Vector2 at, out int arrow)
    {
        float w = camera.PixelWidth, h = camera.PixelHeight;
        var p = camera.WorldToScreenPoint(target);
        at = default;
        arrow = 0;
        if (w <= 0 || h <= 0) return false;
        if (p.Z > 0 && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h) return false;
        var centre = new Vector2(w / 2, h / 2);
        var d = new Vector2(p.X, p.Y) - centre;
        // Behind the camera the projection turns over: the patch is the other way.
        if (p.Z <= 0) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0, 1);
        float sx = d.X == 0 ? float.MaxValue : (centre.X - EdgeMargin) / MathF.Abs(d.X);
        float sy = d.Y == 0 ? float.MaxValue : (centre.Y - EdgeMargin) / MathF.Abs(d.Y);
        at = centre + d * MathF.Min(sx, sy);
        float angle = MathF.Atan2(-d.Y, d.X);
        arrow = ((int)MathF.Round(angle / (MathF.PI / 4f)) + 8) % 8;
        return true;
    }

    /// <summary>The banner and the line high in the middle of the screen, the marker (hidden until needed).</summary>
    public static RaidNews Build(Canvas canvas, NetworkMoveBots director, Scr_Carot patch)
    {
        var news = canvas.GameObject.AddComponent<RaidNews>();
        news.director = director;
        news.patch = patch;
        // Beside the patch in the world, not among its carrots.
        var world = patch.Transform.Parent ?? patch.Transform;
        news.lamp = ModelParts.Glow(world, "CarrotLamp", world.InverseTransformPoint(patch.Transform.Position) + new Vector3(0f, 3.5f, 0f), new Color(1f, 0.78f, 0.5f), 0f, 14f);

        var banner = UiFactory.Panel(canvas, "Panel_RaidBanner", new Color(0.12f, 0.04f, 0.04f, 0.78f));
        banner.Rect.Place(Alignment.Top, new Vector2(0, 96), new Vector2(560, 54));
        banner.RaycastTarget = false;
        news.txt_banner = UiFactory.Label(banner, "Text", "", 32, Alignment.Center, GameScreen.Title);
        news.txt_banner.Rect.Stretch();
        news.banner = banner.GameObject;

        var line = UiFactory.Panel(canvas, "Panel_CarrotLost");
        line.Rect.Place(Alignment.Top, new Vector2(0, 158), new Vector2(400, 34));
        line.RaycastTarget = false;
        news.txt_lost = UiFactory.Label(line, "Text", "", 22, Alignment.Center, new Color(1f, 0.72f, 0.45f));
        news.txt_lost.Rect.Stretch();
        news.lost = line.GameObject;

        var marker = UiFactory.Panel(canvas, "Marker_Carrots", new Color(0.1f, 0.06f, 0.04f, 0.8f));
        marker.Rect.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(64, 64));
        marker.RaycastTarget = false;
        var icon = UiFactory.Image(marker, "CarrotIcon", Color.White, ScreenPictures.Carrot);
        icon.Rect.Place(Alignment.Top, new Vector2(0, 4), new Vector2(30, 30));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        news.txt_arrow = UiFactory.Label(marker, "Arrow", Arrows[0], 24, Alignment.Center, new Color(1f, 0.6f, 0.2f));
        news.txt_arrow.Rect.Place(Alignment.Bottom, new Vector2(0, 0), new Vector2(64, 30));
        news.marker = marker.GameObject;
        return news;
    }
}
