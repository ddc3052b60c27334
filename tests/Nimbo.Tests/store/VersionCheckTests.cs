/*
 * Exercises the daily check of the installed version against the store page, from download to
 * warning panel. World sets up the installed version and the server, Store registers a page with a
 * version, and Check runs CheckVersionModule until the log shows an end. The outcome is then read
 * from the stored preferences, the OnVersionChecked event, the request list and WarningPanel.
 * Tests that need an earlier state write the preferences themselves before they call the module.
 */
using System.Globalization;
using Engine;
using Nimbo.AppStore;
using StoreFixture;
using Page = StoreFixture.StorePages;

namespace Nimbo.Tests.Store;

public sealed class VersionCheckTests
{
    private const string AppId = "com.nimbo.talkingphone";

    /// <summary>A rig with the warning panel, a store fixture for this build's page and the installed version.</summary>
    private sealed class World : IDisposable
    {
        public readonly Rig Rig;
        public readonly FixtureServer Server = new();
        public readonly List<string> Checked = new();

        /// <summary>
        /// The rig has to exist before the engine state is set, and the panel prefab is registered
        /// before any check can want to show it. The network is forced to be reachable so that the
        /// result does not depend on the machine. An empty appId stands for a build without a store
        /// page.
        /// </summary>
        public World(string installed, HostPlatform platform = HostPlatform.Android, string appId = AppId)
        {
            Rig = new Rig(new RigOptions { Platform = platform });
            Resources.Register(WarningPanel.prefab_path, WarningPanelTemplate.Create<WarningPanel>());
            ServiceContainer.CheckContainer();
            Application.version = installed;
            Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            StoreHosts.Current = new StoreHosts { android_web = Server.BaseUrl, version_check_app_id = appId, timeout_seconds = 2 };
            CheckVersionModule.OnVersionChecked += Checked.Add;
        }

        /// <summary>
        /// The page is registered for the exact query with hl=en and for the constant AppId,
        /// whatever appId the world was given.
        /// </summary>
        public World Store(string version)
        {
            Server.On("/store/apps/details?id=" + AppId + "&hl=en", FixtureResponse.Html(Page.AndroidApp(new Page.App(Version: version), large: true)));
            return this;
        }

        /// <summary>Runs one check to its end (a verdict, a refusal or a failure in the log).</summary>
        public World Check()
        {
            // Counted before the start, so that an end line from an earlier check in the same
            // world does not satisfy the wait: with one line already logged, a second Check waits
            // for the second.
            int before = Ends();
            CheckVersionModule.CheckVersion();
            Rig.UntilReal(() => Ends() > before, 10, "the check");
            // The end is recognised by its log line; these frames leave time for what follows it,
            // such as the panel.
            Rig.Frames(3);
            return this;
        }

        private int Ends() => Rig.Log.Lines.Count(l => l.Message.StartsWith("Version in market", StringComparison.Ordinal)
            || l.Message.StartsWith("Check version on market failed", StringComparison.Ordinal));

        /// <summary>
        /// An absent key reads as the empty string, so a cleared update and one that was never
        /// stored look the same here.
        /// </summary>
        public string Pending => PersistentStore.GetString(CheckVersionModule.requereUpdateVersionPref, "");
        public bool HasFirstSeen => PersistentStore.HasKey(CheckVersionModule.firstRequereUpdatePref);

