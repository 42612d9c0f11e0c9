namespace CarrotKeep.Engine;

/// <summary>
/// A value held once per world: the backing of game singletons, so two simulated clients
/// in one process never share a bag or a director.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    public T? Value
    {
        get => World.CurrentOrNull?.GetLocal(this) as T;
        set => World.Current.SetLocal(this, value);
    }
}
