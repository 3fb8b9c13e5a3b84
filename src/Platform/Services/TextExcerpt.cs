namespace Trailhaul.Platform.Services;

/// <summary>Input quoted in a message is cut to a readable length: the start is kept and the full length said.</summary>
public static class TextExcerpt
{
    /// <summary>The text itself when it fits in <paramref name="max"/> characters, else its start and "... (N characters)".</summary>
    public static string Of(string text, int max = 200)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= max) return text;
        string tail = $"... ({text.Length} characters)";
        return string.Concat(text.AsSpan(0, Math.Max(1, max - tail.Length)), tail);
    }
}
