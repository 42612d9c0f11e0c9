using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// What the local player feels when his character is hurt: the screen's edges flash red and
/// fade out, with a hit sound. A bite or a trap hurts every physics step, so the flash stays up
/// while it lasts and the sound comes at most every <see cref="SoundGap"/> seconds.
/// </summary>
public sealed class HurtFlash : Component
{
    private static readonly WorldLocal<HurtFlash> Instance = new();
    private static readonly Lazy<AudioClip> HitSound = new(SoundSynth.Hit);

    public static HurtFlash? In => Instance.Value;

    public Image? edges;
    public AudioSource? audio;
    public float FlashSeconds = 0.35f;
    public float Peak = 0.85f;
    public float SoundGap = 0.4f;

    private float _left;
    private float _lastSound = float.NegativeInfinity;

    protected override void Awake()
    {
        Instance.Value = this;
        Show(0f);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Value, this)) Instance.Value = null;
    }

    /// <summary>Health was just taken from the local player's character.</summary>
    public void Hit()
    {
        _left = FlashSeconds;
        Show(Peak);
        if (Time.Elapsed - _lastSound < SoundGap) return;
        _lastSound = Time.Elapsed;
        audio?.PlayOneShot(HitSound.Value);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        Show(Peak * _left / FlashSeconds);
    }

    private void Show(float alpha)
    {
        if (edges is not null) edges.Color = edges.Color with { A = alpha };
    }

    /// <summary>A frame that is clear in the middle and turns red toward the edges.</summary>
    public static Picture Vignette { get; } = new("ui/hurt_vignette", 64, 36, () =>
    {
        var px = new byte[64 * 36 * 4];
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = MathF.Abs((x + 0.5f) / 32f - 1f), dy = MathF.Abs((y + 0.5f) / 18f - 1f);
                float edge = MathF.Max(dx, dy);
                float a = Mathf.Clamp01((edge - 0.58f) / 0.42f);
                int i = (y * 64 + x) * 4;
                px[i] = 235;
                px[i + 1] = 20;
                px[i + 2] = 16;
                px[i + 3] = (byte)(MathF.Pow(a, 1.4f) * 255f);
            }
        return px;
    });

    /// <summary>The flash on a screen canvas of its own, over the game screen and under the pop-ups.</summary>
    public static HurtFlash Build(World world)
    {
        var canvas = UiFactory.ScreenCanvas(world, "HurtFlash", sortOrder: 40);
        var edges = UiFactory.Image(canvas, "Edges", new Color(1f, 1f, 1f, 0f), Vignette);
        edges.Rect.Stretch();
        edges.RaycastTarget = false;
        var flash = canvas.GameObject.AddComponent<HurtFlash>();
        flash.edges = edges;
        flash.audio = canvas.GameObject.AddComponent<AudioSource>();
        return flash;
    }
}
