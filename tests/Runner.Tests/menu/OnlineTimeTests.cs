/*
 * Tests the daily gift when today's date comes from a web address instead of the local clock,
 * together with the HTTP text client and the settings behind it. Visit opens the menu against a
 * small local server and steps frames until the gift has either been paid or reported no
 * connection. PendingHttp replaces the client where the test must decide when the answer arrives.
 * The remaining tests use HttpTextClient directly, for its time limit, its failures and the
 * addresses it refuses, and GameSettings.Load for the option itself.
 */
using System.Diagnostics;
using System.Globalization;
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

[Collection("RunState")]
public class OnlineTimeTests
{
    /// <summary>
    /// A fixed offset with no daylight saving, so the expected dates do not depend on the zone of
    /// the machine running the tests.
    /// </summary>
    static readonly TimeZoneInfo PlusThree = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");

    /// <summary>
    /// Both folders point to a temp path named for having no settings and the environment is empty,
    /// so that only the arguments given here take effect.
    /// </summary>
    static GameSettings OnlineSettings(string url) => GameSettings.Load(
        ["--DailyGift:UseOnlineTime=true", "--DailyGift:TimeUrl=" + url, "--Device:Id=online-time-test"],
        new SettingsSources
        {
            BaseDirectory = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            ConfigFolder = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            Environment = new Dictionary<string, string?>(),
        });

