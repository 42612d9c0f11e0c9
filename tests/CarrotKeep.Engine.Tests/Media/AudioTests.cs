/*
 * Checks the world's sound queue and the generated clips without playing anything. Sources and the
 * audio state put requests in a pending queue, and a test reads it directly or empties it with
 * Drain. Each test makes its own world, so queue, registered clips and master volume start afresh.
 * The last test needs no world and looks at the samples themselves.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

public class AudioTests
{
    /// <summary>
    /// Places the object before adding the source, so a request can be checked against the position
    /// given here.
    /// </summary>
    private static AudioSource Source(World world, Vector3 at) => world.Construct(() =>
    {
        var go = new GameObject(world, "player");
        go.Transform.Position = at;
        return go.AddComponent<AudioSource>();
    });

    /// <summary>
    /// A request's volume is the source's volume times the call's scale: 0.5 * 0.8 = 0.4, and 0.5
    /// where no scale is given. Drain adds the requests to the list in call order, returns their
    /// count and leaves the queue empty.
    /// </summary>
    [Fact]
    public void One_shots_queue_with_volume_and_place_until_drained()
    {
        using var world = new World();
        var source = Source(world, new Vector3(1, 2, 3));
        source.Volume = 0.5f;
        var chop = world.Media.Audio.Register(SoundSynth.Chop());

        source.PlayOneShot(chop, 0.8f);
        source.PlayOneShot(chop);
        var drained = new List<PlayRequest>();
        int n = world.Media.Audio.Drain(drained);

        Assert.Equal(2, n);
        Assert.Equal(0.4f, drained[0].Volume, 5);
        Assert.Equal(0.5f, drained[1].Volume, 5);
        Assert.Equal(new Vector3(1, 2, 3), drained[0].Position);
        Assert.Same(chop, world.Media.Audio.GetClip("chop"));
        Assert.Empty(world.Media.Audio.Pending);
    }

    [Fact]
    public void A_muted_disabled_or_inactive_source_stays_silent()
    {
        using var world = new World();
        var clip = SoundSynth.Bite();
        var muted = Source(world, Vector3.Zero);
        muted.Mute = true;
        var disabled = Source(world, Vector3.Zero);
        disabled.Enabled = false;
        var inactive = Source(world, Vector3.Zero);
        inactive.GameObject.SetActive(false);

        muted.PlayOneShot(clip);
        disabled.PlayOneShot(clip);
        inactive.PlayOneShot(clip);

        Assert.Empty(world.Media.Audio.Pending);
    }

    /// <summary>
    /// When the queue is full the oldest request makes way. Ten calls over the limit drop numbers 0
    /// to 9, so the first one left is number 10, which played steps[10 % 4], that is steps[2].
    /// </summary>
    [Fact]
    public void A_world_nobody_listens_to_keeps_only_the_latest_requests()
    {
        using var world = new World();
        var audio = world.Media.Audio;
        var steps = Enumerable.Range(0, 4).Select(SoundSynth.Footstep).ToArray();

        for (int i = 0; i < AudioState.QueueLimit + 10; i++) audio.PlayOneShot(steps[i % 4]);

        Assert.Equal(AudioState.QueueLimit, audio.Pending.Count);
        Assert.Equal(10, audio.Dropped);
        Assert.Same(steps[10 % 4], audio.Pending.First().Clip);
        // An unknown name returns false and is logged instead of throwing.
        Assert.False(audio.PlayOneShot("no such clip"));
        Assert.True(world.Log.Contains("no audio clip named \"no such clip\""));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    public void The_master_volume_stays_between_silent_and_full(float set, float expected)
    {
        using var world = new World();
        // AudioListener.Volume is static and acts on the current world, so this world must be
        // current before it is set.
        using var _ = world.MakeCurrent();

        AudioListener.Volume = set;

        Assert.Equal(expected, world.Media.Audio.MasterVolume);
    }

    /// <summary>
    /// Lengths are in seconds. The last sample has to be close to zero, since a sudden stop is
    /// heard as a click.
    /// </summary>
    [Fact]
    public void Synthesised_clips_are_short_audible_unclipped_and_the_same_every_time()
    {
        var clips = new[] { SoundSynth.Footstep(0), SoundSynth.Footstep(1), SoundSynth.Footstep(2), SoundSynth.Footstep(3), SoundSynth.Chop(), SoundSynth.Shot(), SoundSynth.Bite(), SoundSynth.Hit() };

        foreach (var c in clips)
        {
            Assert.InRange(c.Length, 0.05f, 0.5f);
            float peak = c.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.True(MathF.Abs(c.Samples[^1]) < 1e-3f, $"{c.Name} ends with a click");
        }
        // Index 5 is the first Shot; a second one must give equal samples. The four footsteps must
        // differ in name, and the first two in sound.
        Assert.Equal(SoundSynth.Shot().Samples, clips[5].Samples);
        Assert.Equal(4, clips.Take(4).Select(c => c.Name).Distinct().Count());
        Assert.NotEqual(clips[0].Samples, clips[1].Samples);
    }
}
