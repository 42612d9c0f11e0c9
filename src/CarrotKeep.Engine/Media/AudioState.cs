using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The sound of one world: clips by name, the master volume and the one-shots asked for,
/// queued until the Desktop drains and plays them. A headless world keeps only the latest
/// <see cref="QueueLimit"/> requests, so nothing grows when no one listens.
/// </summary>
public sealed class AudioState
{
    public const int QueueLimit = 256;

    private readonly World _world;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Queue<PlayRequest> _queue = new();
    private float _masterVolume = 1f;

    internal AudioState(World world) => _world = world;

    /// <summary>0 is silent, 1 is full volume; every one-shot is scaled by it when played.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Mathf.Clamp01(value);
    }

    /// <summary>Requests dropped because the queue was full (nobody drained it).</summary>
    public int Dropped { get; private set; }

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public AudioClip Register(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return clip;
    }

    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Queues one playing of a clip that overlaps whatever already sounds.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f, Vector3? position = null)
    {
        if (clip is null)
        {
            _world.Log.Warning("a one-shot without a clip was asked for");
            return;
        }
        if (_queue.Count >= QueueLimit)
        {
            _queue.Dequeue();
            Dropped++;
        }
        _queue.Enqueue(new PlayRequest(clip, Mathf.Clamp01(volume), position, _world.Time.FrameCount));
    }

    public bool PlayOneShot(string clipName, float volume = 1f, Vector3? position = null)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            _world.Log.Warning($"no audio clip named \"{clipName}\"");
            return false;
        }
        PlayOneShot(clip, volume, position);
        return true;
    }

    /// <summary>The requests not yet drained, oldest first.</summary>
    public IReadOnlyCollection<PlayRequest> Pending => _queue;

    /// <summary>Hands every queued request to <paramref name="into"/> and empties the queue.</summary>
    public int Drain(List<PlayRequest> into)
    {
        int n = _queue.Count;
        while (_queue.Count > 0) into.Add(_queue.Dequeue());
        return n;
    }
}

/// <summary>The master volume of the current world, for game code.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => World.Current.Media.Audio.MasterVolume;
        set => World.Current.Media.Audio.MasterVolume = value;
    }
}