        public void Dispose()
        {
            Server.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Writes a moment as the invariant text of DateTime.ToBinary, the form in which the module's
    /// date preferences are kept.
    /// </summary>
    private static void SetMoment(string key, DateTime when) =>
        PersistentStore.SetString(key, when.ToBinary().ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void A_newer_store_version_is_remembered_with_today_and_a_dismissible_warning_comes_up()
    {
        using var w = new World("1.2.0").Store("1.2.1").Check();
        Assert.Equal("1.2.1", w.Pending);
        // The stored moment must be less than a minute old, which shows that it was written by
        // this check.
        Assert.True(w.HasFirstSeen && !Utils.HasTimePassed(CheckVersionModule.firstRequereUpdatePref, TimeSpan.FromMinutes(1)));
        Assert.Equal(new[] { "1.2.1" }, w.Checked);
        Assert.True(CheckVersionModule.IsAvailableUpdateApp());
        var panel = WarningPanel.agent!;
        // The first-seen day is today, so cancelling just closes the panel. The 60 frames give it
        // time to go and would also let a wrongly requested quit show up.
        panel.cancel_button!.onClick.Invoke();
        w.Rig.Frames(60);
        Assert.False(w.Rig.Runtime.QuitRequested);
        Assert.False(WarningPanel.IsShown);
    }

    /// <summary>
    /// The value is subtracted from now, so -5 gives a day five days ahead. If such a day counted
    /// as still within the grace period, setting the clock could put the update off for good.
    /// </summary>
    [Theory]
    [InlineData(15)]    // the grace period is over
    [InlineData(-5)]    // a first-seen day in the future does not postpone it
    public void After_the_grace_period_cancelling_the_warning_quits(int daysAgo)
    {
        using var w = new World("1.2.0");
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "1.2.1");
        SetMoment(CheckVersionModule.firstRequereUpdatePref, DateTime.Now.AddDays(-daysAgo));
        // Both preferences were written by hand, so the result is shown directly, with no page
        // registered and no download awaited.
        CheckVersionModule.ShowCheckResult();
        var panel = WarningPanel.agent!;
        panel.cancel_button!.onClick.Invoke();
        w.Rig.Frames(2);
        Assert.True(w.Rig.Runtime.QuitRequested);
        Assert.True(w.Rig.Log.Contains("(mandatory)"));
    }

    [Fact]
    public void An_equal_or_older_store_version_clears_the_pending_update()
    {
        // 1.3 is higher than 1.2.9 because the second part decides. The pending 1.4.0 is also
        // above the installed version, yet it goes: the store's latest answer replaces what was
        // remembered, and the first-seen day is removed with it.
        using var w = new World("1.3");
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "1.4.0");
        SetMoment(CheckVersionModule.firstRequereUpdatePref, DateTime.Now.AddDays(-3));
        w.Store("1.2.9").Check();
        Assert.Equal(("", false), (w.Pending, w.HasFirstSeen));
        Assert.Equal(new[] { "1.2.9" }, w.Checked);
        Assert.False(WarningPanel.IsShown);
    }

    /// <summary>
    /// The two rows fail at different steps: "1.0.10" has six characters and is turned down for its
    /// size, while "1.2a" has an accepted length and fails when it is read as a version.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "Check version on market failed! Error: wrong version size 6 chars.")]
    [InlineData("1.2a", "Check version on market failed! Error: not a version '1.2a'")]
    public void A_version_text_of_the_wrong_form_is_reported_and_changes_nothing_but_the_day(string store, string warning)
    {
        using var w = new World("1.0.0");
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "1.0.1");
        SetMoment(CheckVersionModule.firstRequereUpdatePref, DateTime.Now.AddDays(-3));
        w.Store(store);
        CheckVersionModule.CheckVersion();
        w.Rig.UntilReal(() => w.Rig.Log.Contains(warning), 10, "the warning");
        Assert.Equal(("1.0.1", true), (w.Pending, w.HasFirstSeen));
        // The day of the check is stored even though the text was rejected, while the pending
        // version and its first day stay and no event is raised.
        Assert.True(PersistentStore.HasKey(CheckVersionModule.dataLastCheckVersionPref));
        Assert.Empty(w.Checked);
    }

