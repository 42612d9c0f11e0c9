namespace CarrotKeep.Engine;

/// <summary>
/// The names the engine resolves by string when they are called (clip events, remote calls),
/// checked before play: a misspelt one is found with the name and where it is written, not
/// by a call that silently does nothing.
/// </summary>
public static class NameCheck
{
    /// <summary>Whether a component of <paramref name="go"/> has a method of that name that a message can call.</summary>
    public static bool Answers(GameObject go, string method)
    {
        foreach (var c in go.Components)
            if (Messaging.Find(c.GetType(), method).Length > 0) return true;
        return false;
    }

    /// <summary>
    /// Every clip event under <paramref name="root"/> that no component of its animator's object
    /// answers, one line each: "Body: clip \"Walk\": event \"sound_Play_Fot1\" has no method on this object (Animator, …)".
    /// </summary>
    public static List<string> AnimationEvents(GameObject root)
    {
        var faults = new List<string>();
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (animator.Controller is not { } controller) continue;
            var go = animator.GameObject;
            foreach (var state in controller.States)
            {
                if (state.Clip is not { } clip) continue;
                foreach (var e in clip.Events)
                    if (!Answers(go, e.FunctionName))
                        faults.Add($"{PathOf(go)}: clip \"{clip.Name}\": event \"{e.FunctionName}\" has no method on this object ({string.Join(", ", go.Components.Select(c => c.GetType().Name))})");
            }
        }
        return faults;
    }

    /// <summary>"Root/Body/Hand": where an object stands under its root.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
