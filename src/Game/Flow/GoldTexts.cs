using System.Globalization;

namespace Cryptstep;

/// <summary>
/// The texts of the gold label and of the floating "+5" over a pickup, made ahead: <see cref="Prepare"/> runs
/// as a board is built and makes every total its coins and pots can lead to, so that a pickup in play only looks
/// its text up. A figure that was not foreseen (a score changed in play) is made when asked and kept.
/// </summary>
public sealed class GoldTexts
{
    private readonly Dictionary<int, string> _totals = [];
    private readonly Dictionary<int, string> _pluses = [];

    /// <summary>Forgets the last board's totals and makes those reachable from <paramref name="gold"/> with this board's pickups.</summary>
    public void Prepare(int gold, int coinScore, int coins, int potScore, int pots)
    {
        _totals.Clear();
        for (var c = 0; c <= coins; c++)
        {
            for (var p = 0; p <= pots; p++)
            {
                Of(gold + (c * coinScore) + (p * potScore));
            }
        }

        Plus(coinScore);
        Plus(potScore);
    }

    /// <summary>The gold total as the label shows it.</summary>
    public string Of(int total)
    {
        if (!_totals.TryGetValue(total, out var text))
        {
            text = total.ToString(CultureInfo.InvariantCulture);
            _totals.Add(total, text);
        }

        return text;
    }

    /// <summary>A pickup's score with its sign, "+5".</summary>
    public string Plus(int score)
    {
        if (!_pluses.TryGetValue(score, out var text))
        {
            text = "+" + score.ToString(CultureInfo.InvariantCulture);
            _pluses.Add(score, text);
        }

        return text;
    }
}
