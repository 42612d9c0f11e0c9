namespace CarrotKeep.Engine;

public sealed partial class MediaState
{
    // Animators register while enabled on an active object; a removal leaves a hole that is
    // closed after the pass, so events may disable, destroy or create animators mid-step.
    private Animator?[] _animators = new Animator?[16];
    private int _animatorCount;
    private int _animatorHoles;

    /// <summary>Animators that play this frame: enabled, on active objects.</summary>
    public int AnimatorCount => _animatorCount - _animatorHoles;

    internal void RegisterAnimator(Animator animator)
    {
        if (animator.RegistryIndex >= 0) return;
        if (_animatorCount == _animators.Length) Array.Resize(ref _animators, _animatorCount * 2);
        animator.RegistryIndex = _animatorCount;
        _animators[_animatorCount++] = animator;
    }

    internal void UnregisterAnimator(Animator animator)
    {
        int i = animator.RegistryIndex;
        if (i < 0) return;
        _animators[i] = null;
        animator.RegistryIndex = -1;
        _animatorHoles++;
    }

    /// <summary>Advances every playing animator: transitions, clips, events. Nothing moves while game time stands still.</summary>
    internal void StepAnimators(float dt)
    {
        if (!(dt > 0f))
        {
            CompactAnimators();
            return;
        }
        int n = _animatorCount;
        var items = _animators;
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Step(dt);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"animator on \"{a.Name}\"");
            }
        }
        CompactAnimators();
    }

    private void CompactAnimators()
    {
        if (_animatorHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _animatorCount; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.RegistryIndex = w;
            _animators[w++] = a;
        }
        Array.Clear(_animators, w, _animatorCount - w);
        _animatorCount = w;
        _animatorHoles = 0;
    }
}
