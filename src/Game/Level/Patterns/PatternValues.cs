/*
 * Converts setting text into a value for a field and, for links, tells what kind of object a field
 * takes. TryParse picks a branch by the field's type and first asks Describe for the wording of a
 * failure, so a type added to one needs a branch in the other. Template paths come out as
 * TemplateReference objects, which PatternTemplateBuilder looks up when it builds a pattern, while
 * its LinkValue uses IsLinkField to shape link values. No state is kept, and numbers are read with
 * the invariant culture.
 */
using System.Globalization;
using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// The value forms a pattern file can write for a field, by the field's type: whole numbers (also 0b… and
/// 0x…, with _ between digits), numbers, true/false, text, enum names, vectors "(x, y, z)", colours
/// "#RRGGBB" and template paths; and the field types that links can fill.
/// </summary>
public static class PatternValues
{
    /// <summary>Reads <paramref name="text"/> as a value of <paramref name="type"/>; on failure <paramref name="expected"/> says what was wanted.</summary>
    public static bool TryParse(Type type, string text, TemplateLibrary? templates, out object? value, out string expected)
    {
        // Callers must test the result before using value, because several branches store one even
        // on failure: "yes" for a bool stores false and returns false.
        value = null;
        expected = Describe(type);
        if (type == typeof(int))
        {
            var ok = TryParseInt(text, out var i);
            value = i;
            return ok;
        }

        if (type == typeof(float))
        {
            var ok = TryParseFloat(text, out var f);
            value = f;
            return ok;
        }

        if (type == typeof(bool))
        {
            value = text == "true";
            return text is "true" or "false";
        }

        if (type == typeof(string))
        {
            // Quotes are dropped only as a pair, and nothing inside them is unescaped. The length
            // test keeps a lone quote mark, which is both first and last character, from reaching
            // the slice, where it would throw.
            value = text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
            return true;
        }

        if (type.IsEnum)
        {
            // Enum.TryParse also accepts numbers, so the first-character test turns away "1" and
            // "-1". IsDefined then rejects comma-joined names whose combined value is not itself a
            // member. Case must match.
            if (text.Length > 0 && (char.IsLetter(text[0]) || text[0] == '_') && Enum.TryParse(type, text, false, out var e) && Enum.IsDefined(type, e))
            {
                value = e;
                return true;
            }

            return false;
        }

        if (type == typeof(Template[]))
        {
            var paths = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var references = new TemplateReference[paths.Length];
            for (var i = 0; i < paths.Length; i++)
            {
                // Without a library the paths are accepted unchecked; the builder's Resolve later
                // leaves out those it cannot find.
                if (templates is not null && templates.Find(paths[i]) is null)
                {
                    expected = $"registered template paths separated by spaces (nothing is registered at '{paths[i]}')";
                    return false;
                }

                references[i] = new TemplateReference(paths[i]);
            }

            value = references;
            // Blank text fails here, since a template list has no word for empty as enum lists do.
            return paths.Length > 0;
        }

        if (type.IsArray && type.GetElementType()!.IsEnum)
        {
            var ok = TryParseEnumList(type.GetElementType()!, text, out var list, out var unknown);
            value = list;
            // Blank text fails with no unknown word, and the general description then stands.
            if (unknown is not null)
            {
                expected = $"{Describe(type)} ('{unknown}' is not one of them)";
            }

            return ok;
        }

        if (type == typeof(Vector3))
        {
            var ok = TryParseVector(text, out var v);
            value = v;
            return ok;
        }

        if (type == typeof(Color))
        {
            // The leading '#' is demanded here, whatever TryParseHex itself accepts.
            var ok = Color.TryParseHex(text, out var c) && text.StartsWith('#');
            value = c;
            return ok;
        }

        if (type == typeof(Template))
        {
            if (text.Length == 0 || text.Contains(' ', StringComparison.Ordinal))
            {
                return false;
            }

            if (templates is not null && templates.Find(text) is null)
            {
                expected = $"a registered template path (nothing is registered at '{text}')";
                return false;
            }

            // The field is a Template but receives its value only after the builder swaps this
            // reference for the template found at the path.
            value = new TemplateReference(text);
            return true;
        }

        return false;
    }

