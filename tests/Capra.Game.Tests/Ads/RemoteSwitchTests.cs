/*
 * Runs the RemoteConfig component against a local HTTP server and checks that RemoveAds reaches
 * the preferences, that failures leave the stored value alone, and that a recorded fetch replays
 * without a network. Online sets the address and has to come before Fetch, which creates the
 * component and pumps frames until the answer arrives from its other thread. The remaining tests
 * read AdSettings from a temporary file and lead GDPRScript through the sample consent form.
 */
using Capra.Game.Ads;
using Capra.Game.Core;
using Capra.Services;
using Capra.Services.Consent;
using Capra.Services.RemoteConfig;
using Capra.Replay;

namespace Capra.GameTests.Ads;

/// <summary>The remote switch over real HTTP, the settings file, and the consent request.</summary>
public sealed class RemoteSwitchTests
{
    /// <summary>
    /// Passing a data directory lets two worlds follow each other on the same files, as two runs of
    /// the game would.
    /// </summary>
    private static TestWorld Online(string url, string? dataDirectory = null)
    {
        var world = new TestWorld(offline: false, dataDirectory: dataDirectory);
        world.Engine.App.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AdServices.Settings = new AdSettings { RemoteConfigUrl = url, RemoteConfigTimeout = 5, ConsentRequired = true };
        return world;
    }

    // Real answers come on another thread: frames of no length run until the fetch has reported.
    private static ConfigResponse Fetch(TestWorld world, double advanceAfter = 0)
    {
        // The handler is attached before the component is created, so that even an immediate
        // answer is seen.
        ConfigResponse? response = null;
        AdServices.RemoteConfig.FetchCompleted += r => response = r;
        world.Create<RemoteConfig>("Remote");
        // A thousand rounds of at least 3 ms allow three real seconds or more. Ticks of zero
        // length deliver the answer without moving the engine's clock, so the configured timeout
        // cannot expire unless advanceAfter moves it, once, in the 21st round.
        for (int i = 0; i < 1000 && response is null; i++)
        {
            Thread.Sleep(3);
            world.Engine.Tick(0);
            if (advanceAfter > 0 && i == 20) world.Advance(advanceAfter);
        }
        Assert.NotNull(response);
        return response;
    }

    /// <summary>
    /// The value goes to two places: the preferences, which the game reads, and a cache file of the
    /// whole answer for a later run.
    /// </summary>
    [Fact]
    public void AGoodAnswerSetsTheSwitchSavesItAndIsCached()
    {
        using var server = new LoopbackServer("{\"RemoveAds\": true}");
        using var world = Online(server.Ok);

        Assert.Equal(ConfigRequestStatus.Success, Fetch(world).RequestStatus);

        Assert.Equal(1, Prefs.GetInt(PrefKeys.RemoveAds));
        Assert.True(File.Exists(Path.Combine(world.DataDirectory, "preferences.json")));
        Assert.True(File.Exists(Path.Combine(world.DataDirectory, HttpRemoteConfig.CacheFileName)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("not json at all {")]
    [InlineData("{\"RemoveAds\": \"no\"}")]
    [InlineData("[false]")]
    [InlineData("huge")]
    [InlineData("refused")]
    [InlineData("missing")]
    public void AFailedOrBadFetchKeepsTheStoredSwitchWithOneWarning(string answer)
    {
        // The huge body is well-formed and would turn the switch off, so only its size can be the
        // reason for refusing it. The words refused and missing choose an address below; the
        // server's body plays no part in them.
        string body = answer == "huge" ? "{\"RemoveAds\": false, \"x\": \"" + new string('x', 100_000) + "\"}" : answer == "garbage" ? "\u0001\u0002" : answer;
        using var server = new LoopbackServer(body);
        string url = answer switch { "refused" => LoopbackServer.Refused, "missing" => server.Missing, _ => server.Ok };
        using var world = Online(url);
        // Starts at 1, so a failure that wrote false or a default of 0 would show.
        Prefs.SetInt(PrefKeys.RemoveAds, 1);

        Assert.Equal(ConfigRequestStatus.Failed, Fetch(world).RequestStatus);

        Assert.Equal(1, Prefs.GetInt(PrefKeys.RemoveAds));
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Remote configuration:", StringComparison.Ordinal));
    }

    [Fact]
    public void AStalledServerCostsStartUpNothingAndTimesOutOnTheEnginesClock()
    {
        using var server = new LoopbackServer();
        using var world = Online(server.Silent);
        Prefs.SetInt(PrefKeys.RemoveAds, 1);
        world.Create<InitializeAdsManager>("Bootstrap");
        world.Frame();
        Assert.True(world.Logged("Loading the rewarded interstitial ad."));

        // Six seconds on the engine's clock pass the timeout of five, while the test itself waits
        // only for the short sleeps in Fetch.
        var response = Fetch(world, advanceAfter: 6);

        Assert.Equal(ConfigRequestStatus.Failed, response.RequestStatus);
        Assert.Contains("did not answer", response.Error);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.RemoveAds));
    }

