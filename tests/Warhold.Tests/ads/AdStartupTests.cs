/*
 * Checks how the consent answer and the start of the mediation service depend on each other, with
 * scripted services in place of real ones. A Kit puts AdMediator and AdsConsentManager on one
 * entity of a headless host and runs a frame, which leaves a consent request pending in
 * Updates[0]. A test then sets CanRequestAds, releases that answer and steps the host, because an
 * answer is acted on in a later frame and not inside the callback. The mediation side is driven in
 * the same way, by Succeed or Fail followed by a step. Outcomes are read from the recorded calls,
 * the public flags and the log lines.
 */
using Warhold.Ads;
using Warhold.Platform;
using Warhold.TestSupport;

namespace Warhold.Tests.Ads;

/// <summary>A consent service whose answers wait until the test releases them, on the thread the test chooses.</summary>
internal sealed class ScriptedConsent : IConsentService
{
    /// <summary>
    /// Answers stay in the list after they are released, so Updates[n] belongs to request n counted
    /// from zero and Count is the number of requests so far.
    /// </summary>
    public readonly List<Action<ServiceError?>> Updates = new();
    public readonly List<Action<ServiceError?>> Forms = new();

    public bool CanRequestAds { get; set; }

    public bool PrivacyOptionsRequired { get; set; }

    public void RequestConsentInfoUpdate(Action<ServiceError?> answer) => Updates.Add(answer);

    public void ShowPrivacyOptionsForm(Action<ServiceError?> dismissed) => Forms.Add(dismissed);
}

internal sealed class ScriptedMediation : IMediationService
{
    /// <summary>
    /// Init only records the key and raises neither event, so a start stays undecided until the
    /// test calls Succeed or Fail.
    /// </summary>
    public readonly List<string> Starts = new();
    public readonly List<LocalAdUnit> Units = new();

    public event Action? InitSucceeded;

    public event Action<ServiceError>? InitFailed;

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0. The sum reaches 0 only when both
    /// events have been unsubscribed.
    /// </summary>
    public int Listeners => (InitSucceeded?.GetInvocationList().Length ?? 0) + (InitFailed?.GetInvocationList().Length ?? 0);

    public void Init(string appKey, string? userId) => Starts.Add(appKey);

    public void Succeed() => InitSucceeded?.Invoke();

    public void Fail(int code, string message) => InitFailed?.Invoke(new ServiceError(message, code));

    public IAdUnit CreateRewarded(string unitId) => Add(new LocalAdUnit(unitId, true));

    public IAdUnit CreateInterstitial(string unitId) => Add(new LocalAdUnit(unitId, false));

    /// <summary>
    /// Hands back the very instance it records, so a test can close or inspect the unit the
    /// mediator is using.
    /// </summary>
    private LocalAdUnit Add(LocalAdUnit u)
    {
        Units.Add(u);
        return u;
    }
}

public sealed class AdStartupTests
{
    private const string Key = "1a2b3c4d";

    private sealed class Kit
    {
        public readonly List<string> Lines = new();
        public readonly HeadlessHost Host;
        public readonly ScriptedConsent Consent = new();
        public readonly ScriptedMediation Mediation = new();
        public readonly AdsConsentManager Manager;
        public readonly AdMediator Mediator;

        public Kit()
        {
            Host = QuietHost.New(Lines);
            Host.CreateScene("DontDestroyScene");
            Entity e = Host.Runtime.CreateEntity("Ads");
            Mediator = e.AddComponent(new AdMediator
            {
                mediationService = Mediation,
                settings = new AdSettings { APP_KEY = Key, REWARDED_AD_UNIT_ID = "r0r0r0r0r0r0r0r0", INTERSTITIAL_AD_UNIT_ID = "i0i0i0i0i0i0i0i0" },
            });
            Manager = e.AddComponent(new AdsConsentManager { consentService = Consent });
            // The first frame makes the manager send its request. No answer is released here, so a
            // new kit starts with an update in flight.
            Host.Step();
        }

        /// <summary>Releases the pending consent answer from another thread, then runs the frame that delivers it.</summary>
        public void Answer(ServiceError? error, int index = 0)
        {
            // A null error stands for a successful update; index picks which of the recorded
            // requests is answered.
            Action<ServiceError?> answer = Consent.Updates[index];
            Thread t = new(() => answer(error));
            t.Start();
            // Waiting for the thread ensures the answer is already queued when the frame runs;
            // without it the step could come first and deliver nothing.
            t.Join();
            Host.Step();
        }