    /// <summary>What a value of the type is written as, for error lines.</summary>
    public static string Describe(Type type)
    {
        if (type == typeof(int))
        {
            return "a whole number";
        }

        if (type == typeof(float))
        {
            return "a number";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(string))
        {
            return "a text";
        }

        if (type.IsEnum)
        {
            return $"one of {string.Join(", ", Enum.GetNames(type))}";
        }

        if (type == typeof(Template[]))
        {
            return "template paths separated by spaces";
        }

        if (type.IsArray && type.GetElementType()!.IsEnum)
        {
            return $"a list of {string.Join(", ", Enum.GetNames(type.GetElementType()!))} separated by spaces (or none)";
        }

        if (type == typeof(Vector3))
        {
            return "a vector (x, y, z)";
        }

        if (type == typeof(Color))
        {
            return "a colour #RRGGBB or #RRGGBBAA";
        }

        if (type == typeof(Template))
        {
            return "a template path";
        }

        return $"{type.Name}, which pattern files cannot set with =";
    }

    /// <summary>
    /// Whether a field of <paramref name="type"/> can take links: a SceneObject, a component class or
    /// interface, or an array or List of one of those. <paramref name="element"/> is what each target gives.
    /// </summary>
    public static bool IsLinkField(Type type, out Type element, out bool many)
    {
        // Both out values are set even when the result is false; LinkValue relies on them without
        // looking at the result. A List of SceneObject gives element SceneObject and many true, a
        // plain SceneObject field gives itself and false.
        many = false;
        element = type;
        if (type.IsArray)
        {
            many = true;
            element = type.GetElementType()!;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            many = true;
            element = type.GetGenericArguments()[0];
        }

        return element == typeof(SceneObject) || typeof(Component).IsAssignableFrom(element) || element.IsInterface;
    }

    /// <summary>
    /// Works in a long so that -2147483648 passes: its digits alone exceed int.MaxValue until the
    /// sign is applied. The sign comes off before the prefix is tested, so "-0x10" gives -16.
    /// </summary>
    private static bool TryParseInt(string text, out int value)
    {
        value = 0;
        var s = text.Replace("_", "", StringComparison.Ordinal);
        var negative = s.StartsWith('-');
        if (negative)
        {
            s = s[1..];
        }

        bool ok;
        long v = 0;
        if (s.StartsWith("0b", StringComparison.Ordinal))
        {
            // At most 32 digits may follow the prefix. "0b101" builds v as 1, 2, 5; after a bad
            // digit the loop runs on, but ok stays false.
            ok = s.Length > 2 && s.Length <= 34;
            foreach (var ch in s[2..])
            {
                ok &= ch is '0' or '1';
                v = (v << 1) | (ch == '1' ? 1L : 0L);
            }
        }
        else if (s.StartsWith("0x", StringComparison.Ordinal))
        {
            // Ten characters leave room for eight hex digits. "0xFFFFFFFF" parses as 4294967295
            // and then fails the range test below, so it does not become -1.
            ok = long.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out v) && s.Length <= 10;
        }
        else
        {
            // NumberStyles.None permits digits only, which rejects "+5", " 5" and a second minus
            // sign.
            ok = s.Length > 0 && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        }

        v = negative ? -v : v;
        ok &= v is >= int.MinValue and <= int.MaxValue;
        value = unchecked((int)v);
        return ok;
    }

    /// <summary>Names separated by spaces, in order, repeats allowed; the single word <c>none</c> is the empty list.</summary>
    private static bool TryParseEnumList(Type element, string text, out Array list, out string? unknown)
    {
        unknown = null;
        var words = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words is ["none"])
        {
            words = [];
        }

        list = Array.CreateInstance(element, words.Length);
        // Tests the text, not the words, because "none" and blank input both leave words empty and
        // only "none" is valid.
        if (text.Trim().Length == 0)
        {
            return false;
        }

        for (var i = 0; i < words.Length; i++)
        {
            // Each word follows the single-enum rules above. In "none A" the word none is looked
            // up as an ordinary name.
            if (!TryParse(element, words[i], null, out var e, out _))
            {
                unknown = words[i];
                return false;
            }

            list.SetValue(e, i);
        }

        return true;
    }

    /// <summary>
    /// The finite test rejects "NaN" and numbers too large for a float, such as "1e39", which
    /// parsing can turn into infinity.
    /// </summary>
    private static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryParseVector(string text, out Vector3 value)
    {
        value = default;
        var s = text.Trim();
        if (s.Length < 2 || s[0] != '(' || s[^1] != ')')
        {
            return false;
        }

        // "(1, 2.5, -3)" splits into three parts, each trimmed before parsing; "(1, 2)" gives two
        // and fails.
        var parts = s[1..^1].Split(',');
        if (parts.Length != 3
            || !TryParseFloat(parts[0].Trim(), out var x)
            || !TryParseFloat(parts[1].Trim(), out var y)
            || !TryParseFloat(parts[2].Trim(), out var z))
        {
            return false;
        }

        value = new Vector3(x, y, z);
        return true;
    }
}
