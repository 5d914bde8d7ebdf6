using Cryptstep.Engine.Diagnostics;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public class AdvertisingTests
{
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
        Assert.Equal(0, Warnings(world.Runtime.Log, "Settings/"));

        Assert.Null(world.Main.KeptAd);
        world.Host.RunFor(0.5f);
        var ad = world.Main.KeptAd!;
        Assert.Equal(file.ZoneIds, ad.ZoneId);
        Assert.Equal(new AdRequestOptions(true, true), ad.Options);
    }

    [Fact]
    public void A_shown_advert_blocks_play_until_two_real_seconds_have_passed()
    {
        var world = NewWorld(fillDelay: 0.5f);
        world.StartAndBuildFirstLevel();
        Assert.NotNull(world.Main.KeptAd);

        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);

        Assert.Same(world.Main.KeptAd, world.Ads.Showing);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        var card = world.Runtime.Find("Interstitial")!.GetComponent<InterstitialCard>()!;
        Assert.StartsWith("Tip:", card.TipText);
        Assert.Equal(0, world.Runtime.Log.Count("null ad"));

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

        world.Host.RunFor(2f);
        Assert.Empty(world.Board.SpawnedPatterns); // the next level's set-up waits on the stopped clock
        world.ClickButton("Backdrop");
        Assert.Null(world.Ads.Showing);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        world.Host.RunFor(1.05f);
        Assert.Equal(3, world.Board.SpawnedPatterns.Count);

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

        world.Host.RunFor(2.6f);

        Assert.True(first.Expired);
        var second = world.Main.KeptAd!;
        Assert.NotSame(first, second);
        Assert.Equal(AdRequestOptions.None, second.Options);
    }

    [Fact]
    public void A_missing_settings_file_warns_and_leaves_the_fallback_account()
    {
        var log = new Log();
        var settings = AdvertisingSettings.Load("/nowhere/ads.json", log);

        Assert.Equal(new AdvertisingSettings().AppId, settings.AppId);
        Assert.Equal(1, Warnings(log, "Settings/ads.json:1: the advertising settings file was not found"));
    }

    [Theory]
    [InlineData("{ \"appId\": ", "test:1: the file is not valid JSON")]
    [InlineData("[1, 2]", "test:1: the file must hold one JSON object")]
    [InlineData("{\n  \"appId\": 5,\n  \"zoneIds\": \"z\" }", "test:2: 'appId' must be a non-empty text")]
    [InlineData("{ \"appId\": \"a\" }", "test:1: there is no 'zoneIds'")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\",\n\n \"showSeconds\": \"long\" }", "test:3: 'showSeconds' must be a number of seconds")]
    [InlineData("{ \"appId\": \"a\", \"zoneIds\": \"z\", \"zoneId\": \"y\" }", "test:1: unknown entry 'zoneId'")]
    public void A_bad_settings_file_names_what_is_wrong_and_falls_back(string json, string warning)
    {
        var log = new Log();
        var settings = AdvertisingSettings.Parse(json, "test", log);

        Assert.True(Warnings(log, warning) == 1, string.Join("\n", log.Entries));
        Assert.False(string.IsNullOrEmpty(settings.AppId));
        Assert.False(string.IsNullOrEmpty(settings.ZoneIds));
        Assert.Equal(3f, settings.ShowSeconds);
    }

    private static int Warnings(Log log, string fragment) =>
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(fragment, StringComparison.Ordinal));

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
