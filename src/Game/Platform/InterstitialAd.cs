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

    public string ZoneId { get; }

    public AdRequestOptions Options { get; }

    /// <summary>Real seconds (the clock's unscaled time) at which the advert expires; infinity for never.</summary>
    public float ExpiresAt { get; internal set; }

    /// <summary>What the card says.</summary>
    public string Tip { get; internal set; }

    public bool Expired { get; internal set; }

    public override string ToString() => $"advert {Id} ({ZoneId})";
}
