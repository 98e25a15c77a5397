using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Ads;

/// <summary>
/// The offline ad service: it never opens a socket and never writes a file. Its behaviour is a mode
/// (<see cref="AdMode"/>), read when a call is made, so a mode switch affects later calls only. Answers are
/// timed on the real clock and delivered in the engine's frame phase for the ad service: an initialisation
/// 0.25 s after it is asked, a load 0.5 s after; displayed (or display-failed) in the frame after a show.
/// Each answer goes to the one who asked: an initialisation's to its requester's handlers, an ad object's to
/// that object's handlers. An answer whose asker has gone (a requester destroyed or no longer listening, an ad
/// object destroyed) is dropped: no event, no record.
/// A shown ad is the full-screen <see cref="AdOverlay"/>; closed is raised inside the press of its close
/// button. Every call and event is written to the trace as an <c>ads</c> record; the ready test is not,
/// and no record holds a key or an ad unit id.
/// </summary>
public sealed class SimulatedAdService : IAdService, IFrameService
{
    /// <summary>Real seconds from an initialisation request to its answer.</summary>
    public const float InitAnswerSeconds = 0.25f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public const float LoadAnswerSeconds = 0.5f;

    /// <summary>The countdown before the close button, in the window (headless runs use 0).</summary>
    public const float WindowCloseDelaySeconds = 3f;

    private const double Epsilon = 1e-9;

    private static readonly string[] s_modeDetails = { "mode fill", "mode no-fill", "mode init-fail", "mode display-fail" };
    private static readonly AdError s_initRefused = new(101, "offline ad service refused to start (init-fail mode)");
    private static readonly AdError s_notInitialised = new(102, "the ad service is not initialised");
    private static readonly AdError s_noFill = new(204, "no fill (no-fill mode)");
    private static readonly AdError s_displayRefused = new(301, "the ad could not be shown (display-fail mode)");
    private static readonly AdError s_notReady = new(302, "no ad is loaded");
    private static readonly AdError s_screenBusy = new(303, "another ad is on screen");

    private readonly HandlerList<Action<AdServiceConfig>> _initSucceeded = new();
    private readonly HandlerList<Action<AdError?>> _initFailed = new();
    private readonly List<Answer> _answers = new();
    private readonly List<SimulatedInterstitial> _ads = new();
    private readonly AdServiceConfig _config = new("offline simulation");
    private SimulatedInterstitial? _showing;
    private int _serial;

    private enum AnswerKind { InitSuccess, InitFailure, Loaded, LoadFailed, Displayed, DisplayFailed }

    /// <summary>
    /// A timed answer. An initialisation's answer goes to <paramref name="Requester"/>'s handlers, or, when no
    /// requester was named, to <paramref name="Audience"/>: the handlers subscribed when it was asked.
    /// </summary>
    private readonly record struct Answer(AnswerKind Kind, SimulatedInterstitial? Ad, double DueTime, int DueFrame, AdError? Error,
        object? Requester = null, Delegate[]? Audience = null);

    public SimulatedAdService(GameEngine engine, AdMode mode)
    {
        Engine = engine;
        Mode = mode;
        Overlay = AdOverlay.Create(engine, this);
    }

    public GameEngine Engine { get; }

    /// <summary>How later calls are answered.</summary>
    public AdMode Mode { get; set; }

    /// <summary>The full-screen ad, a persistent object with the buttons AdClose and AdBody.</summary>
    public AdOverlay Overlay { get; }

    /// <summary>Real seconds of countdown before the close button shows (0: at once, as in headless runs).</summary>
    public float CloseDelaySeconds
    {
        get => Overlay.CloseDelaySeconds;
        set => Overlay.CloseDelaySeconds = value;
    }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The ad on screen now, or null.</summary>
    public SimulatedInterstitial? Showing => _showing;

    /// <summary>Ad objects created and not destroyed.</summary>
    public IReadOnlyList<SimulatedInterstitial> LiveAds => _ads;

    /// <summary>Live subscriptions: the two initialisation events and the events of every live ad object.</summary>
    public int SubscriptionCount
    {
        get
        {
            int n = _initSucceeded.Count + _initFailed.Count;
            for (int i = 0; i < _ads.Count; i++) n += _ads[i].SubscriptionCount;
            return n;
        }
    }

