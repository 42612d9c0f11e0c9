/*
 * Turns the play requests a world gathers in a frame into Raylib sounds. Open tries the device
 * once and fixes IsReady for the object's lifetime; a failure yields a silent instance rather than
 * an exception. Play then drains the requests, passes on a changed master volume, and starts each
 * audible request on a voice from NextVoice, which converts and uploads a clip the first time it
 * is needed. Loaded voices stay in a dictionary until Dispose releases them and closes the device.
 */
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Plays a world's one-shots through Raylib's audio. Without a sound device the game runs
/// silent: one log line, and every request is dropped.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private const int VoicesPerClip = 4;

    /// <summary>
    /// One loaded clip: Sound owns the sample data, the aliases play that same data independently,
    /// and Next counts the plays handed out so far.
    /// </summary>
    private sealed class Voices
    {
        public RL.Sound Sound;
        public readonly List<RL.Sound> Aliases = new();
        public int Next;
    }

    /// <summary>
    /// Keyed by object identity, so two separate clips with equal contents are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Voices> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<PlayRequest> _requests = new();
    /// <summary>
    /// Last volume given to Raylib; starting at −1 makes the first Play send any volume of zero or
    /// more.
    /// </summary>
    private float _masterVolume = -1f;

    private RaylibAudio(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <param name="traceLevel">Raylib's own log level, put back once the device is tried.</param>
    public static RaylibAudio Open(Log log, RL.TraceLogLevel traceLevel)
    {
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
            // The using covers only this call, so native error output is back before anything else
            // runs, even after an exception.
            using (QuietNativeErrors())
                RL.Raylib.InitAudioDevice();
            RL.Raylib.SetTraceLogLevel(traceLevel);
            if (RL.Raylib.IsAudioDeviceReady()) return new RaylibAudio(true);
            log.Info("no audio device: the game runs without sound");
        }
        catch (Exception e)
        {
            log.Info($"no audio device ({e.Message}): the game runs without sound");
        }
        return new RaylibAudio(false);
    }

    // The sound library writes a screenful of errors of its own when there is no device; the
    // game says it in one log line instead, so the native error output is muted meanwhile.
    private static IDisposable QuietNativeErrors() => OperatingSystem.IsLinux() ? new MutedStderr() : new NoMute();

    private sealed class NoMute : IDisposable
    {
        public void Dispose() { }
    }

    private sealed class MutedStderr : IDisposable
    {
        private readonly int _saved = -1;

        public MutedStderr()
        {
            try
            {
                int devNull = open("/dev/null", 1);
                if (devNull < 0) return;
                // Keeps a duplicate of standard error (descriptor 2), so Dispose can put it back
                // after the next line points 2 at /dev/null.
                _saved = dup(2);
                dup2(devNull, 2);
                close(devNull);
            }
            catch (Exception)
            {
                _saved = -1;
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int open(string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int dup(int fd);
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int dup2(int fd, int fd2);
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int close(int fd);
    }

    /// <summary>Plays what the world asked for this frame.</summary>
    public void Play(World world)
    {
        var audio = world.Media.Audio;
        // Drained before the readiness check, so requests do not pile up in the world when there
        // is no device.
        _requests.Clear();
        audio.Drain(_requests);
        if (!IsReady) return;
        if (audio.MasterVolume != _masterVolume)
        {
            _masterVolume = audio.MasterVolume;
            RL.Raylib.SetMasterVolume(_masterVolume);
        }
        foreach (var r in _requests)
        {
            if (r.Clip.Samples.Length == 0 || r.Volume <= 0f) continue;
            var sound = NextVoice(r.Clip);
            RL.Raylib.SetSoundVolume(sound, r.Volume);
            RL.Raylib.PlaySound(sound);
        }
    }

    // One-shots overlap: each clip has a few voices used in turn.
    private RL.Sound NextVoice(AudioClip clip)
    {
        if (!_voices.TryGetValue(clip, out var v))
        {
            v = new Voices { Sound = Load(clip) };
            for (int i = 1; i < VoicesPerClip; i++) v.Aliases.Add(RL.Raylib.LoadSoundAlias(v.Sound));
            _voices.Add(clip, v);
        }
        // Plays 0, 1, 2, 3 take the sound and its three aliases; play 4 comes back to the sound,
        // cutting off whatever it was still playing.
        int k = v.Next++ % VoicesPerClip;
        return k == 0 ? v.Sound : v.Aliases[k - 1];
    }

    private static RL.Sound Load(AudioClip clip)
    {
        int n = clip.Samples.Length;
        // Raylib's own allocator is needed here because UnloadWave frees this buffer.
        var data = (short*)RL.Raylib.MemAlloc((uint)(n * sizeof(short)));
        // Clamping keeps the cast within 16 bits: 1 becomes 32767, −1 becomes −32767, and 2 is
        // treated as 1.
        for (int i = 0; i < n; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        var wave = new RL.Wave
        {
            SampleCount = (uint)n,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = RL.Raylib.LoadSoundFromWave(wave);
        RL.Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var v in _voices.Values)
        {
            // Aliases go before the sound whose samples they share, and the device closes last.
            foreach (var a in v.Aliases) RL.Raylib.UnloadSoundAlias(a);
            RL.Raylib.UnloadSound(v.Sound);
        }
        _voices.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
