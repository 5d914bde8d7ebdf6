namespace Cryptstep.Platform;

/// <summary>
/// The handle of one filled interstitial advert, as the advertising service hands it over. It can be shown
/// until it expires; showing it does not use it up.
/// </summary>
public sealed class InterstitialAd
{
    internal InterstitialAd(int id, string zoneId, AdRequestOptions options, float expiresAt, string tip)
    {
        Id = id;
        ZoneId = zoneId;
        Options = options;
        ExpiresAt = expiresAt;
        Tip = tip;
    }

    /// <summary>Numbered from 1 in the order the service filled requests.</summary>
    public int Id { get; internal set; }

    public string ZoneId { get; private set; }

    public AdRequestOptions Options { get; private set; }

    /// <summary>Real seconds (the clock's unscaled time) at which the advert expires; infinity for never.</summary>
    public float ExpiresAt { get; internal set; }

    /// <summary>What the card says.</summary>
    public string Tip { get; internal set; }

    public bool Expired { get; internal set; }

    /// <summary>Makes a handle the service kept in reserve the one of a request for <paramref name="zoneId"/>.</summary>
    internal void ForRequest(string zoneId, AdRequestOptions options)
    {
        ZoneId = zoneId;
        Options = options;
    }

    public override string ToString() => $"advert {Id} ({ZoneId})";
}