    /// <summary>Answers not delivered yet.</summary>
    public int PendingAnswers => _answers.Count;

    public event Action<AdServiceConfig> InitSucceeded { add => _initSucceeded.Add(value); remove => _initSucceeded.Remove(value); }
    public event Action<AdError?> InitFailed { add => _initFailed.Add(value); remove => _initFailed.Remove(value); }

    // ------------------------------------------------------------------ calls

    public void Initialise(string appKey, string? userId, object? requester)
    {
        var mode = Mode;
        Record("initialize", s_modeDetails[(int)mode]);
        bool fails = mode == AdMode.InitFail;
        Delegate[]? audience = requester != null ? null : fails ? _initFailed.Current : _initSucceeded.Current;
        _answers.Add(new Answer(fails ? AnswerKind.InitFailure : AnswerKind.InitSuccess, null, Engine.RealNow + InitAnswerSeconds, 0,
            fails ? s_initRefused : null, requester, audience));
    }

    /// <summary>Ask the service to start for no one in particular: whoever listens now hears the answer.</summary>
    public void Initialise(string appKey, string? userId) => Initialise(appKey, userId, null);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new SimulatedInterstitial(this, ++_serial);
        _ads.Add(ad);
        Record("create", ad.Label);
        return ad;
    }

    internal void Load(SimulatedInterstitial ad)
    {
        Record("load", ad.Label);
        if (ad.IsDestroyed || ad.LoadPending) return;
        ad.LoadPending = true;
        AdError? error = !IsInitialised ? s_notInitialised : Mode == AdMode.NoFill ? s_noFill : null;
        _answers.Add(new Answer(error == null ? AnswerKind.Loaded : AnswerKind.LoadFailed, ad, Engine.RealNow + LoadAnswerSeconds, 0, error));
    }

    internal void Show(SimulatedInterstitial ad)
    {
        Record("show", ad.Label);
        if (ad.IsDestroyed) return;
        AdError? error = !ad.IsLoaded || ad.IsShowing ? s_notReady
            : _showing != null ? s_screenBusy
            : Mode == AdMode.DisplayFail ? s_displayRefused
            : null;
        if (error != s_notReady) ad.IsLoaded = false; // the ready test is false from the show on
        int next = Engine.Time.Frame + 1;
        ad.ShowAnswerPending = true;
        if (error != null)
        {
            _answers.Add(new Answer(AnswerKind.DisplayFailed, ad, 0, next, error));
            return;
        }
        ad.IsShowing = true;
        _showing = ad;
        _answers.Add(new Answer(AnswerKind.Displayed, ad, 0, next, null));
        Overlay.Open();
    }

    internal void Destroy(SimulatedInterstitial ad)
    {
        Record("destroy", ad.Label);
        if (ad.IsDestroyed) return;
        ad.IsDestroyed = true;
        ad.IsLoaded = false;
        for (int i = _answers.Count - 1; i >= 0; i--)
            if (_answers[i].Ad == ad) _answers.RemoveAt(i);
        ad.ClearHandlers();
        _ads.Remove(ad);
        if (_showing == ad)
        {
            // the ad leaves the screen with its object, without a closed event
            ad.IsShowing = false;
            _showing = null;
            Overlay.Hide();
        }
    }

    // ------------------------------------------------------------------ the overlay's buttons

    /// <summary>The close button was pressed: the ad leaves the screen and closed is raised now.</summary>
    internal void CloseShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        DeliverDisplayedNow(ad);
        if (_showing != ad) return;
        ad.IsShowing = false;
        _showing = null;
        Overlay.Hide();
        Record("closed", ad.Label);
        Raise(ad.ClosedHandlers, ad.Info, "closed");
    }

    /// <summary>The ad's body was pressed: clicked is raised; nothing is opened.</summary>
    internal void ClickShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        DeliverDisplayedNow(ad);
        if (_showing != ad) return;
        Record("clicked", ad.Label);
        Raise(ad.ClickedHandlers, ad.Info, "clicked");
    }

    /// <summary>A press in the frame right after the show comes before that frame's answers: displayed goes first.</summary>
    private void DeliverDisplayedNow(SimulatedInterstitial ad)
    {
        for (int i = 0; i < _answers.Count; i++)
        {
            if (_answers[i].Ad != ad || _answers[i].Kind != AnswerKind.Displayed) continue;
            var a = _answers[i];
            _answers.RemoveAt(i);
            Deliver(a);
            return;
        }
    }

    // ------------------------------------------------------------------ answers

    /// <summary>Frame phase "ad service answers due": deliver every answer whose time has come.</summary>
    public void Update(GameEngine engine)
    {
        int i = 0;
        while (i < _answers.Count)
        {
            var a = _answers[i];
            if (Engine.Time.Frame < a.DueFrame || Engine.RealNow < a.DueTime - Epsilon) { i++; continue; }
            _answers.RemoveAt(i);
            Deliver(a);
            i = 0; // a handler may have removed answers; those it added are due later
        }
    }

    private void Deliver(Answer a)
    {
        var ad = a.Ad;
        switch (a.Kind)
        {
            case AnswerKind.InitSuccess:
                if (RequesterGone(a.Requester)) break;
                IsInitialised = true;
                Record("init-success", _config.ServiceName);
                RaiseTo(a, _initSucceeded, _config, "init-success");
                break;
            case AnswerKind.InitFailure:
                if (RequesterGone(a.Requester)) break;
                Record("init-failed", a.Error!.Message);
                RaiseTo(a, _initFailed, a.Error, "init-failed");
                break;
            case AnswerKind.Loaded:
                ad!.LoadPending = false;
                ad.IsLoaded = true;
                Record("loaded", ad.Label);
                Raise(ad.LoadedHandlers, ad.Info, "loaded");
                break;
            case AnswerKind.LoadFailed:
                ad!.LoadPending = false;
                Record("load-failed", ad.Label + ": " + a.Error!.Message);
                Raise(ad.LoadFailedHandlers, a.Error, "load-failed");
                break;
            case AnswerKind.Displayed:
                ad!.ShowAnswerPending = false;
                Record("displayed", ad.Label);
                Raise(ad.DisplayedHandlers, ad.Info, "displayed");
                break;
            case AnswerKind.DisplayFailed:
                ad!.ShowAnswerPending = false;
                Record("display-failed", ad.Label + ": " + a.Error!.Message);
                var hs = ad.DisplayFailedHandlers.Current;
                for (int i = 0; i < hs.Length; i++)
                {
                    try { hs[i](ad.Info, a.Error); }
                    catch (Exception ex) { Fault(hs[i], "display-failed", ex); }
                }
                break;
        }
    }

    /// <summary>A named requester has gone when it is a destroyed component or none of its handlers listens any more.</summary>
    private bool RequesterGone(object? requester)
    {
        if (requester == null) return false;
        if (requester is Component c && !Component.Exists(c)) return true;
        return !Listens(_initSucceeded.Current, requester) && !Listens(_initFailed.Current, requester);
    }

    private static bool Listens(Delegate[] handlers, object requester)
    {
        for (int i = 0; i < handlers.Length; i++)
            if (ReferenceEquals(handlers[i].Target, requester)) return true;
        return false;
    }

    /// <summary>Raise an initialisation answer to its own listeners only (see <see cref="Answer"/>).</summary>
    private void RaiseTo<T>(Answer a, HandlerList<Action<T>> list, T arg, string what)
    {
        var hs = list.Current;
        for (int i = 0; i < hs.Length; i++)
        {
            var h = hs[i];
            bool addressed = a.Requester != null ? ReferenceEquals(h.Target, a.Requester) : Array.IndexOf(a.Audience!, h) >= 0;
            if (!addressed) continue;
            try { h(arg); }
            catch (Exception ex) { Fault(h, what, ex); }
        }
    }

    private void Raise<T>(HandlerList<Action<T>> list, T arg, string what)
    {
        var hs = list.Current;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](arg); }
            catch (Exception ex) { Fault(hs[i], what, ex); }
        }
    }

    private void Fault(Delegate handler, string what, Exception ex)
    {
        if (handler.Target is Component c) Engine.ReportFault(c, "its handler of the ad event " + what, ex);
        else Engine.Log.Fault($"a handler of the ad event {what} failed: {ex.GetType().Name}: {ex.Message}");
    }

    private void Record(string op, string detail)
    {
        if (Engine.Trace is not { } t) return;
        var j = t.Begin("ads");
        j.WriteString("op", op);
        j.WriteString("detail", detail);
        t.End();
    }
}