        /// <summary>
        /// Counts log lines that contain the text, not occurrences, so a text appearing twice in
        /// one line counts once.
        /// </summary>
        public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstFrameAsksOnceAndASecondRequestWhileAnUpdateIsInFlightIsIgnored()
    {
        var kit = new Kit();
        Assert.Single(kit.Consent.Updates);
        Assert.True(kit.Manager.isUpdateRunning);
        // Both entry points are tried while isUpdateRunning is true, and neither may add a second
        // request.
        kit.Manager.UpdateConsent();
        kit.Manager.CheckConsent();
        Assert.Single(kit.Consent.Updates);
        Assert.Equal(1, kit.Count("[KAVO] Requesting consent information"));

        kit.Answer(null);
        Assert.False(kit.Manager.isUpdateRunning);
        Assert.True(kit.Manager.isUpdateComplete);
        // The flag is clear again after the answer, so this call does go out and brings the total
        // to two.
        kit.Manager.UpdateConsent();
        Assert.Equal(2, kit.Consent.Updates.Count);
        Assert.All(kit.Lines, l => Assert.StartsWith("[KAVO] ", l));
    }

    [Fact]
    public void AnAnswerFromTheServiceThreadWaitsForTheMainThreadAndIsDroppedOnceTheManagerIsGone()
    {
        var kit = new Kit();
        kit.Consent.CanRequestAds = true;
        Action<ServiceError?> answer = kit.Consent.Updates[0];
        var t = new Thread(() => answer(null));
        t.Start();
        t.Join();
        // Nothing is touched off the main thread: the answer lands with the next frame.
        Assert.True(kit.Manager.isUpdateRunning);
        kit.Host.Step();
        Assert.False(kit.Manager.isUpdateRunning);
        // CanRequestAds was set before the answer was delivered, so that delivery also starts
        // mediation.
        Assert.Equal(new[] { Key }, kit.Mediation.Starts);

        kit.Manager.isUpdateRunning = false;
        kit.Manager.UpdateConsent();
        Host_Destroy(kit);
        // The entity is already destroyed here. If this answer were still handled, the count below
        // would be 2 instead of the 1 left by the first answer.
        kit.Consent.Updates[1](null);
        kit.Host.Step();
        Assert.Equal(1, kit.Count("[KAVO] Consent completed"));
    }

    /// <summary>
    /// The extra step gives the destruction a frame to take effect before the test goes on.
    /// </summary>
    private static void Host_Destroy(Kit kit)
    {
        kit.Host.Runtime.Destroy(kit.Manager.Entity);
        kit.Host.Step();
    }

    [Fact]
    public void TheMediationServiceStartsOnlyWithConsentAndOnlyOnce()
    {
        var kit = new Kit();
        kit.Answer(null);
        // The update succeeded but CanRequestAds is still false, so there is neither a start nor a
        // completion line.
        Assert.Empty(kit.Mediation.Starts);
        Assert.Equal(0, kit.Count("[KAVO] Consent completed"));

        kit.Consent.CanRequestAds = true;
        kit.Manager.UpdateConsent();
        kit.Answer(null, 1);
        kit.Manager.UpdateConsent();
        kit.Answer(null, 2);
        // A third trigger, this time direct. Together with the two consented answers it must still
        // yield a single start.
        kit.Mediator.InitializeMediation();
        Assert.Equal(new[] { Key }, kit.Mediation.Starts);
        // Succeed was not raised in this test, so the flag means that a start was requested, not
        // that the service reported success.
        Assert.True(kit.Mediator.isMediationInitialized);
        Assert.Equal(2, kit.Count("[KAVO] Consent completed"));
    }

    [Fact]
    public void AFailedUpdateWithConsentGivenEarlierStartsTheServiceAllTheSame()
    {
        var kit = new Kit();
        // CanRequestAds decides the start even when the update itself fails; the failure shows in
        // the log and in isUpdateComplete staying false.
        kit.Consent.CanRequestAds = true;
        kit.Answer(new ServiceError("network down"));
        Assert.False(kit.Manager.isUpdateComplete);
        Assert.Equal(1, kit.Count("[KAVO] Consent update failed: network down"));
        Assert.Equal(new[] { Key }, kit.Mediation.Starts);
    }

