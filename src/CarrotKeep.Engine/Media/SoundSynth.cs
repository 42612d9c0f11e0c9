namespace CarrotKeep.Engine;

/// <summary>
/// The game's sounds, made from noise and tones so the repository carries no recorded audio:
/// footsteps, a chop, a shot, a bite, a hit taken, a swing through the air, the knocks of blows, a pick-up's pop and a craft's chime. The same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A soft thud on earth; variants 0 to 3 differ in pitch and grit.</summary>
    public static AudioClip Footstep(int variant)
    {
        variant = ((variant % 4) + 4) % 4;
        var s = Buffer(0.13f);
        var noise = new Noise(101 + variant);
        float low = 0f;
        float cutoff = 0.06f + variant * 0.015f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (noise.Next() - low) * cutoff;
            float thump = MathF.Sin(MathF.Tau * (70f + variant * 9f) * t) * MathF.Exp(-t * 40f);
            s[i] = (low * 2.2f + thump * 0.6f) * Envelope(t, 0.004f, 28f);
        }
        return Finish($"footstep{variant + 1}", s, 0.55f);
    }

    /// <summary>An axe in wood: a crack and a hollow knock.</summary>
    public static AudioClip Chop()
    {
        var s = Buffer(0.22f);
        var noise = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float knock = MathF.Sin(MathF.Tau * 180f * t) * 0.7f + MathF.Sin(MathF.Tau * 410f * t) * 0.3f;
            s[i] = knock * MathF.Exp(-t * 22f) + noise.Next() * MathF.Exp(-t * 90f) * 0.8f;
        }
        return Finish("chop", s, 0.8f);
    }

    /// <summary>A gun: a bright burst over a falling boom.</summary>
    public static AudioClip Shot()
    {
        var s = Buffer(0.4f);
        var noise = new Noise(13);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.12f;
            float boom = MathF.Sin(MathF.Tau * (95f - 50f * t) * t) * MathF.Exp(-t * 9f);
            s[i] = n * MathF.Exp(-t * 35f) + low * MathF.Exp(-t * 8f) * 1.5f + boom * 0.8f;
        }
        return Finish("shot", s, 0.95f);
    }

    /// <summary>A bite into something crisp: two quick crunches.</summary>
    public static AudioClip Bite()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(29);
        float band = 0f, prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            band += (n - band) * 0.35f;
            float high = band - prev;
            prev = band;
            float crunch = MathF.Exp(-t * 60f) + 0.7f * (t > 0.08f ? MathF.Exp(-(t - 0.08f) * 60f) : 0f);
            s[i] = high * crunch * 3f;
        }
        return Finish("bite", s, 0.7f);
    }

    /// <summary>A blow taken: a dull punch under a short rasp.</summary>
    public static AudioClip Hit()
    {
        var s = Buffer(0.25f);
        var noise = new Noise(41);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (noise.Next() - low) * 0.08f;
            float punch = MathF.Sin(MathF.Tau * (120f - 160f * t) * t) * MathF.Exp(-t * 18f);
            s[i] = punch * 1.1f + low * 2.5f * Envelope(t, 0.002f, 30f);
        }
        return Finish("hit", s, 0.85f);
    }

    /// <summary>Something swung through the air: a soft rising and falling hiss.</summary>
    public static AudioClip Whoosh()
    {
        var s = Buffer(0.24f);
        var noise = new Noise(41);
        float band = 0f, low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            // The band's centre sweeps up then down as the swing passes.
            float sweep = 0.05f + 0.25f * MathF.Sin(MathF.PI * t / 0.24f);
            band += (n - band) * sweep;
            low += (band - low) * 0.5f;
            float swell = MathF.Sin(MathF.PI * t / 0.24f);
            s[i] = (band - low) * swell * swell;
        }
        return Finish("whoosh", s, 0.45f);
    }

    /// <summary>Metal on stone: a short bright ring over a crack.</summary>
    public static AudioClip Clink()
    {
        var s = Buffer(0.25f);
        var noise = new Noise(53);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float ring = MathF.Sin(MathF.Tau * 1650f * t) * 0.5f + MathF.Sin(MathF.Tau * 2390f * t) * 0.3f + MathF.Sin(MathF.Tau * 3710f * t) * 0.2f;
            s[i] = ring * MathF.Exp(-t * 26f) + noise.Next() * MathF.Exp(-t * 120f) * 0.9f;
        }
        return Finish("clink", s, 0.7f);
    }

    /// <summary>A blow on planks: a dull low knock.</summary>
    public static AudioClip Thud()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(67);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (noise.Next() - low) * 0.08f;
            float knock = MathF.Sin(MathF.Tau * (120f - 80f * t) * t);
            s[i] = knock * MathF.Exp(-t * 30f) + low * MathF.Exp(-t * 40f) * 2f;
        }
        return Finish("thud", s, 0.8f);
    }

    /// <summary>A blow on something alive: a soft smack.</summary>
    public static AudioClip Smack()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(79);
        float band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            band += (noise.Next() - band) * 0.25f;
            float body = MathF.Sin(MathF.Tau * 230f * t) * MathF.Exp(-t * 45f);
            s[i] = band * MathF.Exp(-t * 55f) * 1.6f + body * 0.7f;
        }
        return Finish("smack", s, 0.75f);
    }

    /// <summary>Something taken up: a short rising pop.</summary>
    public static AudioClip Pop()
    {
        var s = Buffer(0.12f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += MathF.Tau * (420f + 2600f * t) / SampleRate;
            s[i] = MathF.Sin(phase) * Envelope(t, 0.003f, 30f);
        }
        return Finish("pop", s, 0.5f);
    }

    /// <summary>Something made: two bright notes, the second higher.</summary>
    public static AudioClip Chime()
    {
        var s = Buffer(0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float first = MathF.Sin(MathF.Tau * 660f * t) * Envelope(t, 0.004f, 14f);
            float later = t < 0.1f ? 0f : MathF.Sin(MathF.Tau * 990f * (t - 0.1f)) * Envelope(t - 0.1f, 0.004f, 11f);
            s[i] = first + later;
        }
        return Finish("chime", s, 0.5f);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);

    /// <summary>Scales to the given peak and fades the last milliseconds so the end never clicks.</summary>
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float g = peak / max;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade) g *= fromEnd / (float)fade;
            s[i] *= g;
        }
        return new AudioClip(name, s, SampleRate);
    }

    private struct Noise
    {
        private uint _state;
        public Noise(int seed) => _state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
