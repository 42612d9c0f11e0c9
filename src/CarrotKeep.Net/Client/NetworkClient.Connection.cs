using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// The link to the service: connecting (with the region ping), network time, offline mode and the ways out.
public sealed partial class NetworkClient
{
    private readonly NetworkClock _time = new();
    private IClientLink? _link;
    private IRegionProbe? _probe;
    private long _probeStartedMs;
    private bool _offline;
    private bool _linkUp;
    private string _gameVersion = "";
    private long _pausedAtMs = -1;

    public DisconnectCause LastCause { get; private set; }

    /// <summary>The service's own words for the last refused or closed connection, if it gave any.</summary>
    public string LastCauseText { get; private set; } = "";

    /// <summary>The address connected to (the region picked by round trip).</summary>
    public string? ServerAddress { get; private set; }

    public string GameVersion => _gameVersion;

    /// <summary>With offline mode on, creating or joining a room opens a local room at once, with no service behind it.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_link is not null || State is ClientState.PingingRegions)
                {
                    Log.Error("offline mode cannot be turned on while connected; disconnect first");
                    return;
                }
                _offline = true;
                SetState(ClientState.ConnectedToMasterServer);
                Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
            }
            else
            {
                if (_room is not null) CleanUpRoom();
                _offline = false;
                SetState(ClientState.PeerCreated);
            }
        }
    }

    // ---- servers on the local network ----

    private IServerSearch? _search;

    /// <summary>Room servers heard on the local network since <see cref="StartServerSearch"/>, fastest first.</summary>
    public IReadOnlyList<FoundServer> FoundServers => _search?.Found ?? [];

    public bool SearchingServers => _search is not null;

    /// <summary>Looks for room servers on the local network, on the default port and those of the regions.</summary>
    public bool StartServerSearch(string gameVersion)
    {
        if (_search is not null) return true;
        if (_connector is not IServerFinder finder) return false;
        var ports = Settings.Regions.Select(r => UdpAddress.TryParse(r.Address, out _, out int port) ? port : 0)
            .Append(NetworkSettings.DefaultPort).Where(p => p > 0).Distinct().ToList();
        _search = finder.Search(ports, gameVersion ?? "");
        if (DirectoryServers.Count > 0) _search.AskAlso(DirectoryServers);
        return true;
    }

    // ---- the servers of a room directory ----

    /// <summary>
    /// The servers sharing a room directory with the one connected to last, as it listed them
    /// (itself too); empty when it shares none. Kept when the connection goes, so a player can
    /// come back through another of them.
    /// </summary>
    public IReadOnlyList<string> DirectoryServers { get; private set; } = Array.Empty<string>();

    private void OnServerList(ServerListEvent list)
    {
        DirectoryServers = list.Addresses.Where(a => UdpAddress.TryParse(a, out _, out _)).Distinct(StringComparer.Ordinal).ToArray();
        _search?.AskAlso(DirectoryServers);
    }

    public void StopServerSearch()
    {
        _search?.Dispose();
        _search = null;
    }

    // ---- time ----

    /// <summary>The service's clock as this client sees it, in milliseconds.</summary>
    public long ServerTimestamp => _offline || !_linkUp ? LocalNow : LocalNow + _time.OffsetMs;

    /// <summary>The service's clock in seconds; the same on every client to within the round trip.</summary>
    public double Time => ServerTimestamp / 1000.0;

    public int RoundTripMs => _link is { RoundTripMs: > 0 } l ? l.RoundTripMs : _time.LastRttMs;

    // ---- connecting ----

    /// <summary>Pings every region of the settings and connects to the one with the lowest round trip.</summary>
    public bool ConnectToBestRegion(string gameVersion) => ConnectToBest(Settings.Regions, gameVersion);

    /// <summary>
    /// Pings every address and connects to the one that answers first; when none answers within
    /// the probe time, the attempt fails (OnConnectionFailed, <see cref="DisconnectCause.ServerUnreachable"/>).
    /// </summary>
    public bool ConnectToFirstAnswering(IReadOnlyList<string> addresses, string gameVersion) =>
        ConnectToBest(addresses.Select(a => new Region(a, a)).ToList(), gameVersion, mustAnswer: true);

    private bool ConnectToBest(IReadOnlyList<Region> regions, string gameVersion, bool mustAnswer = false)
    {
        if (!CanStartConnecting()) return false;
        _gameVersion = gameVersion ?? "";
        if (regions.Count == 0)
        {
            LastCause = DisconnectCause.NoRegions;
            Log.Error("no region to connect to");
            Raise(static c => c.OnConnectionFailed(DisconnectCause.NoRegions), null);
            ConnectionFailed?.Invoke(DisconnectCause.NoRegions);
            return false;
        }
        if (regions.Count == 1)
        {
            ConnectTo(regions[0].Address);
            return true;
        }
        SetState(ClientState.PingingRegions);
        _probeRegions = regions.ToList();
        _probeMustAnswer = mustAnswer;
        _probe = _connector.Probe(_probeRegions.Select(r => r.Address).ToList());
        _probeStartedMs = LocalNow;
        return true;
    }

    private List<Region> _probeRegions = new();
    private bool _probeMustAnswer;

    /// <summary>Connects to one address, skipping the region ping.</summary>
    public bool Connect(string address, string gameVersion)
    {
        if (!CanStartConnecting()) return false;
        _gameVersion = gameVersion ?? "";
        ConnectTo(address);
        return true;
    }

    private bool CanStartConnecting()
    {
        if (_offline)
        {
            Log.Error("connect refused: offline mode is on");
            return false;
        }
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            Log.Error($"connect refused: the client is {State}");
            return false;
        }
        return true;
    }

    private void ConnectTo(string address)
    {
        ServerAddress = address;
        LastCause = DisconnectCause.None;
        LastCauseText = "";
        ForgetRestart();
        SetState(ClientState.ConnectingToServer);
        var request = MessageCodec.Encode(new ConnectRequest { GameVersion = _gameVersion, Nickname = _nickName });
        _link = _connector.Connect(address, request);
        Log.Info($"connecting to {address}");
    }

    private void PollProbe()
    {
        bool done = _probe!.Poll();
        if (!done && LocalNow - _probeStartedMs < Settings.ProbeTimeoutMs) return;
        var rtts = _probe.RoundTrips;
        _probe.Dispose();
        _probe = null;
        var regions = _probeRegions;
        int best = -1;
        for (int i = 0; i < rtts.Count && i < regions.Count; i++)
            if (rtts[i] is { } r && (best < 0 || r < rtts[best]!.Value)) best = i;
        string report = string.Join(", ", regions.Select((g, i) => $"{g.Name} {(i < rtts.Count && rtts[i] is { } r ? r + " ms" : "no answer")}"));
        Log.Info($"region ping: {report}");
        if (best < 0 && _probeMustAnswer)
        {
            TearDown(DisconnectCause.ServerUnreachable);
            return;
        }
        ConnectTo(regions[best < 0 ? 0 : best].Address);
    }

    private void OnLinkEvent(LinkEvent e)
    {
        switch (e.Kind)
        {
            case LinkEventKind.Connected:
                _linkUp = true;
                _lastHeardMs = LocalNow;
                if (_redirect is null) SetState(ClientState.Authenticating);
                break;
            case LinkEventKind.Dropped:
                OnDropped(e);
                break;
        }
    }

    private void OnWelcome(WelcomeEvent w)
    {
        if (_redirect is { } r && State == ClientState.Joining)
        {
            OnRedirectWelcome(w, r);
            return;
        }
        if (State != ClientState.Authenticating) return;
        // A server of a directory lists its others right after this; one alone lists none.
        DirectoryServers = Array.Empty<string>();
        _time.Welcome(w.ServerTime, LocalNow);
        SetState(ClientState.ConnectedToMasterServer);
        Log.Info($"connected to {ServerAddress}");
        Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
        if (AutoJoinLobby && State == ClientState.ConnectedToMasterServer) JoinLobby();
    }

    private void OnPong(PongEvent p) => _time.Pong(p.ClientTime, p.ServerTime, LocalNow);

    // ---- the ways out ----

    /// <summary>Ends the connection (or the offline mode and its room) and says so.</summary>
    public void Disconnect()
    {
        if (!_offline && _link is null && _probe is null)
        {
            // Nothing open: the state says so, nobody is told.
            if (State != ClientState.Disconnected && State != ClientState.PeerCreated) SetState(ClientState.Disconnected);
            return;
        }
        TearDown(DisconnectCause.DisconnectByClient);
    }

    // The service hears the goodbye before the process ends, so the others see this player go
    // at once instead of after the silence time-out. The game is going: nobody is told.
    private void OnQuitting()
    {
        StopServerSearch();
        if (_link is null && _probe is null) return;
        Log.Info("quitting: closing the connection");
        TearDown(DisconnectCause.DisconnectByClient, quiet: true);
    }

    private void OnPauseChanged(bool paused) => _pausedAtMs = paused ? LocalNow : -1;

    private void CheckBackground()
    {
        if (_pausedAtMs < 0 || _link is null) return;
        if (LocalNow - _pausedAtMs < BackgroundTimeout * 1000f) return;
        _pausedAtMs = -1;
        Log.Warning($"disconnecting: the app stayed in the background for more than {BackgroundTimeout} seconds");
        TearDown(DisconnectCause.BackgroundTimeout);
    }

    private void OnDropped(LinkEvent e)
    {
        DisconnectNotice? notice = null;
        if (e.Data is { Length: > 0 } && MessageCodec.TryDecode(e.Data, out var m, out _)) notice = m as DisconnectNotice;
        var cause = notice?.Code switch
        {
            DisconnectCode.VersionMismatch => DisconnectCause.GameVersionMismatch,
            DisconnectCode.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            DisconnectCode.ServerFull => DisconnectCause.ServerFull,
            DisconnectCode.BadConnectRequest => DisconnectCause.ConnectionRefused,
            DisconnectCode.ServerShutdown => DisconnectCause.ServerShutdown,
            DisconnectCode.TooManyRefusals or DisconnectCode.RateLimited or DisconnectCode.TooSlow => DisconnectCause.DisconnectedByServer,
            _ => e.Reason switch
            {
                LinkDropReason.ConnectFailed => DisconnectCause.ServerUnreachable,
                LinkDropReason.Rejected => DisconnectCause.ConnectionRefused,
                LinkDropReason.Timeout => DisconnectCause.ServerTimeout,
                LinkDropReason.ClosedLocally => DisconnectCause.DisconnectByClient,
                _ => DisconnectCause.DisconnectedByServer,
            },
        };
        TearDown(cause, notice?.Text ?? "");
    }

    /// <summary>
    /// The one way out, whoever ends it (the game, the background time-out, the link or the
    /// service): the region ping, the link, what it had brought and the room go, the client is
    /// Disconnected, and the game hears why. A client the service had welcomed (or an offline
    /// one) hears OnDisconnected; one still connecting hears OnConnectionFailed, unless the game
    /// itself called the attempt off.
    /// </summary>
    private void TearDown(DisconnectCause cause, string text = "", bool quiet = false)
    {
        bool welcomed = _offline || State is >= ClientState.ConnectedToMasterServer and <= ClientState.Leaving;
        _probe?.Dispose();
        _probe = null;
        _link?.Disconnect();
        _link?.Dispose();
        _link = null;
        _linkUp = false;
        _inLobby = false;
        _inbox.Clear();
        _holdForScene = null;
        _redirect = null;
        _time.ForgetBest();
        CleanUpRoom();
        _offline = false;
        (cause, text) = AfterRestartNotice(cause, text);
        RestartingText = null;
        SetState(ClientState.Disconnected);
        LastCause = cause;
        LastCauseText = text;
        bool byClient = cause == DisconnectCause.DisconnectByClient;
        if (byClient) Log.Info("disconnected");
        else Log.Warning($"connection {(welcomed ? "lost" : "failed")}: {cause}{(text.Length == 0 ? "" : $" ({text})")}");
        if (quiet) return;
        if (welcomed) RaiseDisconnected(cause);
        else if (!byClient) RaiseConnectionFailed(cause);
    }
}
