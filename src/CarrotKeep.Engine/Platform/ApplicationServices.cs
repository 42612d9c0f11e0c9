namespace CarrotKeep.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Opens an address in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// The app as the game sees it: platform, reachability, the browser, quitting and pausing.
/// </summary>
public sealed class ApplicationServices
{
    private readonly World _world;
    private readonly List<string> _opened = new();

    internal ApplicationServices(World world, RuntimePlatform platform)
    {
        _world = world;
        Platform = platform;
        Adverts = new DesktopAdvertLayer(world.Log);
        WebHost = new DesktopWebHost(world.Log);
    }

    /// <summary>Which platform the game runs on; a test may set a phone.</summary>
    public RuntimePlatform Platform { get; set; }

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The real browser on the desktop; null records only.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>The advert SDK; on the desktop it records and logs each call.</summary>
    public IAdvertLayer Adverts { get; set; }

    /// <summary>The page hosting a web build; on the desktop it records and logs each call.</summary>
    public IWebHost WebHost { get; set; }

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    public event Action? Quitting;
    public event Action<bool>? PauseChanged;

    /// <summary>Opens an http or https address; anything else is refused with a log line. False when refused or when the browser could not be started.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _world.Log.Warning($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        _world.Log.Info($"open {uri.AbsoluteUri}");
        try
        {
            UrlOpener?.Open(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"browser could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Asks the host to end the app; the host then shuts the world down in order.</summary>
    public void Quit()
    {
        QuitRequested = true;
        _world.Log.Info("quit requested");
    }

    internal void RaiseQuitting() => Quitting?.Invoke();

    internal void RaisePause(bool paused)
    {
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }
}

/// <summary>The application of the current world, for game code.</summary>
public static class Application
{
    private static ApplicationServices App => World.Current.App;
    public static RuntimePlatform Platform => App.Platform;
    public static bool IsMobilePlatform => App.IsMobilePlatform;
    public static NetworkReachability InternetReachability => App.InternetReachability;
    public static bool OpenUrl(string url) => App.OpenUrl(url);
    public static void Quit() => App.Quit();
}
