/*
 * Checks when the advert scheduler allows an advert, how it reads its provider lists and tuning
 * tables, and how the consent component handles messages and stores a choice. xUnit builds the
 * class anew for each test, so the constructor makes a world with its remote config received, then
 * the player and the scheduler, and Dispose ends that world. The tests set the player's session
 * and times, call the scheduler directly or run a frame, and read the result from its fields and
 * from the console lines it writes.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Tests.Data;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;
using Kelvane;

namespace Glimmerly.Game.Tests.Ads;

/// <summary>The advert scheduler's rules and tables, and the consent component's messages, over a plain world.</summary>
[Collection(DataCollection.Name)]
public sealed class AdSchedulerTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();
    private readonly tAdManager _ads;
    private readonly tPlayer _player;

    /// <summary>
    /// Logging is switched on first because many tests read their answer from the console. The
    /// config must have arrived before the player and the scheduler are made, so that the tests
    /// start from the tuned values and not from a moment that depends on timing.
    /// </summary>
    public AdSchedulerTests()
    {
        tLog.s_bEnabled = true;
        new GameObject("Firebase").AddComponent<tFirebaseManager>();
        Assert.True(_w.StepUntil(() => tFirebaseManager.configReceived));
        _player = _w.CreatePlayer();
        _ads = new GameObject("AdManager").AddComponent<tAdManager>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Entries are matched whole, without trimming: in " MoPub,AdColony " the outer spaces spoil
    /// both names and nothing is left. An unknown name or an empty entry is skipped, the order is
    /// kept, and a provider named twice stays twice.
    /// </summary>
    public static TheoryData<string, tAdManager.eProvider[]> Waterfalls => new()
    {
        { "MoPub,Adcolony", [tAdManager.eProvider.MoPub, tAdManager.eProvider.AdColony] },
        { "amazon,MOPUB,fyber", [tAdManager.eProvider.Amazon, tAdManager.eProvider.MoPub] },
        { " MoPub,AdColony ", [] },
        { "MoPub,,MoPub", [tAdManager.eProvider.MoPub, tAdManager.eProvider.MoPub] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Waterfalls))]
    public void AWaterfallIsReplacedByTheExactProviderNamesItHolds_InAnyCase(string text, tAdManager.eProvider[] expected)
    {
        // A list is in place beforehand, so a row that expects nothing proves that the old list
        // was dropped and not added to.
        _ads.SetWaterfallVideo("Amazon");
        _ads.SetWaterfallVideo(text);
        Assert.Equal(expected, _ads.m_waterfallVideo);
    }

    [Fact]
    public void TheVideoWaterfallStartsWithMoPub_AndAKindWithNoProviderThatServesItIsOff()
    {
        Assert.Equal([tAdManager.eProvider.MoPub], _ads.m_waterfallVideo);
        Assert.Empty(_ads.m_waterfallBanner);
        Assert.False(_ads.IsServed(tAdManager.eAdKind.Banner));
        // A name in the list is not enough, since the provider must also serve that kind. AdColony
        // alone leaves banners off and Amazon turns them on, yet Amazon alone does not turn on
        // statics.
        _ads.SetWaterfallBanner("ADCOLONY");
        Assert.False(_ads.IsServed(tAdManager.eAdKind.Banner));
        _ads.SetWaterfallBanner("ADCOLONY,AMAZON");
        Assert.True(_ads.IsServed(tAdManager.eAdKind.Banner));
        _ads.SetWaterfallStatic("AMAZON");
        Assert.False(_ads.IsServed(tAdManager.eAdKind.Static));
    }

    [Fact]
    public void TheTuningValuesFillTheTables_AndTheLevelIsTheHighestThresholdTheDaysReached()
    {
        Assert.Same(_ads, Glimmerly.Game.Platform.tGameLinks.s_adverts);
        _player.Initialize();
        // The tables are read only after a frame has run on the initialized player; before that
        // the video list holds MoPub alone.
        _w.World.Frame();
        Assert.Equal([0, 0, 0, 1, 4, 999, 999, 999, 999, 999, 999, 999, 999], _ads.m_adLevels);
        Assert.Equal(600, _ads.m_adTimes[12]);
        Assert.Equal([tAdManager.eProvider.MoPub, tAdManager.eProvider.AdColony], _ads.m_waterfallVideo);
        Assert.Equal([tAdManager.eProvider.MoPub], _ads.m_waterfallBanner);

        // The index in m_adLevels is the level and the value is the day it starts. Day 0 reaches
        // indexes 0 to 2, so the level is 2; day 3 stays at 3 because index 4 needs 4 days; day
        // 5000 passes every 999 and ends at the last index, 12.
        foreach (var (days, level) in new[] { (0, 2), (1, 3), (3, 3), (4, 4), (5000, 12) })
        {
            // The extra minute puts the install just over a whole number of days ago, so the day
            // count cannot come out one short.
            _player.SetInstallTime(DateTime.Now.AddDays(-days).AddMinutes(-1));
            Assert.Equal(level, _ads.GetLevel());
        }
    }

    [Theory]
    [InlineData(tAdManager.eTrigger.None)]
    [InlineData(tAdManager.eTrigger.Max)]
    public void ATriggerThatNamesNoEventIsLoggedButNotCounted(tAdManager.eTrigger trigger)
    {
        _ads.Trigger(trigger);
        Assert.All(_ads.m_eventCount, c => Assert.Equal(0, c));
        Assert.True(_w.ConsoleHas("Ad Trigger, trigger=" + trigger + ", day=0, level=2, False, False, False"));
    }

    [Fact]
    public void JigsawCompleteOnlyCountsAndLogs_WhileABannerTriggerAlsoAsksTheBannerRule()
    {
        _ads.Trigger(tAdManager.eTrigger.JigsawComplete);
        Assert.Equal(1, _ads.m_eventCount[(int)tAdManager.eTrigger.JigsawComplete]);
        Assert.True(_w.ConsoleHas("Ad Trigger, trigger=JigsawComplete, day=0, level=2, False, False, False"));
        // This has to be checked before the banner trigger below, which writes that very line.
        Assert.False(_w.ConsoleHas("CanShowBanner"));
        _ads.Trigger(tAdManager.eTrigger.BannerGame);
        Assert.True(_w.ConsoleHas("Ad Trigger, trigger=BannerGame, day=0, level=2, True, False, False"));
        Assert.True(_w.ConsoleHas("CanShowBanner | Session: " + _player.GetSessionNumber() + "[1]"));
    }

    /// <summary>
    /// Each refused row breaks one condition and meets the other two, so it shows that the
    /// condition counts by itself. The accepted row is one second past the gap on both times.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 500, false)] // the session is younger than the 120 seconds
    [InlineData(2, 500, 100, false)] // so is the last video
    [InlineData(1, 500, 500, false)] // videos start in session 2
    [InlineData(2, 121, 121, true)]
    public void AVideoIsOfferedFromTheSecondSession_OnceTheSessionAndTheLastVideoAreOlderThanTheGap(int session, int sessionSeconds, int lastAd, bool expected)
    {
        _player.m_sessionNumber = session;
        _player.m_sessionStartTime = DateTime.Now.AddSeconds(-sessionSeconds);
        _player.SetLastAdTime(lastAd);
        Assert.Equal(expected, _ads.CanShowVideoAd());
        // The five lines are expected for refused rows too, so the rule must log its inputs before
        // it returns an answer.
        foreach (var line in new[] { "CanShowVideoAd | Session: " + session, "CanShowVideoAd | SessionToStart: 2", "CanShowVideoAd | Session Seconds: ",
                     "CanShowVideoAd | SecsToAd: 120", "CanShowVideoAd | Last Ad Time: " })
            Assert.True(_w.ConsoleHas(line), line);
    }

    [Fact]
    public void APauseIsLogged_AndAReturnAfterFiveMinutesCountsAsLong()
    {
        _w.World.SetPaused(true);
        Assert.True(_w.ConsoleHas("AdManager paused"));
        _w.World.SetPaused(false);
        Assert.True(_w.ConsoleHas("AdManager unpaused 2"));
        _w.World.SetPaused(true);
        // Set after the pause has begun, so that the return measures 301 seconds, one more than
        // five minutes. The log line then ends in 1, where the short pause above ended in 2.
        _ads.m_sessionPausedTime = DateTime.Now.AddSeconds(-301);
        _w.World.SetPaused(false);
        Assert.True(_w.ConsoleHas("AdManager unpaused 1"));
    }

    [Theory]
    [InlineData(false, "No Ogury, show backup static")]
    [InlineData(true, "No Ogury, show backup video")]
    public void ABackupStateGoesBackToIdleOnItsNextFrame(bool video, string line)
    {
        // The call only sets a state; the line is written and the state left when the next frame
        // runs.
        _ads.NoSecondaryAdvert(video);
        _w.World.Frame();
        Assert.True(_ads.m_state.Is(tAdManager.eState.Idle));
        Assert.True(_w.ConsoleHas(line));
    }

    /// <summary>
    /// Units are pixels × 160 / dpi, so 1080 at 480 dpi is 360. At 160 dpi a pixel is a unit, which
    /// lets the last three rows test the limits exactly: 768 × 1024 is no phone, and one unit less
    /// on either side makes it one.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, true)]  // 360 × 640 units
    [InlineData(1536, 2048, 264f, false)] // 931 × 1241
    [InlineData(768, 1024, 160f, false)]
    [InlineData(767, 1024, 160f, true)]
    [InlineData(768, 1023, 160f, true)]
    public void ADeviceIsAPhoneBelow1024UnitsHighOr768Wide(int width, int height, float dpi, bool phone) =>
        Assert.Equal(phone, tMoPub.IsPhone(width, height, dpi));

    /// <summary>
    /// Covers text that is no JSON, JSON that is no object, a callback that is no string, and a
    /// well-formed message with an unknown callback.
    /// </summary>
    public static TheoryData<string> BadConsentMessages => new() { "not json", "[1,2]", "{\"callback\": 5}", "{\"callback\": \"consent_failed\"}", "", "null" };

    [Theory]
    [MemberData(nameof(BadConsentMessages))]
    public void AMalformedOrUnknownConsentMessageIsLoggedAndDropped(string message)
    {
        var listener = new Listener();
        Consent.Configure();
        Consent.SetListener(listener);
        Consent.Get()!.OnMessage(message);
        Assert.Equal(0, listener.Calls);
        Assert.True(_w.ConsoleHas("Consent | the message could not be read") || _w.ConsoleHas("Unknown callback for Consent"));
        // A good message afterwards shows that the listener was connected all along and that the
        // bad one did not stop the component.
        Consent.Get()!.OnMessage("{\"callback\": \"consent_completed\", \"error\": \"\"}");
        Assert.Equal(1, listener.Calls);
    }

    [Fact]
    public void TheConsentStringsRecordTheChoice_AndTheTrackingStatusIsNotApplicable()
    {
        // With no choice made there is no string at all, which keeps "not asked" apart from a
        // refusal.
        Assert.Null(Consent.GetIABConsentString());
        Consent.SetChoice(false);
        Assert.Equal("glimmerly-consent/1.0.0;personalised-ads=no", Consent.GetIABConsentString());
        Assert.Equal("1~", Consent.GetIABACConsentString());
        Consent.SetChoice(true);
        Assert.Equal("glimmerly-consent/1.0.0;personalised-ads=yes", Consent.GetIABConsentString());
        Assert.Equal(1, _w.Prefs.GetInt(Consent.c_choicePreference));
        Assert.Equal(3, Consent.GetTrackingConsentStatus());
        Consent.ShowTrackingConsentDialog(true, 2);
        Assert.True(_w.ConsoleHas("Consent | ShowTrackingConsentDialog | Force: True | Type: 2"));
    }

    private sealed class Listener : IConsentListener
    {
        public int Calls { get; private set; }
        public void OnConsent() => Calls++;
    }
}
