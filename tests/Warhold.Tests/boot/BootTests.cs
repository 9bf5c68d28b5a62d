/*
 * Boots the whole game headless and follows it from the loading scene through the terms to the
 * main menu, and on to the tutorial and back. The nested Boot class installs storage on a folder,
 * builds local services, registers the scenes and starts the runtime; its Loading and Main fields
 * are filled by callbacks as scenes appear. Tests advance time only through Frames or UntilMenu,
 * pressing buttons in between. Starting a second Boot on the same folder plays the part of a
 * restart.
 */
using Warhold.Ads;
using Warhold.Boot;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Tests.Boot;

/// <summary>The game booted headless from its first scene on a real data folder, as a player starts it.</summary>
public sealed class BootTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhold-boot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The settings test at the end starts no game and so creates no folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed class Boot : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly List<string> Log = new();
        public readonly RecordingBrowserLauncher Browser = new();
        public readonly DeviceStorage Storage;
        /// <summary>
        /// Set anew each time a main scene is built, so after a return from the tutorial it refers
        /// to the new menu.
        /// </summary>
        public (MainSceneBoot Boot, Ui_Manager Ui)? Main;
        public LoadingScene? Loading;
        /// <summary>
        /// The highest fill seen in any frame, kept because the bar belongs to a scene that is gone
        /// once the menu is up.
        /// </summary>
        public float MaxFill;
        public bool TermsEverShown;

        public Boot(string folder, Action<BootServices>? adjust = null)
        {
            Host = Warhold.TestSupport.QuietHost.New(Log);
            Storage = DeviceStorage.Install(Host.Runtime, folder);
            BootSettings settings = BootSettings.Load();
            settings.Loading_Delay = 0.3f;
            BootServices services = GameBoot.LocalServices(Host.Runtime, settings, new GameSettings(), Browser);
            // Runs before registration, so that the scenes are set up with the changed services
            // and settings.
            adjust?.Invoke(services);
            GameBoot.Register(Host.Runtime, services, new MainScene.Options { visuals = false }, (b, ui) => Main = (b, ui));
            // Subscribed before Start, or the first loading scene could appear without being
            // noticed.
            Host.Runtime.Scenes.SceneLoaded += s =>
            {
                if (s.Name == BootScenes.LOADING_SCENE) Loading = FindIn<LoadingScene>(s);
            };
            GameBoot.Start(Host.Runtime);
        }

        private static T? FindIn<T>(Scene s) where T : class
        {
            var found = new List<T>();
            s.FindComponents(found);
            return found.FirstOrDefault();
        }

        public KeyValueStore Store => Host.Runtime.Services.Get<KeyValueStore>()!;

        /// <summary>
        /// Samples the bar and the terms panel after each frame; a check made only at the end would
        /// miss what was shown in between.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.Input.BeginFrame();
                Host.Step();
                if (Loading is { loadingBar_Imng: { } bar }) MaxFill = Math.Max(MaxFill, bar.FillAmount);
                if (Loading?.termsPanel is { ActiveSelf: true }) TermsEverShown = true;
            }
        }

        /// <summary>
        /// Stops as soon as the menu reports isLoaded and returns false if the frame limit runs
        /// out, so a hang becomes a failed assertion.
        /// </summary>
        public bool UntilMenu(int frames = 600)
        {
            for (int i = 0; i < frames && Main?.Boot.isLoaded != true; i++) Frames(1);
            return Main?.Boot.isLoaded == true;
        }

        public void Dispose() => Storage.Dispose();
    }

    [Fact]
    public void AFreshFolderShowsTheTermsUntilAcceptedThenTheMenuPaysTheGiftOnceAndTheNextStartGoesStraightThrough()
    {
        using (var first = new Boot(_folder))
        {
            first.Frames(30);
            Assert.Equal(BootScenes.LOADING_SCENE, first.Host.Runtime.Scenes.ActiveSceneName);
            Assert.True(first.Loading!.termsPanel!.ActiveSelf);
            // Waiting alone must not start loading, however many frames pass.
            Assert.False(first.Loading.isLoading); // nothing loads until accept
            Assert.Equal(0, first.Store.GetInt(SavedKeys.TermsAccepted));

            first.Loading.privacy_Btn!.Press();
            first.Loading.terms_Btn!.Press();
            // The launcher records addresses instead of opening them, and the order shows which
            // button opened which.
            Assert.Equal(new[] { "https://warhold.example/privacy", "https://warhold.example/terms" }, first.Browser.Opened);

            first.Loading.accept_Btn!.Press();
            first.Loading.accept_Btn!.Press(); // a second press after loading began does nothing
            Assert.False(first.Loading.termsPanel.ActiveSelf);
            Assert.True(first.UntilMenu(), "the main menu was never reached");
            Assert.True(first.MaxFill > 0f, "the progress bar never moved");
            // A second accept that got through would show up here as a second main scene.
            Assert.Equal(1, first.Host.Runtime.Scenes.LoadedScenes.Count(s => s.Name == BootScenes.MAIN_SCENE));

            // Analytics start on a task that frames do not drive, so the test waits up to 5
            // seconds of real time for it.
            Assert.True(SpinWait.SpinUntil(() => first.Loading.analyticsStart!.IsCompleted, 5000));
            // Lets the main thread pick up the finished task and write its log line.
            first.Frames(2);
            Assert.Contains("[KAVO] Data collection started.", first.Log);
            // The persistent services outlived the loading scene.
            Assert.NotNull(first.Host.Runtime.FindWithTag(PackagesManager.TAG));
            MainSceneBoot boot = first.Main!.Value.Boot;
            Assert.NotNull(boot.adMediator);
            // The menu must use the same entity's consent manager that was set up during loading,
            // not one of its own.
            Assert.Same(boot.adMediator!.GetComponent<AdsConsentManager>(), boot.adsConsentManager);
            Assert.False(boot.loadingCover!.ActiveSelf);
            Assert.True(first.Main.Value.Ui.main_Gui.IsShown);
            // The epic troops are open for this run only: the saved status stays as it was.
            Assert.All(first.Main.Value.Ui.prefsPlayers.Players_SetUp, p =>
            {
                Assert.True(p.IsUnlocked, p.columnName);
                if (p.bossToggle != null) Assert.True(p.bossToggle.Interactable, p.columnName);
                // Unlocked in memory, still locked in the store: writing the status back would
                // make the unlock permanent.
                Assert.Equal(Prefs_Players.Locked, first.Store.GetString(p.columnName));
            });
            // The warm-up shows other screens for a while; the main one alone may remain.
            Assert.All(first.Main.Value.Ui.Records.Where(r => r != first.Main.Value.Ui.main_Gui), r => Assert.False(r.IsShown, r.RecordName + " stayed up after the warm-up"));
        }

        // What a restart reads: the file on disk.
        var disk = new KeyValueStore(_folder, new Log { WriteToConsole = false });
        // The first Boot has been disposed by now, so a fresh store can only see what was really
        // written.
        Assert.Equal(1, disk.GetInt(SavedKeys.TermsAccepted));
        Assert.Equal(250, disk.GetInt(SavedKeys.Consumables));
        Assert.Equal(0, disk.GetInt(SavedKeys.RunOnlyOnce));
        foreach (SavedKey key in SavedKeys.Settings.Concat(SavedKeys.Account).Concat(SavedKeys.Progress))
            Assert.True(disk.HasKey(key.Name), $"first-run key {key.Name} is missing");
        foreach (string boss in SavedKeys.Bosses) Assert.True(disk.HasKey(boss), $"boss key {boss} is missing");

        using var second = new Boot(_folder);
        Assert.True(second.UntilMenu(), "the second start did not reach the main menu");
        // Sampled in each frame, so even a brief flash of the terms panel would be caught.
        Assert.False(second.TermsEverShown);
        // Still the 250 of the first start; a gift paid again would have raised it.
        Assert.Equal(250, second.Store.GetInt(SavedKeys.Consumables));
    }

    [Fact]
    public void TheMenuOffersTheTutorialAndSkippingItComesBackToAWorkingMenu()
    {
        using var boot = new Boot(_folder);
        boot.Frames(3);
        boot.Loading!.AcceptTerms();
        Assert.True(boot.UntilMenu());
        var firstMenu = boot.Main!.Value;
        firstMenu.Ui.StartTutorial();
        boot.Frames(5);
        Assert.Equal(Warhold.Tutorial.TutorialScene.NAME, boot.Host.Runtime.Scenes.ActiveSceneName);
        var tutorial = new List<Warhold.Tutorial.TutorialUi_Manager>();
        boot.Host.Runtime.Scenes.ActiveScene!.FindComponents(tutorial);
        Assert.True(Assert.Single(tutorial).tutorialSetUpArmy_Gui.thisPanel!.ActiveInHierarchy);
        // The old menu is already loaded, so without this UntilMenu would return at once and the
        // test would look at the menu that was left.
        boot.Main = null;
        tutorial[0].tutorialSetUpArmy_Gui.skip_Btn!.Press();
        Assert.True(boot.UntilMenu(), "the menu did not come back after the tutorial");
        // Shows that a new menu was built and the earlier one was not brought back.
        Assert.NotSame(firstMenu.Ui, boot.Main!.Value.Ui);
        Assert.Equal(250, boot.Store.GetInt(SavedKeys.Consumables)); // the gift is not paid again

        // The show behind the new menu uses its own scene's sounds and pools, not the tutorial's that went away.
        int errors = boot.Log.Count;
        boot.Frames(300);
        Assert.DoesNotContain(boot.Log.Skip(errors), l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("destroyed", StringComparison.Ordinal));
        var figures = new List<Warhold.Showcase.BotMovement_Menu>();
        boot.Host.Runtime.Scenes.ActiveScene!.FindComponents(figures);
        // At least one figure must have fired, otherwise the clean log could just mean that the
        // show never ran.
        Assert.Contains(figures, f => f.shots > 0);
    }

    [Fact]
    public void AFailedAnalyticsStartIsOnlyAWarningAndLoadingGoesOn()
    {
        // The local analytics are given an exception to fail with, so no network is involved.
        using var boot = new Boot(_folder, s => s.analytics = new LocalAnalytics(new InvalidOperationException("no network here")));
        boot.Frames(3);
        boot.Loading!.accept_Btn!.Press();
        // The menu is reached before the analytics result is looked at, so loading cannot depend
        // on it succeeding.
        Assert.True(boot.UntilMenu());
        Assert.True(SpinWait.SpinUntil(() => boot.Loading.analyticsStart!.IsCompleted, 5000));
        boot.Frames(2);
        Assert.Contains("[KAVO] Initialization failed: no network here", boot.Log);
        Assert.DoesNotContain("[KAVO] Data collection started.", boot.Log);
    }

    /// <summary>
    /// Only the store setting differs between the rows.
    /// </summary>
    [Theory]
    [InlineData(App_Stores.Amazon, false)]
    [InlineData(App_Stores.WebGL, false)]
    [InlineData(App_Stores.Google, true)]
    [InlineData(App_Stores.IOS, true)]
    public void TheTutorialOfferIsHiddenForTheAmazonAndWebStores(App_Stores store, bool offered)
    {
        using var boot = new Boot(_folder, s => s.settings.packages.whichStore = store);
        boot.Frames(3);
        boot.Loading!.AcceptTerms();
        Assert.True(boot.UntilMenu());
        // Looks at the button's own active flag, whatever the state of its parents.
        Assert.Equal(offered, boot.Main!.Value.Ui.main_Gui.openTutorialPanel_Btn.Entity.ActiveSelf);
    }

    [Fact]
    public void ThePackageRatingLinksAreCompletedFromTheirBundles()
    {
        // The Apple link ends in a number that comes from the settings, while the other two are
        // completed with the bundle name.
        using var boot = new Boot(_folder, s => s.settings.packages.AppleShareSuffix = "123456");
        boot.Frames(3);
        boot.Loading!.AcceptTerms();
        Assert.True(boot.UntilMenu());
        PackagesManager p = boot.Host.Runtime.FindWithTag(PackagesManager.TAG)!.GetComponent<PackagesManager>()!;
        Assert.Equal("market://details?id=com.warhold.game", p.GoogleUrlRate);
        Assert.Equal("amzn://apps/android?p=com.warhold.game", p.AmazonUrlRate);
        Assert.Equal("itms-apps://itunes.apple.com/app/id123456", p.IOSUrlRate);
        // The store setting is not changed here, and as loaded it selects the Google link.
        Assert.Equal(p.GoogleUrlRate, p.RateUrl());
    }

    [Fact]
    public void WithTheProfileModeTheWarmUpDoesNotRunAndTheBattleScreenShowsAtOnce()
    {
        using var boot = new Boot(_folder, s => s.settings.developer.IsProfile = true);
        boot.Frames(3);
        boot.Loading!.AcceptTerms();
        // UntilMenu does not fit here, as it waits for isLoaded, which stays false in this mode.
        // The loop waits for the scene to be built instead.
        for (int i = 0; i < 300 && boot.Main == null; i++) boot.Frames(1);
        // Enough frames for a warm-up to show itself if one were started by mistake.
        boot.Frames(60);
        Assert.NotNull(boot.Main);
        (MainSceneBoot b, Ui_Manager ui) = boot.Main!.Value;
        Assert.False(b.isLoaded);
        // The menu panel stays hidden because the battle screen takes its place at once.
        Assert.False(b.mainPanel!.ActiveSelf);
        Assert.True(ui.level_Manager.IsProfile());
        Assert.Equal(Warhold.Shared.CameraType.Best, ui.cameras.Live);
    }

    /// <summary>
    /// The rows hold a negative delay, a store number outside the known ones, an app key that is
    /// not hexadecimal, and an unknown property with the sections left out. Parse must throw for
    /// them rather than fall back to defaults.
    /// </summary>
    [Theory]
    [InlineData("{ \"Loading_Delay\": -1, \"packages\": {}, \"ads\": {}, \"developer\": {} }")]
    [InlineData("{ \"Loading_Delay\": 0.5, \"packages\": { \"whichStore\": 9 }, \"ads\": {}, \"developer\": {} }")]
    [InlineData("{ \"Loading_Delay\": 0.5, \"packages\": {}, \"ads\": { \"APP_KEY\": \"NOT-HEX!\" }, \"developer\": {} }")]
    [InlineData("{ \"Loading_Delay\": 0.5, \"unknown\": 1 }")]
    public void UnusableStartUpSettingsAreRefused(string json)
        => Assert.Throws<Warhold.Shared.ContentException>(() => BootSettings.Parse(json));
}
