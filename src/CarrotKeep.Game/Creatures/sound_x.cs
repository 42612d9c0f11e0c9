using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>An animation-state hook that listens and does nothing.</summary>
public sealed class sound_x : Component, IAnimatorStateHook
{
    public void OnStateEnter(Animator animator, AnimatorStateInfo state) { }

    public void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
}
