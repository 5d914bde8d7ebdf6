namespace Cryptstep.Platform;

/// <summary>Options of one interstitial request: a short note before the advert and one after it.</summary>
public sealed record AdRequestOptions(bool ShowPrePopup, bool ShowPostPopup)
{
    /// <summary>A request without options.</summary>
    public static AdRequestOptions None { get; } = new(false, false);
}
