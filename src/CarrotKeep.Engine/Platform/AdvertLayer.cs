using System.Security.Cryptography;
using System.Text;

namespace CarrotKeep.Engine;

/// <summary>The advert SDK's type numbers, combinable as bits.</summary>
[Flags]
public enum AdvertType
{
    None = 0,
    Interstitial = 3,
    Banner = 4,
    BannerBottom = 8,
    BannerView = 64,
    RewardedVideo = 128,
}

/// <summary>The advert SDK as the game sees it.</summary>
public interface IAdvertLayer
{
    /// <summary>Starts the SDK with the build's application key, the advert types it will show and the player's consent to personalised adverts.</summary>
    void Initialize(string applicationKey, AdvertType types, bool consent);

    void Show(AdvertType type);

    void Hide(AdvertType type);

    /// <summary>Raised when the player has watched a rewarded video to its end.</summary>
    event Action? RewardCompleted;
}

public enum AdvertCallKind
{
    Initialize,
    Show,
    Hide,
}

/// <summary>One call made to the advert layer. The key is kept only as a fingerprint.</summary>
public readonly record struct AdvertCall(AdvertCallKind Kind, AdvertType Type, bool Consent = false, string? KeyFingerprint = null);

/// <summary>
/// The desktop has no advert SDK: every call is recorded and logged, nothing is shown.
/// The application key is a secret of the build and never reaches the log in the clear.
/// </summary>
public sealed class DesktopAdvertLayer : IAdvertLayer
{
    private readonly Log _log;
    private readonly List<AdvertCall> _calls = new();

    public DesktopAdvertLayer(Log log) => _log = log;

    public IReadOnlyList<AdvertCall> Calls => _calls;

    public bool Initialized { get; private set; }
    public bool Consent { get; private set; }

    public event Action? RewardCompleted;

    public void Initialize(string applicationKey, AdvertType types, bool consent)
    {
        string? fingerprint = Fingerprint(applicationKey);
        Initialized = true;
        Consent = consent;
        _calls.Add(new AdvertCall(AdvertCallKind.Initialize, types, consent, fingerprint));
        _log.Info(fingerprint is null
            ? $"adverts: initialise without an application key, types {(int)types}, consent {consent}"
            : $"adverts: initialise with key #{fingerprint}, types {(int)types}, consent {consent}");
    }

    public void Show(AdvertType type)
    {
        _calls.Add(new AdvertCall(AdvertCallKind.Show, type));
        _log.Info($"adverts: show {(int)type} ({type})");
    }

    public void Hide(AdvertType type)
    {
        _calls.Add(new AdvertCall(AdvertCallKind.Hide, type));
        _log.Info($"adverts: hide {(int)type} ({type})");
    }

    /// <summary>Acts as if a rewarded video had been watched (tests, development tools).</summary>
    public void CompleteReward()
    {
        _log.Info("adverts: rewarded video completed");
        if (RewardCompleted is null) return;
        foreach (var handler in RewardCompleted.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                _log.Exception(e, "reward completed");
            }
        }
    }

    /// <summary>First 8 hex digits of the key's SHA-256: enough to tell two keys apart in a log, useless to an attacker.</summary>
    public static string? Fingerprint(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Convert.ToHexStringLower(hash, 0, 4);
    }
}
