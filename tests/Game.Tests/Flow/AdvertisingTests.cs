/*
 * Runs the advertising flow of the level scene on a headless host: an advert is requested at
 * start-up, filled after a delay, kept by Main and shown at a goal or game over while the clock
 * stands still. NewWorld builds each world with a short fill delay, and the tests then step
 * simulated time past the fill, show and expiry moments. The remaining tests need no world and
 * feed AdvertisingSettings good, bad or missing JSON, reading the outcome from the returned values
 * and from the warnings in a Log.
 */
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public class AdvertisingTests
{
    /// <summary>
    /// The expected account is read from the same default file the scene uses, so editing the ids
    /// in that file does not break the test. The service holds a list of zones, and the file's one
    /// ZoneIds text must arrive there as its only element.
    /// </summary>
    [Fact]
    public void The_scene_takes_the_account_from_the_settings_file_and_configures_the_service_at_start_up()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.Host.Step();

        var file = AdvertisingSettings.Load(AdvertisingSettings.DefaultPath, new Log());
        Assert.Equal(file.AppId, world.Main.APP_ID);
        Assert.Equal(file.ZoneIds, world.Main.zoneIds);
        Assert.Equal(file.AppId, world.Ads.AppId);
        Assert.Equal([file.ZoneIds], world.Ads.ZoneIds);
        // Warnings about the file carry its "Settings/" name, so a count of zero shows that the
        // file was found and that each entry was accepted.
        Assert.Equal(0, Warnings(world.Runtime.Log, "Settings/"));

        // The card is built with the account, hidden, so its first showing builds nothing in play.
        Assert.Single(world.Runtime.Roots.ToArray(), r => r.Name == "Interstitial" && !r.ActiveSelf && r.GetComponent<InterstitialCard>() is not null);

        // One frame is far less than the 0.5 s fill delay, so the request made at start-up is
        // still open here; half a second more fills it.
        Assert.Null(world.Main.KeptAd);
        world.Host.RunFor(0.5f);
        var ad = world.Main.KeptAd!;
        Assert.Equal(file.ZoneIds, ad.ZoneId);
        Assert.Equal(new AdRequestOptions(true, true), ad.Options);
    }

    [Fact]
    public void A_shown_advert_blocks_play_until_two_real_seconds_have_passed()
    {
        // Building the first board takes a little over 1 s of simulated time, well past the 0.5 s
        // fill, so an advert is already kept when the game ends.
        var world = NewWorld(fillDelay: 0.5f);
        world.StartAndBuildFirstLevel();
        Assert.NotNull(world.Main.KeptAd);

        // Destroying the knight stands in for his death: the game over that follows shows the kept
        // advert within two frames.
        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);

        Assert.Same(world.Main.KeptAd, world.Ads.Showing);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        var card = world.Runtime.Find("Interstitial")!.GetComponent<InterstitialCard>()!;
        Assert.StartsWith("Tip:", card.TipText);
        Assert.Equal(0, world.Runtime.Log.Count("null ad"));

        // TimeScale is 0 here, so the card has to count real time. Two frames plus 1.9 s stay just
        // short of two seconds, and the further 0.15 s goes past them, which brackets the closing
        // moment.
        world.Host.RunFor(1.9f);
        Assert.NotNull(world.Ads.Showing);
        world.Host.RunFor(0.15f);
        Assert.Null(world.Ads.Showing);
        Assert.Null(world.Runtime.Find("Interstitial"));
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_tap_takes_the_card_down_and_a_later_game_over_shows_the_kept_advert_again()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.StartAndBuildFirstLevel();
        world.Main.ReachedGoal();
        Assert.True(world.Host.RunUntil(() => world.Ads.Showing is not null, 60));
        Assert.Equal(2, world.Main.level);
        world.ClickButton("Backdrop");
        Assert.NotNull(world.Ads.Showing); // the tail of an earlier tap does not close it

        // Two seconds is longer than the wait of about 1 s that normally comes before a board, so
        // the empty list shows that the set-up is held up by the stopped clock and not merely
        // late.
        world.Host.RunFor(2f);
        Assert.Empty(world.Board.SpawnedPatterns); // the next level's set-up waits on the stopped clock
        // ClickButton throws when it finds no button of that name, so this click also requires the
        // card to be still up.
        world.ClickButton("Backdrop");
        Assert.Null(world.Ads.Showing);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        world.Host.RunFor(1.05f);
        Assert.Equal(3, world.Board.SpawnedPatterns.Count);

        // A game over on the new board must find the advert still kept after its first showing,
        // which brings ShowCount to 2: once for the goal, once for the death.
        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);
        Assert.Equal(2, world.Ads.ShowCount);
        Assert.NotNull(world.Ads.Showing);
    }

    [Fact]
    public void An_expiring_advert_is_replaced_by_a_new_request_without_options()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.Ads.ExpireSeconds = 2f;
        world.Host.Step();
        world.Host.RunFor(0.5f);
        var first = world.Main.KeptAd!;

        // The first advert expires 2 s after its fill and the new request takes 0.5 s to fill, so
        // 2.6 s covers both with 0.1 s to spare, while the second advert is still far from its own
        // expiry.
        world.Host.RunFor(2.6f);

        Assert.True(first.Expired);
        var second = world.Main.KeptAd!;
        Assert.NotSame(first, second);
        Assert.Equal(AdRequestOptions.None, second.Options);
    }

    /// <summary>A request in play (an expired advert asked for again) takes a handle made ahead: it allocates nothing and still gets a handle of its own.</summary>
    [Fact]
    public void A_request_with_a_handle_made_ahead_allocates_nothing()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.Host.Step();
        var zone = world.Ads.ZoneIds[0];
        // The scene's own request uses (true, true); this different pair lets the filter below
        // pick out just the two requests made here.
        var options = new AdRequestOptions(ShowPrePopup: true, ShowPostPopup: false);
        // This first request is outside the measurement and warms the path; the reserve after it
        // supplies the handle that the measured request takes.
        world.Ads.RequestInterstitial(zone, options);
        world.Ads.ReserveRequests(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Ads.RequestInterstitial(zone, options);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The list and the listener allocate, so they come after the measurement. No frame has run
        // since the two requests, so neither can have been filled before the listener is bound.
        var filled = new List<InterstitialAd>();
        world.Ads.OnRequestFilled.AddListener(filled.Add);
        world.Host.RunFor(0.6f);

        var ours = filled.Where(ad => ad.Options == options).ToList();
        Assert.Equal(0, allocated);
        Assert.Equal(2, ours.Count);
        Assert.NotSame(ours[0], ours[1]);
        Assert.All(ours, ad => Assert.Equal(zone, ad.ZoneId));
    }

    [Fact]
    public void A_missing_settings_file_warns_and_leaves_the_fallback_account()
    {
        // The path given is not in a Settings folder, yet the warning reads "Settings/ads.json:1",
        // so the text cannot be used to tell which path was tried.
        var log = new Log();
        var settings = AdvertisingSettings.Load("/nowhere/ads.json", log);

        Assert.Equal(new AdvertisingSettings().AppId, settings.AppId);
        Assert.Equal(1, Warnings(log, "Settings/ads.json:1: the advertising settings file was not found"));
    }

    /// <summary>
    /// Each warning starts with the source name passed to Parse and the line of the faulty entry:
    /// two line breaks before "showSeconds" give test:3. A finite number out of range, such as
    /// 1e30, is reported with its limits, while 1e400 is refused as no number at all. ShowSeconds
    /// must end as 3 in each row, either because its entry was refused or because it was not given.
    /// </summary>
    [Theory]
    [InlineData("{ \"appId\": ", "test:1: the file is not valid JSON")]
    [InlineData("[1, 2]", "test:1: the file must hold one JSON object")]
    [InlineData("{\n  \"appId\": 5,\n  \"zoneIds\": \"z\" }", "test:2: 'appId' must be a non-empty text")]
    [InlineData("{ \"appId\": \"a\" }", "test:1: there is no 'zoneIds'")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\",\n\n \"showSeconds\": \"long\" }", "test:3: 'showSeconds' must be a number of seconds")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"zoneId\": \"y\" }", "test:1: unknown entry 'zoneId'")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\",\n \"showSeconds\": 1e30 }", "test:2: 'showSeconds' is 1E+30, outside 0.5 to 60 seconds; using 3")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"showSeconds\": -2 }", "test:1: 'showSeconds' is -2, outside 0.5 to 60 seconds")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"fillDelaySeconds\": 0.001 }", "test:1: 'fillDelaySeconds' is 0.001, outside 0.1 to 600 seconds; using 1")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"fillDelaySeconds\": -1 }", "test:1: 'fillDelaySeconds' is -1, outside 0.1 to 600 seconds")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"expireSeconds\": 0.01 }", "test:1: 'expireSeconds' is 0.01, outside 5 to 86400 seconds (or 0 for never); using 600")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"showSeconds\": 1e400 }", "test:1: 'showSeconds' must be a number of seconds")]
    public void A_bad_settings_file_names_what_is_wrong_and_falls_back(string json, string warning)
    {
        var log = new Log();
        var settings = AdvertisingSettings.Parse(json, "test", log);

        // Only warnings holding the expected fragment are counted; the whole log is the failure
        // message, so a changed wording can be read straight from the test output.
        Assert.True(Warnings(log, warning) == 1, string.Join("\n", log.Entries));
        Assert.False(string.IsNullOrEmpty(settings.AppId));
        Assert.False(string.IsNullOrEmpty(settings.ZoneIds));
        Assert.Equal(3f, settings.ShowSeconds);
    }

    [Fact]
    public void Values_in_range_and_never_expiring_take_no_warning()
    {
        // The limits are inclusive: 0.1 is the lowest fill delay and 60 the longest showing. An
        // expiry of 0 lies below the 5 s minimum but is accepted as "never".
        var log = new Log();
        var settings = AdvertisingSettings.Parse("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"fillDelaySeconds\": 0.1, \"showSeconds\": 60, \"expireSeconds\": 0 }", "test", log);

        Assert.Empty(log.Entries);
        Assert.Equal((0.1f, 60f, 0f), (settings.FillDelaySeconds, settings.ShowSeconds, settings.ExpireSeconds));
    }

    [Fact]
    public void An_id_beyond_the_length_limit_falls_back()
    {
        var log = new Log();
        // The doubled braces are literal braces in an interpolated string. The id has 500
        // characters against a limit of 200, and the default replaces it whole; it is not cut to
        // length.
        var settings = AdvertisingSettings.Parse($"{{ \"appId\": \"{new string('a', 500)}\", \"zoneIds\": \"z\" }}", "test", log);

        Assert.Equal(1, Warnings(log, "'appId' must be a non-empty text of at most 200 characters"));
        Assert.Equal(new AdvertisingSettings().AppId, settings.AppId);
    }

    [Fact]
    public void An_expired_advert_is_not_kept_so_game_over_logs_null_ad_instead_of_a_warning()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.Ads.ExpireSeconds = 2f;
        world.Host.Step();
        world.Host.RunFor(0.5f);
        // Raised only after the first fill, so that the replacement requested at expiry stays open
        // for 100 s and KeptAd is still null when AdxShow is called.
        world.Ads.FillDelaySeconds = 100f;
        Assert.NotNull(world.Main.KeptAd);

        world.Host.RunFor(2.6f);
        Assert.Null(world.Main.KeptAd);
        world.Main.AdxShow();

        Assert.Contains("null ad", world.Host.Runtime.Log.Entries.Select(e => e.Text));
        Assert.Equal(0, Warnings(world.Host.Runtime.Log, "cannot be shown"));
    }

    private static int Warnings(Log log, string fragment) =>
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The delay is set before the scene loads because the first request goes out at start-up. One
    /// column makes each pattern seven tiles, enough for a board to be built.
    /// </summary>
    private static LevelWorld NewWorld(float fillDelay)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 1);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 1);
        world.AddPattern("End", Pattern.Type.End, columns: 1);
        world.Ads.FillDelaySeconds = fillDelay;
        world.LoadLevelScene();
        return world;
    }
}
