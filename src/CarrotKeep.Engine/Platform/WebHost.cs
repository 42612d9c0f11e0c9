namespace CarrotKeep.Engine;

/// <summary>The web page that hosts a web build: the game asks it to run scripts and call its functions.</summary>
public interface IWebHost
{
    void Evaluate(string script);

    /// <summary>Calls the page's function <paramref name="function"/> with one string argument.</summary>
    void Call(string function, string argument);
}

/// <summary>One request made to the hosting page: a script, or a function and its argument.</summary>
public readonly record struct WebHostCall(string Function, string? Argument, bool IsScript);

/// <summary>No page hosts the desktop build: calls are recorded and logged, nothing runs.</summary>
public sealed class DesktopWebHost : IWebHost
{
    private readonly Log _log;
    private readonly List<WebHostCall> _calls = new();

    public DesktopWebHost(Log log) => _log = log;

    public IReadOnlyList<WebHostCall> Calls => _calls;

    public void Evaluate(string script)
    {
        _calls.Add(new WebHostCall(script ?? "", null, IsScript: true));
        _log.Info($"web page: evaluate \"{script}\" (no page on this platform)");
    }

    public void Call(string function, string argument)
    {
        _calls.Add(new WebHostCall(function ?? "", argument, IsScript: false));
        _log.Info($"web page: call {function}(\"{argument}\") (no page on this platform)");
    }
}