    /// <summary>
    /// The menu at local noon of 10 March (UTC+3) with the day-1 gift taken that day, asking the server for the
    /// time; frames run until the answer has been dealt with.
    /// </summary>
    static (MenuFixture F, string DateBefore) Visit(LocalHttpServer server)
    {
        var f = new MenuFixture(new DateTime(2026, 3, 10, 12, 0, 0), settings: OnlineSettings(server.Url), zone: PlusThree);
        // Stored as this process writes it (the protected store is configured by the fixture).
        ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, new DateTime(2026, 3, 10).ToString("D", CultureInfo.CurrentCulture));
        ProtectedPrefs.SetInt(SaveKeys.DaysCount, 1);
        ProtectedPrefs.SetInt(SaveKeys.cc, 1);
        // Keeps the stored text exactly as it is in the plain store, so that a failed visit can be
        // shown not to have rewritten it.
        var before = RawDate(f);
        f.Open();
        var watch = Stopwatch.StartNew();
        // The request runs in real time while frames advance by a fixed step, hence the short
        // sleep. After 20 seconds the loop gives up and leaves the failure to the caller's checks.
        while (!Settled(f) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            f.Host.RunFrame(MenuFixture.Dt);
            Thread.Sleep(5);
        }
        return (f, before);
    }

    /// <summary>
    /// Visit starts with a day count of 1. A paid gift changes it and a failed answer opens the
    /// panel, so either sign means that the answer has been handled.
    /// </summary>
    static bool Settled(MenuFixture f) => f.Gift.giftPanel!.activeSelf || ProtectedPrefs.GetInt(SaveKeys.DaysCount) != 1;

    /// <summary>
    /// Keys are stored under their md5 form, so the raw entry has to be looked up by that name.
    /// </summary>
    static string RawDate(MenuFixture f) => f.Prefs.GetString(ProtectedPrefs.md5(SaveKeys.LastGiftDateTime));

    [Theory]
    [InlineData("2026-03-11T06:00:00Z")]
    [InlineData("2026-03-10T22:30:00Z")] // 01:30 on 11 March at UTC+3
    [InlineData(" Wed, 11 Mar 2026 06:00:00 GMT \n")]
    public void A_good_answer_is_today_taken_to_local_time(string answer)
    {
        // 22:30 UTC on 10 March plus three hours is 01:30 on the 11th, so the gift is due although
        // the UTC date is still the 10th. The third answer shows that the HTTP date form and
        // surrounding blanks are accepted too.
        using var server = new LocalHttpServer(200, answer);
        var (f, _) = Visit(server);
        var gift = f.Gift;
        // The local clock says the gift of 10 March is taken; the online date says it is the 11th there.
        Assert.Equal("DAY 2: Your bonus + 900 Coin", gift.giftText!.text);
        Assert.Equal(900, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(2, ProtectedPrefs.GetInt(SaveKeys.DaysCount));
        Assert.Equal(new DateTime(2026, 3, 11).ToString("D", CultureInfo.CurrentCulture), ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime));
        // One visit must ask only once, however many frames pass while it waits.
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "   \r\n")]
    [InlineData(200, "the time is now")]
    [InlineData(500, "2026-03-11T06:00:00Z")]
    [InlineData(404, "")]
    public void A_failed_empty_or_unreadable_answer_pays_nothing_and_keeps_both_keys(int status, string body)
    {
        // The row with status 500 carries a perfectly readable date, so the status alone must be
        // enough to reject an answer.
        using var server = new LocalHttpServer(status, body);
        var (f, dateBefore) = Visit(server);
        Assert.Equal(DailyGift.NoInternetText, f.Gift.giftText!.text);
        Assert.True(f.Gift.giftPanel!.activeSelf);
        // The key must still be missing, not merely 0, so nothing was written to the balance.
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.Coins));
        Assert.Equal(1, ProtectedPrefs.GetInt(SaveKeys.DaysCount));
        Assert.Equal(dateBefore, RawDate(f));
    }

    [Fact]
    public void The_menu_draws_and_answers_input_while_the_time_is_on_its_way()
    {
        var pending = new PendingHttp();
        var f = new MenuFixture(http: pending, settings: OnlineSettings("http://127.0.0.1:9/now"));
        ProtectedPrefs.SetInt(SaveKeys.cc, 1);
        f.Open();
        // Thirty frames pass without an answer. The request must not be repeated, no panel may
        // open and the day count must stay unwritten.
        f.Host.RunFrames(30, MenuFixture.Dt);
        Assert.Equal(1, pending.Asked);
        Assert.False(f.Gift.giftPanel!.activeSelf);
        f.Click("RanksButton");
        Assert.True(f.Menu.leaderBoard!.activeSelf);
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.DaysCount));

        // The test plays the part of the network here. One frame later the menu must show the
        // message, and the reason must be in the log.
        pending.Answer.SetResult(HttpTextAnswer.Failed("no answer within 3 s"));
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal(DailyGift.NoInternetText, f.Gift.giftText!.text);
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.DaysCount));
        Assert.Contains("no answer within 3 s", f.Log.ToString(), StringComparison.Ordinal);
        Assert.Equal(TimeSpan.FromSeconds(3), pending.Bound);
    }

    sealed class PendingHttp : IHttpText
    {
        /// <summary>
        /// Stays incomplete until the test sets a result, so the request handed out below is
        /// pending for as long as the test needs.
        /// </summary>
        public readonly TaskCompletionSource<HttpTextAnswer> Answer = new();
        public int Asked;
        public TimeSpan Bound;

        public HttpTextRequest Get(string url, TimeSpan bound)
        {
            // Counts the calls and keeps the time limit for the checks; the address is ignored, so
            // nothing goes over the network.
            Asked++;
            Bound = bound;
            return new HttpTextRequest(Answer.Task);
        }
    }

    [Fact]
    public void The_client_gives_up_within_its_bound_when_no_answer_comes()
    {
        using var server = new LocalHttpServer(0, "");
        var request = new HttpTextClient().Get(server.Url, TimeSpan.FromMilliseconds(300));
        // Get must return at once with the request still open; waiting inside it would freeze the
        // menu.
        Assert.False(request.IsDone);
        // The 20 seconds are only a ceiling for a slow machine; the client's own limit is 300
        // milliseconds.
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20));
        Assert.True(request.IsDone);
        Assert.False(request.Answer!.Succeeded);
        Assert.Contains("no answer", request.Answer.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200, "hello", true, "hello")]
    [InlineData(503, "busy", false, "")]
    public void The_client_brings_back_the_body_or_the_failure(int status, string body, bool ok, string text)
    {
        using var server = new LocalHttpServer(status, body);
        var request = new HttpTextClient().Get(server.Url, TimeSpan.FromSeconds(10));
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20));
        var answer = request.Answer!;
        Assert.Equal(ok, answer.Succeeded);
        Assert.Equal(status, answer.StatusCode);
        // For a 503 the status is kept but the body is dropped, so "busy" must not come through as
        // text.
        Assert.Equal(text, answer.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/now")]
    [InlineData("not an address")]
    public void The_client_refuses_anything_but_an_http_address_without_asking(string url)
    {
        var request = new HttpTextClient().Get(url, TimeSpan.FromSeconds(1));
        // Finished as soon as Get returns, with no waiting, because a refused address is never
        // requested.
        Assert.True(request.IsDone);
        Assert.False(request.Answer!.Succeeded);
    }

    [Fact]
    public void The_option_is_off_by_default_and_needs_an_address()
    {
        var shipped = GameSettings.Load(["--Device:Id=x"], new SettingsSources
        {
            BaseDirectory = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            ConfigFolder = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            Environment = new Dictionary<string, string?>(),
        });
        Assert.False(shipped.UseOnlineTime);
        Assert.Equal("", shipped.TimeUrl);
        // Turning the option on without an address must already fail while the settings load,
        // before any menu could try to use it.
        Assert.Throws<SettingsException>(() => GameSettings.Load(["--Device:Id=x", "--DailyGift:UseOnlineTime=true"], new SettingsSources
        {
            BaseDirectory = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            ConfigFolder = Path.Combine(Path.GetTempPath(), "bazaar-dash-no-settings"),
            Environment = new Dictionary<string, string?>(),
        }));
    }
}
