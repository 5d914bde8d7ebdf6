using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;

namespace Cryptstep.Platform;

/// <summary>
/// The interstitial-advertising service. This desktop build has no advertising network, so the service
/// stands in for one: it is configured with an application id and zone ids, fills each request after a
/// short real-time delay with an advert that carries a tip about the game, and lets a filled advert
/// expire after a while. Its notifications are queued and delivered from the runtime's service step, on
/// the main thread, in the order they arose.
///
/// <para>A shown advert is a full-screen card over the game (<see cref="InterstitialCard"/>). While it
/// is up the time scale is 0, so play, timed calls and routines wait; it goes away when tapped or after
/// <see cref="ShowSeconds"/> of real time (the clock's unscaled time, which runs on while the game is
/// paused), and the time scale goes back to what it was. Any key, click, tap or gamepad button that goes
/// down while it is up takes it away at once, and it never stays longer than <see cref="MaxShowSeconds"/>.
/// The card shows the run's numbers (<see cref="Summary"/>) and the next of the tips, in turn.</para>
/// </summary>
public sealed class AdvertisingService : IRuntimeService
{
    /// <summary>A tap in the first moment of a card (the tail of the tap that led to it) does not close it.</summary>
    private const float TapGuardSeconds = 0.25f;

    /// <summary>The longest a card stays up, whatever the settings say: a card is a pause, not a wait.</summary>
    public const float MaxShowSeconds = 2f;

    private readonly Runtime _runtime;
    private readonly IReadOnlyList<string> _tips;
    // Sized up front: a fill or an expiry that lands in play grows nothing.
    private readonly List<PendingFill> _pendingFills = new(4);
    private readonly List<InterstitialAd> _liveAds = new(4);
    private readonly Stack<InterstitialAd> _spareAds = new(4);
    private readonly Queue<(InterstitialAd Ad, bool Expiring)> _notifications = new(4);
    private string[] _zoneIds = [];
    private int _nextAdId = 1;
    private int _nextTip;
    private InterstitialCard? _card;
    private float _shownAt;
    private float _savedTimeScale = 1f;
    private int _shownTips;

    public AdvertisingService(Runtime runtime, AdvertisingSettings settings)
    {
        _runtime = runtime;
        _tips = settings.Tips;
        FillDelaySeconds = settings.FillDelaySeconds;
        ShowSeconds = Math.Min(settings.ShowSeconds, MaxShowSeconds);
        ExpireSeconds = settings.ExpireSeconds;
    }

    /// <summary>Raised when a request was filled, with the advert to keep.</summary>
    public GameEvent<InterstitialAd> OnRequestFilled { get; } = new();

    /// <summary>Raised when a filled advert expires; it can no longer be shown.</summary>
    public GameEvent<InterstitialAd> OnExpiring { get; } = new();

    /// <summary>Real seconds between a request and its fill; infinity never fills.</summary>
    public float FillDelaySeconds { get; set; }

    /// <summary>Real seconds a card stays up unless tapped away.</summary>
    public float ShowSeconds { get; set; }

    /// <summary>Real seconds a filled advert lives; 0 or less: forever.</summary>
    public float ExpireSeconds { get; set; }

    /// <summary>The application id given to <see cref="Configure"/>, or null before it.</summary>
    public string? AppId { get; private set; }

    public IReadOnlyList<string> ZoneIds => _zoneIds;

    /// <summary>The advert on screen, or null.</summary>
    public InterstitialAd? Showing { get; private set; }

    /// <summary>How many adverts have been put on screen so far.</summary>
    public int ShowCount { get; private set; }

    /// <summary>The run's numbers for the card, asked for each time a card goes up; null shows none.</summary>
    public Func<RunSummary?>? Summary { get; set; }

    /// <summary>The tip the card shows this time: the tips in turn, one further for every card.</summary>
    public string NextTip() => _tips.Count > 0 ? _tips[_shownTips++ % _tips.Count] : "";

    /// <summary>Requests waiting to be filled.</summary>
    public int PendingRequests => _pendingFills.Count;

    /// <summary>Sets the account up; requests are refused before it. Configuring again replaces the account.</summary>
    public void Configure(string appId, string? appOptions, IReadOnlyList<string> zoneIds)
    {
        _ = appOptions; // The stand-in has no application options to apply.
        if (string.IsNullOrWhiteSpace(appId) || zoneIds.Count == 0)
        {
            _runtime.Log.Warning("Advertising: configure needs an application id and at least one zone id; adverts stay off.");
            return;
        }

        AppId = appId;
        _zoneIds = [.. zoneIds];

        // The card is built with the account, while the game loads: its first showing may come in the middle of play
        // (a game over before any level's end), where building it would allocate.
        if (!_card.Exists())
        {
            _card = InterstitialCard.Create(_runtime, OnCardTapped);
        }
    }

