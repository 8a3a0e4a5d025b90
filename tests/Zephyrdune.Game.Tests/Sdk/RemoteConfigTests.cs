/*
 * Runs RemoteConfig against the local cloud. A pointer request names the configuration file; a new
 * address is downloaded, directly or else through the proxy, cached in save.bin and passed to the
 * callback, while an unchanged one takes the cache. When that fails, the offline path delivers the
 * cache or the built-in default, depending on the build number stored at the last start. State
 * lives in the RemoteConfig instance, in OfflineData and in save.bin; RemoteConfig.Reset allows
 * another run but leaves the cache in place.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class RemoteConfigTests : SdkTest
{
    /// <summary>
    /// Interstitial is 45 where the built-in value is 90, so a delivered 45 can only have come from
    /// this text.
    /// </summary>
    private const string Remote1 = """{"cfgId":"remote-1","ksFirst":true,"adsFrequencyDef":{"Interstitial":45}}""";
    /// <summary>
    /// Receives each configuration passed to the callback, so its length also tells how many times
    /// the runs called back.
    /// </summary>
    private readonly List<GameConfig> _delivered = [];

    /// <summary>
    /// The pointer request and the log lines carry the device uid, so it has to exist before a run
    /// starts.
    /// </summary>
    public RemoteConfigTests() => DeviceInfo.Instance.Init(null);

    /// <summary>
    /// Looked up at each use because tests call RemoteConfig.Reset midway, and a reference kept in
    /// a field could outlast it.
    /// </summary>
    private RemoteConfig Config => RemoteConfig.Instance;

    /// <summary>
    /// The address the cached file was downloaded from. The next pointer is compared with it, and
    /// it is empty once the built-in default has replaced the cache.
    /// </summary>
    private static string ConfigUrl => OfflineData.GetString("ConfigURL");

    [Fact]
    public void A_first_start_downloads_and_caches_then_an_unchanged_pointer_takes_the_cache_and_a_changed_file_is_fetched()
    {
        Cloud.WriteConfig(7, Remote1);
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        var delivered = Assert.Single(_delivered);
        Assert.Equal("remote-1", delivered.cfgId);
        Assert.Equal(45, delivered.adsFrequencyDef!.Interstitial);
        // The query after the file name differs when the file's text differs, which is how an
        // unchanged file number can still lead to a new download.
        Assert.StartsWith(Cloud.SdkBase + "rc/config/com.zephyrdune.game/7.json?v=", ConfigUrl);
        Assert.Equal("remote-1", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
        Assert.True(Config.IsOnlineConfigLoaded);
        Assert.False(Config.isRequestingConfig);

        // Settled for this process: a focus regain fetches nothing.
        Assert.True(Run(Config.StartCheckingNewConfig(SdkCloud.GameInfo(), _delivered.Add)));
        Assert.Single(_delivered);

        // Next start: a download would now bring another text, so the cache is what is delivered.
        Restart();
        DeviceInfo.Instance.Init(null);
        Cloud.Faults.Add("/sdk/rc/config", new Fault(StatusCode: 200, Body: """{"cfgId":"downloaded-again"}"""));
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        Assert.Equal("remote-1", _delivered[^1].cfgId);
        Assert.True(Config.IsOnlineConfigLoaded);

        // The faked reply has to go first, or it would answer the download in place of the
        // rewritten file.
        Cloud.Faults.Clear();
        Cloud.WriteConfig(7, """{"cfgId":"remote-2"}""");
        RemoteConfig.Reset();
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        Assert.Equal("remote-2", _delivered[^1].cfgId);
        // One delivery for each of the three starts, and none from the focus check in between.
        Assert.Equal(3, _delivered.Count);
    }

    /// <summary>
    /// The running build is 7. After an HTTP error a stored 7 means the cache still belongs to this
    /// build, while a stored 6 means an update, so the cache is passed over for the default. A 204
    /// counts as an error as well. A 200 reply that names no file leads to the default even on the
    /// same build.
    /// </summary>
    public static TheoryData<string, Fault, string, string> PointerFailures => new()
    {
        // name, fault on the pointer, build stored at the last start, delivered configuration
        { "HTTP error, same build", new Fault(StatusCode: 500), "7", "remote-1" },
        { "HTTP error, build update", new Fault(StatusCode: 500), "6", "localConfig" },
        { "other success code", new Fault(StatusCode: 204), "7", "remote-1" },
        { "reply names no file", new Fault(StatusCode: 200, Body: """{"message":"none"}"""), "7", "localConfig" },
        { "malformed reply", new Fault(StatusCode: 200, Body: "{oops"), "7", "localConfig" },
    };

    [Theory]
    [MemberData(nameof(PointerFailures))]
    public void A_failed_pointer_request_takes_the_offline_path(string name, Fault fault, string storedBuild, string expected)
    {
        CacheRemote1();
        // Set after the caching run, so that the tested run finds this case's value whatever the
        // earlier one stored.
        OfflineData.SetString("BUILD_NUMBER", storedBuild);
        Cloud.Faults.Add("/sdk/rc/fetch", fault);
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)), name);
        Assert.Equal(expected, Assert.Single(_delivered).cfgId);
        Assert.False(Config.isRequestingConfig);
        if (expected == "localConfig")
        {
            // The built-in default is re-cached, and the cache no longer names a downloaded file.
            Assert.Equal("localConfig", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
            Assert.Equal("", ConfigUrl);
        }
    }

    /// <summary>
    /// A null fault leaves that route working. The last case shows where the proxy is not used: the
    /// direct reply is valid JSON but no configuration, and the cached remote-1 is delivered
    /// although the proxy could have served remote-2.
    /// </summary>
    public static TheoryData<string, Fault?, Fault?, string, string> DownloadFailures => new()
    {
        // name, fault on the direct download, fault on the proxy, build stored at the last start, delivered configuration
        { "direct missing, proxy serves", new Fault(StatusCode: 404), null, "7", "remote-2" },
        { "both fail, same build", new Fault(StatusCode: 500), new Fault(StatusCode: 502), "7", "remote-1" },
        { "both fail, build update", new Fault(StatusCode: 500), new Fault(StatusCode: 502), "6", "localConfig" },
        { "malformed text", new Fault(StatusCode: 200, Body: "{\"cfgId\": "), new Fault(StatusCode: 502), "7", "remote-1" },
        { "not a configuration", new Fault(StatusCode: 200, Body: "[1,2]"), null, "7", "remote-1" },
    };

    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public void A_failed_download_goes_once_through_the_proxy_then_the_offline_path(string name, Fault? direct, Fault? proxy, string storedBuild, string expected)
    {
        CacheRemote1();
        var cachedUrl = ConfigUrl;
        OfflineData.SetString("BUILD_NUMBER", storedBuild);
        // The new text gives the pointer a new address; with the old one the cache would be taken
        // and no download would happen.
        Cloud.WriteConfig(7, """{"cfgId":"remote-2"}""");
        if (direct is not null)
            Cloud.Faults.Add("/sdk/rc/config", direct);
        if (proxy is not null)
            Cloud.Faults.Add("/sdk/game/proxy", proxy);

        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)), name);
        Assert.Equal(expected, Assert.Single(_delivered).cfgId);
        Assert.False(Config.isRequestingConfig);
        // Only a configuration fetched in this run counts as online; the cache and the default
        // leave the property false.
        Assert.Equal(expected == "remote-2", Config.IsOnlineConfigLoaded);
        if (expected == "remote-2")
        {
            // Cached under the direct address, not the proxy's.
            Assert.StartsWith(Cloud.SdkBase + "rc/config/", ConfigUrl);
            Assert.NotEqual(cachedUrl, ConfigUrl);
            Assert.Equal("remote-2", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
        }
    }

    [Fact]
    public void A_null_member_of_a_delivered_configuration_keeps_its_default()
    {
        Cloud.WriteConfig(7, """{"cfgId":null,"reviewLevel":null,"debugCode":"x","adsFrequencyDef":{"Interstitial":null,"RetryTime":3}}""");
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        // Checks the delivered object and the cached copy alike, so a null must not come back
        // through the file. The null Interstitial stays at 90, while RetryTime takes the 3 that
        // was sent.
        foreach (var config in new[] { Assert.Single(_delivered), Utils.LoadFile<GameConfig>("save.bin")! })
        {
            Assert.Equal(("localConfig", 5, "x"), (config.cfgId, config.reviewLevel, config.debugCode));
            Assert.Equal((90, 3), (config.adsFrequencyDef!.Interstitial, config.adsFrequencyDef.RetryTime));
        }
    }

    /// <summary>
    /// A silent pointer request ends in the cache, as the build is unchanged; a silent download
    /// goes on to the proxy and brings the new file. The last number counts the requests answered
    /// before the silent one, each of which has already created a timer.
    /// </summary>
    [Theory]
    [InlineData("/sdk/rc/fetch", "remote-1", 0)]
    [InlineData("/sdk/rc/config", "remote-2", 1)]
    public void A_request_that_does_not_answer_times_out_after_five_seconds(string path, string expected, int answeredBefore)
    {
        CacheRemote1();
        OfflineData.SetString("BUILD_NUMBER", "7");
        Cloud.WriteConfig(7, """{"cfgId":"remote-2"}""");
        Cloud.Faults.Add(path, new Fault(Delay: TimeSpan.FromSeconds(30)));
        var clock = new DrivenClock();
        // The clock is static, so it is put back in the finally block even when an assertion
        // fails; other requests would otherwise keep running on the driven one.
        var saved = WebRequest.TimeoutClock;
        WebRequest.TimeoutClock = clock;
        try
        {
            var runner = new SceneObject("runner").AddComponent<Runner>();
            var run = runner.StartRoutine(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add));
            // The silent request gives up after five seconds of the driven clock, and not before.
            Assert.True(RunUntilReal(() => clock.TimersCreated > answeredBefore));
            clock.Advance(TimeSpan.FromSeconds(4.9));
            Host.RunFrames(5);
            Assert.Empty(_delivered);
            // 4.9 and 0.1 seconds add up to the limit of 5, so the request ends on this step and
            // not on the one before.
            clock.Advance(TimeSpan.FromSeconds(0.1));
            Assert.True(RunUntilReal(() => run.IsDone));
        }
        finally
        {
            WebRequest.TimeoutClock = saved;
        }
        Assert.Equal(expected, Assert.Single(_delivered).cfgId);
        Assert.Contains(Errors, e => e.StartsWith("[Vantoro]") && e.Contains("Error: Request timed out after 5 s"));
    }

    [Theory]
    [InlineData(true, "7", "cached")]
    [InlineData(true, "6", "localConfig")]
    [InlineData(false, "7", "localConfig")]
    public void An_offline_start_delivers_the_cache_or_after_a_build_update_or_without_cache_the_built_in_default(bool withCache, string storedBuild, string expected)
    {
        if (withCache)
            Assert.True(Utils.SaveFile(new GameConfig { cfgId = "cached" }, "save.bin"));
        OfflineData.SetString("BUILD_NUMBER", storedBuild);
        // Set before the Boot object exists, so its start-up already sees the device as offline.
        Application.InternetReachability = NetworkReachability.NotReachable;
        var boot = new SceneObject("boot").AddComponent<Boot>();
        boot.gameInfo = SdkCloud.GameInfo();
        Assert.True(RunUntilReal(() => boot.HasStarted));

        Assert.Equal(expected, OfflineData.GetString("CFGID"));
        Assert.Equal(expected, TrackingManager.Instance.cfgId);
        // The start stores the running build, also when 6 was found, so the next start no longer
        // sees an update.
        Assert.Equal("7", OfflineData.GetString("BUILD_NUMBER"));
        // No registration reaches the server while offline, though the start itself completes.
        Assert.Null(Cloud.Device(DeviceInfo.Instance.VTUID));
    }

    [Fact]
    public void An_unreadable_cache_is_deleted_and_the_built_in_default_delivered_and_cached()
    {
        File.WriteAllText(Path.Combine(DataPath, "save.bin"), "not a record");
        Assert.True(Run(Config.LoadOfflineConfig(_delivered.Add, false)));
        Assert.Equal("localConfig", Assert.Single(_delivered).cfgId);
        // Loading works again, so the unreadable file has given way to a real record and the next
        // start does not meet it.
        Assert.Equal("localConfig", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
    }

    [Fact]
    public void Without_a_readable_built_in_default_nothing_is_delivered_and_nothing_is_left_busy()
    {
        // With this file gone, no cache and a failing pointer, no source is left. The run must
        // still end and drop the busy flag, without calling the callback with null.
        File.Delete(Path.Combine(StreamingPath, "Config", "data.bin"));
        Cloud.Faults.Add("/sdk/rc/fetch", new Fault(StatusCode: 500));
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        Assert.Empty(_delivered);
        Assert.False(Config.isRequestingConfig);
    }

    [Fact]
    public void Two_runs_started_in_one_frame_send_one_request_and_call_back_once()
    {
        Cloud.WriteConfig(7, Remote1);
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var first = runner.StartRoutine(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add));
        var second = runner.StartRoutine(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add));
        // Checked before a frame is pumped: starting the first routine runs it far enough to raise
        // the busy flag, and the second finds it raised and ends at once, without calling its
        // callback.
        Assert.True(second.IsDone);
        Assert.True(RunUntilReal(() => first.IsDone));
        Assert.Equal("remote-1", Assert.Single(_delivered).cfgId);
    }

    [Fact]
    public void A_failing_callback_counts_as_a_failed_delivery_and_the_fallback_calls_it_again()
    {
        Cloud.WriteConfig(7, Remote1);
        var calls = 0;
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), config =>
        {
            // Throws only for the online delivery. The exception is caught and logged, the offline
            // path calls the same callback again, and so two calls leave one entry in the list.
            if (++calls == 1)
                throw new InvalidOperationException("hook failed");
            _delivered.Add(config);
        })));
        Assert.Equal(2, calls);
        Assert.Single(_delivered);
        // The file did arrive, but a delivery that failed does not count as loaded.
        Assert.False(Config.IsOnlineConfigLoaded);
        Assert.Contains("[RemoteConfig][" + DeviceInfo.Instance.VTUID + "]hook failed", Errors);
    }

    [Fact]
    public void The_busy_flag_is_cleared_on_every_path_and_a_bad_build_number_still_delivers_a_configuration()
    {
        // The request sends the build number as an integer, which 7b cannot become. The run falls
        // back to the default, there being no cache, and does not stay busy.
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(buildNumber: "7b"), _delivered.Add)));
        Assert.Equal("localConfig", Assert.Single(_delivered).cfgId);
        Assert.False(Config.isRequestingConfig);

        Cloud.Faults.Add("/sdk/rc/fetch", new Fault(Delay: TimeSpan.FromSeconds(30)));
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.StartRoutine(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add));
        // Enough frames to have the request under way, while its reply is held back for far longer
        // than the test runs.
        Host.RunFrames(3);
        Assert.True(Config.isRequestingConfig);
        EngineObject.DestroyImmediate(runner.SceneObject);
        // No frame runs after the destruction, so the flag must drop as part of stopping the
        // routine, not at a later step that will not come.
        Assert.False(Config.isRequestingConfig);
    }

    [Fact]
    public void The_pointer_request_carries_the_token_and_the_device_and_the_proxy_gets_the_address_escaped()
    {
        // The ampersand and the hash matter: unescaped in the proxy's query, the first would begin
        // another parameter and the second would cut off the rest.
        var foreign = "http://127.0.0.1:1/cfg/7.json?v=1&lang=en#x";
        using var server = new LoopbackHttp(200, new JObject { ["message"] = foreign }.ToString());
        // Sends the run to the recording server; Reset follows, so the run starts fresh with the
        // new base address.
        Boot.BASE_API_URL = server.Url("sdk/");
        RemoteConfig.Reset();
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));

        var requests = server.Requests.ToList();
        // The pointer request and the proxy request. The direct download goes to the other
        // address, so this server does not see it.
        Assert.Equal(2, requests.Count);
        Assert.Equal(("POST", "/sdk/rc/fetch"), (requests[0].Method, requests[0].Path));
        Assert.Equal(SdkCloud.AppToken, requests[0].Headers["Vantoro-Token"]);
        var body = JObject.Parse(Encoding.UTF8.GetString(requests[0].Body));
        Assert.Equal(["bundleId", "vtUid", "platform", "buildNumber"], body.Properties().Select(p => p.Name));
        // SdkCloud.GameInfo takes the build number as text, so the conversion to a number has to
        // happen on the way into the body.
        Assert.Equal(JTokenType.Integer, body["buildNumber"]!.Type);
        Assert.Equal(DeviceInfo.Instance.VTUID, (string)body["vtUid"]!);
        Assert.Equal("/sdk/game/proxy?link=" + Uri.EscapeDataString(foreign), requests[1].Path);
        // The app token goes with the pointer request only and is not passed on to the proxy.
        Assert.False(requests[1].Headers.ContainsKey("Vantoro-Token"));
        // The proxy's reply ("ok") is no configuration: the offline path ends it.
        Assert.Equal("localConfig", Assert.Single(_delivered).cfgId);
    }

    [Fact]
    public void A_pointer_that_names_a_local_file_is_not_read()
    {
        var secretFile = Path.Combine(Root, "local.json");
        File.WriteAllText(secretFile, """{"cfgId":"from-a-local-file"}""");
        // The suffix puts the text http into a file address, so merely finding that text somewhere
        // in the address is not enough to pass. If the file were read, its own cfgId would be
        // delivered in place of localConfig.
        Cloud.Faults.Add("/sdk/rc/fetch", new Fault(StatusCode: 200, Body: new JObject { ["message"] = new Uri(secretFile).AbsoluteUri + "?http" }.ToString()));
        Assert.True(Run(Config.StartLoadingConfig(SdkCloud.GameInfo(), _delivered.Add)));
        Assert.Equal("localConfig", Assert.Single(_delivered).cfgId);
    }

    /// <summary>
    /// Fills save.bin and the stored address through a real run, as an earlier start would have
    /// done. It collects into its own list, so _delivered stays empty for the tested run, and it
    /// resets last, since a settled instance would not load again. Call it before adding faults,
    /// which would hit this run too.
    /// </summary>
    private void CacheRemote1()
    {
        Cloud.WriteConfig(7, Remote1);
        var cached = new List<GameConfig>();
        Assert.True(Run(RemoteConfig.Instance.StartLoadingConfig(SdkCloud.GameInfo(), cached.Add)));
        Assert.Equal("remote-1", Assert.Single(cached).cfgId);
        RemoteConfig.Reset();
    }
}
