/*
 * Holds samples by reference and checks name, rate and array once in the constructor, so later
 * reads need no checks.
 */
namespace CarrotKeep.Engine;

/// <summary>A sound: mono samples in −1..1 at a sample rate, made by the game (see <see cref="SoundSynth"/>).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an audio clip needs a name", nameof(name));
        if (sampleRate is < 1000 or > 192000) throw new ArgumentException($"clip \"{name}\": sample rate {sampleRate} is not between 1000 and 192000", nameof(sampleRate));
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Seconds, as one sample is one moment of mono sound: 24000 samples at 48000 give 0.5, and an
    /// empty array gives 0.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
