/*
 * Damages a text or a byte array with one to four random edits, each applied to the result of the
 * one before. Both Mutate overloads work on a copy and draw from the same generator, so a variant
 * depends on the seed and on all calls made before it. To get a failing input again, repeat the
 * same calls in the same order from the same seed. An edit may change nothing, so a variant can
 * equal its input.
 */
using System.Text;

namespace Cryptstep.Game.Tests.TestSupport;

/// <summary>
/// Makes broken variants of good data files for the loaders' fuzz tests: characters flipped, dropped and
/// doubled, lines swapped, repeated and cut, and hostile words put in (numbers past every limit, NaN,
/// negative counts, other kinds' keywords). Seeded, so a failing input can be made again by its index.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<string> words)
{
    /// <summary>
    /// Holds the int limits and values beyond them, up to 1e400, which is outside the range of
    /// double, beside punctuation and keywords that can break a line's structure.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "NaN", "Infinity", "-Infinity", "1e30", "-1e30", "1e400", "-1", "0", "4294967295", "2147483647", "-2147483648",
        "99999999999999999999", "0x", "0b", "0xFFFFFFFF", "0b1111111111", "--", "->", "=", ",", "(", ")", "\"", "#", "//", "\t",
        "\u0000", "\u00ff", "\ud83d\ude00", "\r", "end", "grid", "frame", "sound", "voice", "key", "at", "legend", "marker", "name",
    ];

    private readonly Random _random = new(seed);

    public string Mutate(string text)
    {
        var s = new StringBuilder(text);
        var times = 1 + _random.Next(4);
        for (var i = 0; i < times; i++)
        {
            // Falls on an existing character, or on 0 once an earlier edit has emptied the text;
            // the cases below must cope with that.
            var at = s.Length == 0 ? 0 : _random.Next(s.Length);
            switch (_random.Next(9))
            {
                case 0:
                    if (s.Length > 0)
                    {
                        s[at] = (char)_random.Next(1, 256);
                    }

                    break;
                case 1:
                    // The count is clamped to what is left: at position 7 of 10 characters at most
                    // 3 go.
                    s.Remove(at, Math.Min(s.Length - at, 1 + _random.Next(20)));
                    break;
                case 2:
                    s.Insert(at, Pick(Hostile));
                    break;
                case 3:
                    // The spaces make the word stand as a token of its own even when it lands
                    // inside another. The word list must not be empty, or Pick throws.
                    s.Insert(at, " " + Pick(words) + " ");
                    break;
                case 4:
                    // Split gives at least one line even for empty text, so both picks are valid;
                    // when they are equal the swap does nothing.
                    var lines = s.ToString().Split('\n').ToList();
                    var a = _random.Next(lines.Count);
                    var b = _random.Next(lines.Count);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    s = new StringBuilder(string.Join('\n', lines));
                    break;
                case 5:
                    var all = s.ToString().Split('\n');
                    var line = all[_random.Next(all.Length)];
                    // The block goes in at a character position, so it can also tear the line it
                    // lands in.
                    s.Insert(at, string.Concat(Enumerable.Repeat(line + "\n", 1 + _random.Next(50))));
                    break;
                case 6:
                    // Cuts off everything from the position on; position 0 leaves an empty text.
                    s.Length = at;
                    break;
                case 7:
                    s.Insert(at, s.ToString(at, Math.Min(s.Length - at, _random.Next(40))));
                    break;
                default:
                    // The invariant culture keeps the digits and sign the same on every machine,
                    // as a repeatable variant needs.
                    s.Insert(at, _random.Next(-1000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        return s.ToString();
    }

    /// <summary>A byte-level variant for binary files.</summary>
    public byte[] Mutate(byte[] data)
    {
        var bytes = data.ToList();
        var times = 1 + _random.Next(4);
        for (var i = 0; i < times; i++)
        {
            var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(5))
            {
                // With no bytes left the guard fails and the draw falls to the default case, which
                // then inserts an empty range.
                case 0 when bytes.Count > 0:
                    bytes[at] = (byte)_random.Next(256);
                    break;
                case 1:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + _random.Next(8)));
                    break;
                case 2:
                    // Inserts four bytes rather than overwriting, so a size or count can turn
                    // extreme and everything after it shifts as well.
                    bytes.InsertRange(at, BitConverter.GetBytes(Pick([int.MaxValue, int.MinValue, -1, 0, 1 << 30, 256, 65536])));
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, _random.Next(24))));
                    break;
            }
        }

        return [.. bytes];
    }

    private T Pick<T>(IReadOnlyList<T> list) => list[_random.Next(list.Count)];
}
