/*
 * Checks the desktop advert layer and web host that a new World supplies through App. Two tests
 * drive them through their public calls, then compare two traces: the typed records in Calls,
 * matched as whole ordered arrays, and the text lines in the world's log. The third raises the
 * reward event with one broken listener and counts whether the other still hears it.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Platform;

public class AdvertAndWebHostTests
{
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void Desktop_adverts_record_each_call_and_never_log_the_key()
    {
        var world = new World();
        var ads = Assert.IsType<DesktopAdvertLayer>(world.App.Adverts);

        ads.Initialize(Key, AdvertType.Interstitial | AdvertType.BannerView | AdvertType.RewardedVideo, consent: true);
        ads.Show(AdvertType.BannerBottom);
        ads.Hide(AdvertType.Banner);
        // A second initialise without a key is still recorded, with a null fingerprint, and its
        // consent replaces the first one's.
        ads.Initialize("", AdvertType.Banner, consent: false);

        var fingerprint = DesktopAdvertLayer.Fingerprint(Key);
        // The three flags passed first combine to 195, the number the log line must show too.
        Assert.Equal(new[]
        {
            new AdvertCall(AdvertCallKind.Initialize, (AdvertType)195, true, fingerprint),
            new AdvertCall(AdvertCallKind.Show, (AdvertType)8),
            new AdvertCall(AdvertCallKind.Hide, (AdvertType)4),
            new AdvertCall(AdvertCallKind.Initialize, AdvertType.Banner, false, null),
        }, ads.Calls);
        Assert.False(ads.Consent);
        Assert.NotEqual(DesktopAdvertLayer.Fingerprint(Key.Replace('0', '1')), fingerprint);

        var log = world.Log.Recent;
        // Looks for just the first 12 characters, in either case, so a shortened or upper-cased
        // key in the log fails as well.
        Assert.DoesNotContain(log, l => l.Contains(Key[..12], StringComparison.OrdinalIgnoreCase));
        Assert.Contains(log, l => l.Contains("initialise with key #" + fingerprint) && l.Contains("types 195") && l.Contains("consent True"));
        Assert.Contains(log, l => l.Contains("show 8"));
        Assert.Contains(log, l => l.Contains("hide 4"));
        Assert.Contains(log, l => l.Contains("without an application key"));
    }

    [Fact]
    public void Reward_completed_reaches_every_listener_even_when_one_throws()
    {
        var world = new World();
        var ads = (DesktopAdvertLayer)world.App.Adverts;
        int heard = 0;
        // The broken listener subscribes first, so a plain event call would stop there and leave
        // heard at 0.
        ads.RewardCompleted += () => throw new InvalidOperationException("listener broke");
        ads.RewardCompleted += () => heard++;

        ads.CompleteReward();

        Assert.Equal(1, heard);
        Assert.Contains(world.Log.Recent, l => l.Contains("listener broke"));
    }

    [Fact]
    public void Desktop_web_host_records_and_logs_scripts_and_calls()
    {
        var world = new World();
        var page = Assert.IsType<DesktopWebHost>(world.App.WebHost);

        page.Evaluate("adinplayAds()");
        page.Call("offVideoAds", "offVideo");

        Assert.Equal(new[]
        {
            new WebHostCall("adinplayAds()", null, IsScript: true),
            new WebHostCall("offVideoAds", "offVideo", IsScript: false),
        }, page.Calls);
        Assert.Contains(world.Log.Recent, l => l.Contains("evaluate \"adinplayAds()\""));
        Assert.Contains(world.Log.Recent, l => l.Contains("call offVideoAds(\"offVideo\")"));
    }
}