    [Fact]
    public void TheCacheStandsWhenTheNextRunCannotFetch()
    {
        // A directory named by the test outlives the first world, which is disposed before the
        // second one opens the same files.
        string data = Path.Combine(Path.GetTempPath(), "capra-test-" + Guid.NewGuid().ToString("N"));
        using (var server = new LoopbackServer("{\"RemoveAds\": true, \"Level\": 3}"))
        using (var world = Online(server.Ok, data))
            Fetch(world);
        using var next = Online(LoopbackServer.Refused, data);

        // Nothing is fetched in this world, so the values come straight from the cache file,
        // including Level, and an absent key gives the caller's default.
        Assert.Equal(ConfigOrigin.Cached, AdServices.RemoteConfig.AppConfig.Origin);
        Assert.True(AdServices.RemoteConfig.AppConfig.GetBool("RemoveAds"));
        Assert.Equal(3, AdServices.RemoteConfig.AppConfig.GetInt("Level"));
        Assert.Equal(7, AdServices.RemoteConfig.AppConfig.GetInt("Missing", 7));
        Directory.Delete(data, true);
    }

    [Fact]
    public void ASettingsFileWithBadValuesFallsBackToTheDefaultsWithWarnings()
    {
        string path = Path.GetTempFileName();
        File.WriteAllText(path, "{\"fillRate\": 7, \"videoSeconds\": 20, \"smallBannerPosition\": \"Sideways\", \"bogus\": 1}");
        var warnings = new List<string>();

        var settings = AdSettings.Load(path, warnings.Add);

        Assert.Equal(new AdSettings().FillRate, settings.FillRate);
        Assert.Equal(20, settings.VideoSeconds);
        Assert.Equal(Capra.Services.Ads.AdPosition.Top, settings.SmallBannerPosition);
        // One warning each for the fill rate of 7, the unknown position and the unknown key. The
        // valid videoSeconds of 20 is kept, so bad values are replaced singly; text that is not
        // JSON loses everything with a single warning.
        Assert.Equal(3, warnings.Count);
        File.WriteAllText(path, "{ not json");
        warnings.Clear();
        Assert.Equal(new AdSettings().VideoSeconds, AdSettings.Load(path, warnings.Add).VideoSeconds);
        Assert.Single(warnings);
        File.Delete(path);
    }

    [Fact]
    public void TheConsentFormShowsWhenRequiredAndTheChoiceIsKept()
    {
        using var world = Online("");
        world.Create<GDPRScript>("Consent");
        world.Advance(1);
        var consent = (SampleConsentService)AdServices.Consent;
        Assert.NotNull(consent.Showing);
        Assert.True(AdServices.Stage.CoversGame);

        consent.Showing!.Decline();
        world.Advance(1);

        Assert.Null(consent.Showing);
        // Obtained means that a choice was made, not that it was yes: after declining, the answer
        // is in Choice and Personalized is false.
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.Equal(SampleConsentService.Declined, consent.Choice);
        Assert.False(AdServices.Network.Personalized);
        Assert.True(File.Exists(Path.Combine(world.DataDirectory, SampleConsentService.FileName)));
    }

