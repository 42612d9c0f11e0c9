namespace CarrotKeep.Engine;

/// <summary>Plays clips from its object's position. A disabled source or one on an inactive object stays silent.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>Plays a clip once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (Mute || !IsActiveAndEnabled) return;
        World.Media.Audio.PlayOneShot(clip, _volume * Mathf.Clamp01(volumeScale), Transform.Position);
    }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play() => PlayOneShot(Clip);
}