    [Fact]
    public void AFailedStartIsLoggedAndRetriedOnTheNextUpdate()
    {
        var kit = new Kit();
        kit.Consent.CanRequestAds = true;
        kit.Answer(null);
        kit.Mediation.Fail(508, "init timeout");
        kit.Host.Step();
        // The failure clears the flag, which is what lets the next consent answer call Init again.
        Assert.False(kit.Mediator.isMediationInitialized);
        Assert.Contains(kit.Lines, l => l.StartsWith("[KAVO] ", StringComparison.Ordinal) && l.Contains("508") && l.Contains("init timeout"));
        Assert.Empty(kit.Mediation.Units);

        kit.Manager.UpdateConsent();
        kit.Answer(null, 1);
        // Two starts: the one that failed and the retry.
        Assert.Equal(2, kit.Mediation.Starts.Count);
        Assert.True(kit.Mediator.isMediationInitialized);
    }

    [Fact]
    public void ASuccessfulStartMakesBothUnitsOnceLoadsThemAndReloadsTheRewardedUnitWhenItCloses()
    {
        var kit = new Kit();
        kit.Consent.CanRequestAds = true;
        kit.Answer(null);
        kit.Mediation.Succeed();
        kit.Host.Step();
        // A repeated success event must not create a second pair of units.
        kit.Mediation.Succeed();
        kit.Host.Step();
        Assert.Equal(2, kit.Mediation.Units.Count);
        // The order matters as well: the rewarded unit is made first, and Units[0] below relies on
        // that.
        Assert.Equal(new[] { "r0r0r0r0r0r0r0r0", "i0i0i0i0i0i0i0i0" }, kit.Mediation.Units.Select(u => u.UnitId));
        Assert.All(kit.Mediation.Units, u => Assert.True(u.IsLoaded));
        kit.Host.Step();
        Assert.Equal(1, kit.Count("[KAVO] Rewarded loaded"));
        Assert.Equal(1, kit.Count("[KAVO] Interstitial loaded"));

        kit.Mediation.Units[0].Close();
        kit.Host.Step();
        kit.Host.Step();
        Assert.True(kit.Mediation.Units[0].IsLoaded);
        // One line from the first load and one from the reload after closing.
        Assert.Equal(2, kit.Count("[KAVO] Rewarded loaded"));

        kit.Host.Runtime.Destroy(kit.Mediator.Entity);
        kit.Host.Step();
        // A destroyed mediator must let go of both service events and destroy its units, or the
        // service would keep calling into it.
        Assert.Equal(0, kit.Mediation.Listeners);
        Assert.All(kit.Mediation.Units, u => Assert.True(u.Destroyed));
    }

    [Fact]
    public void AUnitThatFailsToLoadLogsItsWarning()
    {
        var kit = new Kit();
        // Changing the setting after the kit's first frame still works, because units are made
        // only once the service reports success.
        kit.Mediator.settings.INTERSTITIAL_AD_UNIT_ID = "";
        kit.Consent.CanRequestAds = true;
        kit.Answer(null);
        kit.Mediation.Succeed();
        kit.Host.Step();
        kit.Host.Step();
        Assert.Equal(1, kit.Count("[KAVO] Interstitial load failed: no unit identifier"));
    }

    [Fact]
    public void TheFormShowsOnceWhileOpenAndADismissalErrorIsAWarning()
    {
        var kit = new Kit();
        kit.Manager.ShowPrivacyOptions();
        // The first form has not been dismissed, so this second call is ignored.
        kit.Manager.ShowPrivacyOptions();
        Assert.Single(kit.Consent.Forms);
        kit.Consent.Forms[0](new ServiceError("form unavailable"));
        kit.Host.Step();
        // A dismissal with an error clears the flag too; otherwise the form could not be opened
        // again.
        Assert.False(kit.Manager.isFormRunning);
        Assert.Equal(1, kit.Count("[KAVO] Privacy options failed: form unavailable"));
        kit.Manager.ShowPrivacyOptions();
        Assert.Equal(2, kit.Consent.Forms.Count);
    }

    /// <summary>
    /// Each malformed value counts as one problem. Upper-case letters in the key give 1; in the
    /// last row a key of 7 characters, a rewarded id of 15 and an interstitial id with an
    /// exclamation mark give 3.
    /// </summary>
    [Theory]
    [InlineData("", "", "", 0)]
    [InlineData("0a1b2c3d", "abcdefgh12345678", "12345678abcdefgh", 0)]
    [InlineData("0A1B2C3D", "abcdefgh12345678", "12345678abcdefgh", 1)]
    [InlineData("0a1b2c3", "abcdefgh1234567", "12345678abcdefg!", 3)]
    public void TheKeysAreCheckedForTheirForm(string key, string rewarded, string interstitial, int problems)
    {
        var s = new AdSettings { APP_KEY = key, REWARDED_AD_UNIT_ID = rewarded, INTERSTITIAL_AD_UNIT_ID = interstitial };
        Assert.Equal(problems, s.Problems().Count);
    }
}
