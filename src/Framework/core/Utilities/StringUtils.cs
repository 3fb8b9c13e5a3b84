/*
 * Shortens numbers for display and edits strings through extension methods. The int and double
 * overloads of ToFormatedValue funnel into the long one, which picks the unit. The affix helpers
 * and PascalToKebabCase hand back text they find nothing to change in.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Norvi.Core;

/// <summary>Number and text formatting helpers.</summary>
public static partial class StringUtils
{
    private const float C_THOUSAND = 1000.0f;
    private const float C_MILLION = 1000000.0f;

    public static string ToFormatedValue(this int value) => ToFormatedValue((long)value);

    /// <summary>
    /// The cast drops the fraction before formatting, so 999.9 shows as 999.
    /// </summary>
    public static string ToFormatedValue(this double value) => ToFormatedValue((long)value);

    /// <summary>Counts of a thousand or more as "1.50K", of a million or more as "2.35M".</summary>
    public static string ToFormatedValue(this long value)
    {
        float x = value;
        // The unit is chosen before rounding, so 999999 gives "1000.00K"; negative numbers fail
        // both tests and print in full.
        if (x / C_MILLION >= 1f) return string.Format(CultureInfo.CurrentCulture, "{0:0.00}M", x / C_MILLION);
        if (x / C_THOUSAND >= 1f) return string.Format(CultureInfo.CurrentCulture, "{0:0.00}K", x / C_THOUSAND);
        return value.ToString(CultureInfo.CurrentCulture);
    }

    public static string RemoveSuffix(this string text, string suffix, StringComparison comparisonType = StringComparison.Ordinal)
        => text.EndsWith(suffix, comparisonType) ? text[..^suffix.Length] : text;

    public static string RemovePrefix(this string text, string prefix, StringComparison comparisonType = StringComparison.Ordinal)
        => text.StartsWith(prefix, comparisonType) ? text[prefix.Length..] : text;

    /// <summary>PlayerScore to player-score, HTMLParser to html-parser, levelID to level-id.</summary>
    public static string? PascalToKebabCase(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return WordStart().Replace(text, "-$1").Trim().ToLowerInvariant();
    }

    /// <summary>
    /// The first alternative splits before a capitalised word (HTML-Parser), the second after a
    /// lowercase letter (level-ID); the lookbehind prevents a leading dash.
    /// </summary>
    [GeneratedRegex("(?<!^)([A-Z][a-z]|(?<=[a-z])[A-Z])")]
    private static partial Regex WordStart();
}