    [Fact]
    public void AFormDismissedAgainAndAgainIsShownAFewTimesThenTheGameGoesOnWithoutPersonalisedAds()
    {
        using var world = Online("");
        world.Create<GDPRScript>("Consent");
        var consent = (SampleConsentService)AdServices.Consent;
        int shown = 0;
        // Ten rounds have to exceed GDPRScript.MaxShows, or the test could not show that the form
        // stops coming back.
        for (int i = 0; i < 10; i++)
        {
            world.Advance(1);
            if (consent.Showing is { } form)
            {
                shown++;
                form.Dismiss();
            }
        }

        Assert.Equal(GDPRScript.MaxShows, shown);
        Assert.False(AdServices.Network.Personalized);
        // Dismissing is not a choice, so the status does not move on even after the last showing.
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
    }

    [Fact]
    public void AnUpdateErrorIsOneErrorLineAndNothingElse()
    {
        using var world = new TestWorld();
        world.Create<GDPRScript>("Consent");
        world.Advance(1);

        // The world keeps its default settings here, the consent update fails, and that must leave
        // exactly one error and no form.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(((SampleConsentService)AdServices.Consent).Showing);
    }

    [Theory]
    [InlineData("{\"RemoveAds\": true}", ConfigRequestStatus.Success, 1)]
    [InlineData("{\"RemoveAds\": \"no\"}", ConfigRequestStatus.Failed, 0)]
    public void ARecordedFetchReplaysAtItsFrameWithoutTheNetwork(string body, ConfigRequestStatus status, int removeAds)
    {
        byte[] file;
        int answeredAt;
        using (var server = new LoopbackServer(body))
        using (var world = Online(server.Ok))
        {
            var output = new MemoryStream();
            // The header takes the preferences before the fetch changes them, and the tape is set
            // before Fetch so that the answer is recorded.
            var recorder = new RunRecorder(output, new ReplayHeader(1, "Test", [], world.Engine.Prefs.Snapshot()));
            world.Engine.Tape = recorder;
            Assert.Equal(status, Fetch(world).RequestStatus);
            // Fetch returns right after the tick that delivered the answer, so this is the frame
            // at which the replay must deliver it too.
            answeredAt = world.Engine.Clock.FrameCount;
            world.Frame(10);
            recorder.Finish(world.Engine);
            file = output.ToArray();
            Assert.Equal(1, server.Requests);
        }

        // Nobody listens at the replay's address: only the recording can answer.
        var player = RunPlayer.Open(file);
        using var replay = Online(LoopbackServer.Refused);
        // The player supplies both the input and the recorded answer, so it has to be in place
        // before the component asks.
        replay.Engine.Input.Source = player;
        replay.Engine.Tape = player;
        ConfigResponse? response = null;
        int replayedAt = -1;
        AdServices.RemoteConfig.FetchCompleted += r => (response, replayedAt) = (r, replay.Engine.Clock.FrameCount);
        replay.Create<RemoteConfig>("Remote");
        while (player.TryNextFrame(out double step)) replay.Engine.Tick(step);

        Assert.Equal(status, response?.RequestStatus);
        Assert.Equal(answeredAt, replayedAt);
        Assert.Equal(removeAds, Prefs.GetInt(PrefKeys.RemoveAds));
        // Matching hashes mean the replay ended in the recorded state, including the ten frames
        // run after the answer.
        Assert.Equal(player.RecordedHash, StateHash.Of(replay.Engine));
        // The rejected value is warned about again during the replay, so the failed case repeats
        // its log line as well as its status.
        Assert.Equal(status == ConfigRequestStatus.Failed ? 1 : 0, replay.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not a boolean", StringComparison.Ordinal)));
    }
}