    /// <summary>
    /// The rows hold functions, so each response is built when it is needed. The endless page has
    /// no end of its own, so the check itself has to break it off.
    /// </summary>
    public static TheoryData<string, Func<FixtureResponse>> Failures => new()
    {
        { "server error", () => new FixtureResponse(500, Array.Empty<byte>()) },
        { "page without a version", () => FixtureResponse.Html("<html><body>maintenance</body></html>") },
        { "endless page", () => new FixtureResponse(200, Array.Empty<byte>()) { Endless = true } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_keeps_the_pending_update_and_its_first_day_and_still_warns(string name, Func<FixtureResponse> answer)
    {
        using var w = new World("1.0.0");
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "1.0.1");
        var firstSeen = DateTime.Now.AddDays(-3);
        SetMoment(CheckVersionModule.firstRequereUpdatePref, firstSeen);
        w.Server.On("/store/apps/details", answer);
        CheckVersionModule.CheckVersion();
        // Waits for the warning and not for the end of the check: the remembered 1.0.1 is still
        // above the installed 1.0.0, so a failed download must not silence it.
        w.Rig.UntilReal(() => w.Rig.Log.Contains("update warning shown"), 10, name);
        Assert.Equal("1.0.1", w.Pending);
        // The text must be unchanged, since a rewritten first day would start the grace period
        // again with each failure.
        Assert.Equal(firstSeen.ToBinary().ToString(CultureInfo.InvariantCulture), PersistentStore.GetString(CheckVersionModule.firstRequereUpdatePref));
        Assert.True(WarningPanel.IsShown);
    }

    [Fact]
    public void The_second_start_of_a_day_downloads_nothing_a_clock_set_back_checks_again()
    {
        using var w = new World("1.2.0").Store("1.2.1").Check();
        Assert.Single(w.Server.Requests);
        CheckVersionModule.CheckVersion();
        w.Rig.Frames(30);
        Assert.Single(w.Server.Requests);
        // One warning comes from the first check and one from the second start, which shows the
        // remembered result without a request.
        Assert.Equal(2, w.Rig.Log.CountStartingWith(LogType.Log, "CheckVersion: update warning shown"));
        // A last check 30 days ahead is not today, so the page is fetched again. Waiting for that
        // day to arrive would stop the checks for a month.
        SetMoment(CheckVersionModule.dataLastCheckVersionPref, DateTime.Now.AddDays(30));
        w.Check();
        Assert.Equal(2, w.Server.Requests.Count);
    }

    [Fact]
    public void Without_a_store_page_for_this_build_nothing_is_checked_or_locked()
    {
        using var w = new World("1.0.0", appId: "");
        // 9.0 is far above the installed 1.0.0, so a false answer below can come just from the
        // missing store page, not from the comparison.
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "9.0");
        CheckVersionModule.StaticAwake();
        w.Rig.Frames(10);
        Assert.Empty(w.Server.Requests);
        Assert.False(CheckVersionModule.IsAvailableUpdateApp());
        Assert.False(WarningPanel.IsShown);
    }

    [Fact]
    public void On_ios_no_check_runs_but_the_stored_result_still_answers()
    {
        using var w = new World("1.0.0", HostPlatform.Ios).Store("2.0.0");
        PersistentStore.SetString(CheckVersionModule.requereUpdateVersionPref, "1.1");
        CheckVersionModule.StaticAwake();
        w.Rig.Frames(10);
        Assert.Empty(w.Server.Requests);
        // The answer comes from the stored 1.1, which is above 1.0.0; the 2.0.0 page on the server
        // was not requested.
        Assert.True(CheckVersionModule.IsAvailableUpdateApp());
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, where a comparison as text would say the
    /// opposite. 1.2 is below 1.2.0 because a missing part ranks under a zero.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2.0.0.1", "2.0.0.1", 0)]
    public void Versions_compare_part_by_part_a_missing_part_is_lower(string a, string b, int order)
    {
        Assert.True(StoreText.TryCompareVersions(a, b, out int got));
        Assert.Equal(order, Math.Sign(got));
        // One part is too few and five are too many; both make the comparison fail instead of
        // giving an order.
        Assert.False(StoreText.TryCompareVersions("1", b, out _));
        Assert.False(StoreText.TryCompareVersions("1.2.3.4.5", b, out _));
    }

    [Fact]
    public void The_update_button_shows_once_an_update_is_known_and_opens_the_store_page()
    {
        using var w = new World("1.2.0").Store("1.2.1");
        var button = new SceneObject("UpdateButton");
        var update = button.AddComponent<UpdateAppButton>();
        // The button switches its own object off when it is added, as no update is known yet.
        Assert.False(button.activeSelf);
        w.Check();
        Assert.True(button.activeSelf);
        update.OnPointerClick(null!);
        // The referrer's own = and & are escaped as %3D and %26; unescaped, they would split it
        // into further parameters of the store link.
        Assert.Equal(w.Server.BaseUrl + "/store/apps/details?id=" + AppId + "&referrer=utm_source%3DOpenSelf%26utm_medium%3Dnimbo_referral", Application.OpenedUrls.Single());
    }
}
