using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Footstep and tool sounds of the character's body, called by name from its animation clips;
/// heard only for the local player's own character.
/// </summary>
public sealed class Play_SoundTool : Component
{
    public AudioClip?[] sound_footstop = Array.Empty<AudioClip?>();
    public AudioClip? sound_tool;
    public AudioSource? audio;

    public void sound_Play_Foot1() => Play(Footstep(0));
    public void sound_Play_Foot2() => Play(Footstep(1));
    public void sound_Play_Foot3() => Play(Footstep(2));
    public void sound_Play_Foot4() => Play(Footstep(3));
    public void sound_Play_tool() => Play(sound_tool);

    private AudioClip? Footstep(int i) => i < sound_footstop.Length ? sound_footstop[i] : null;

    private void Play(AudioClip? clip)
    {
        if (GetComponentInParent<NetworkView>(true) is not { IsMine: true }) return;
        audio?.PlayOneShot(clip);
    }
}
