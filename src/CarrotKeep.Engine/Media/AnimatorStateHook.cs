namespace CarrotKeep.Engine;

/// <summary>The state an animator is playing, as its hooks and callers see it.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, bool Loop, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Implemented by a component on an animator's object to hear the animator's states:
/// entered, each step while playing (after the pose and events of that step), and exited.
/// Only enabled components hear them; implement only the methods you need.
/// </summary>
public interface IAnimatorStateHook
{
    void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
    void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}