    /// <summary>Asks for an interstitial in <paramref name="zoneId"/>; <see cref="OnRequestFilled"/> brings it.</summary>
    public void RequestInterstitial(string zoneId, AdRequestOptions? options = null)
    {
        if (AppId is null)
        {
            _runtime.Log.Warning($"Advertising: an interstitial for zone '{zoneId}' was requested before the service was configured; ignored.");
            return;
        }

        if (Array.IndexOf(_zoneIds, zoneId) < 0)
        {
            _runtime.Log.Warning($"Advertising: zone '{zoneId}' is not one of the configured zones; the request is ignored.");
            return;
        }

        // The handle is made with the request (a level's end, a game over), or taken from those made ahead for a
        // request in play (an expired advert asked for again), and numbered when it fills, so neither a fill nor a
        // request that lands in play allocates.
        options ??= AdRequestOptions.None;
        InterstitialAd ad;
        if (_spareAds.TryPop(out var spare))
        {
            spare.ForRequest(zoneId, options);
            ad = spare;
        }
        else
        {
            ad = new InterstitialAd(0, zoneId, options, float.PositiveInfinity, "");
        }

        _pendingFills.Add(new PendingFill(ad, _runtime.Time.UnscaledTime + FillDelaySeconds));
    }

    /// <summary>
    /// Makes handles ahead so that at least <paramref name="count"/> requests find one ready: call it while loading
    /// or at a level's end, for the requests that come in play. Each request still gets a handle of its own.
    /// </summary>
    public void ReserveRequests(int count)
    {
        while (_spareAds.Count < count)
        {
            _spareAds.Push(new InterstitialAd(0, "", AdRequestOptions.None, float.PositiveInfinity, ""));
        }
    }

    /// <summary>Puts <paramref name="ad"/> on screen as a full-screen card; play waits until it goes.</summary>
    public void Show(InterstitialAd ad)
    {
        if (ad.Expired)
        {
            _runtime.Log.Warning($"Advertising: {ad} has expired and cannot be shown.");
            return;
        }

        if (Showing is not null)
        {
            return;
        }

        Showing = ad;
        ShowCount++;
        _shownAt = _runtime.Time.UnscaledTime;
        _savedTimeScale = _runtime.Time.TimeScale;
        _runtime.Time.TimeScale = 0f;
        if (!_card.Exists())
        {
            _card = InterstitialCard.Create(_runtime, OnCardTapped);
        }

        _card.Show(ad, NextTip(), Summary?.Invoke());
    }

    /// <summary>Takes the card down now and lets play go on.</summary>
    public void Close()
    {
        if (Showing is null)
        {
            return;
        }

        Showing = null;
        if (_card.Exists())
        {
            _card.Hide();
        }

        _runtime.Time.TimeScale = _savedTimeScale;
    }

    void IRuntimeService.Update(float deltaTime)
    {
        var now = _runtime.Time.UnscaledTime;

        if (Showing is not null)
        {
            if (now - _shownAt >= Math.Min(ShowSeconds, MaxShowSeconds) || (now > _shownAt && _runtime.Input.AnyPressThisFrame()))
            {
                Close();
            }
        }

        for (var i = 0; i < _pendingFills.Count; i++)
        {
            var fill = _pendingFills[i];
            if (now < fill.DueAt)
            {
                continue;
            }

            _pendingFills.RemoveAt(i--);
            var expiresAt = ExpireSeconds > 0f ? now + ExpireSeconds : float.PositiveInfinity;
            var ad = fill.Ad;
            ad.Id = _nextAdId++;
            ad.ExpiresAt = expiresAt;
            ad.Tip = _tips.Count > 0 ? _tips[_nextTip++ % _tips.Count] : "";
            _liveAds.Add(ad);
            _notifications.Enqueue((ad, false));
        }

        for (var i = 0; i < _liveAds.Count; i++)
        {
            var ad = _liveAds[i];
            if (now < ad.ExpiresAt || Showing == ad)
            {
                continue;
            }

            _liveAds.RemoveAt(i--);
            ad.Expired = true;
            _notifications.Enqueue((ad, true));
        }

        // Listeners may request again; what they cause is delivered on a later frame.
        var count = _notifications.Count;
        for (var i = 0; i < count; i++)
        {
            var (ad, expiring) = _notifications.Dequeue();
            if (expiring)
            {
                OnExpiring.Invoke(ad);
            }
            else
            {
                OnRequestFilled.Invoke(ad);
            }
        }
    }

    private void OnCardTapped()
    {
        // The card's backdrop is a button, so the tap never reaches the game; it clicks when the finger lifts.
        if (Showing is not null && _runtime.Time.UnscaledTime - _shownAt >= TapGuardSeconds)
        {
            Close();
        }
    }

    private readonly record struct PendingFill(InterstitialAd Ad, float DueAt);
}
