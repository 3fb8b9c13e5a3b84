using System.Text;
using Trailhaul.Platform.Input;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Texts that name the player's controls: "{@Restart}" stands for the first key (or pad control,
/// when the player last used a pad) bound to that action, so hints follow the bindings.
/// </summary>
public static class ControlText
{
    /// <summary>Whether the text holds any "{@Action}" token.</summary>
    public static bool HasTokens(string text) => text.Contains("{@", StringComparison.Ordinal);

    /// <summary>The text with each "{@Action}" token replaced by the name of the action's first key, or first pad control when gamepad is set (empty for an unbound or unknown action).</summary>
    public static string Expand(string text, ActionMap actions, bool gamepad)
    {
        if (!HasTokens(text)) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("{@", i, StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf('}', open);
            if (open < 0 || close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            string action = text[(open + 2)..close];
            string name = ControlNames.First(actions, action, gamepad);
            // a pad player without a pad control for it still has the key
            if (name.Length == 0 && gamepad) name = ControlNames.First(actions, action, false);
            sb.Append(name.Length == 0 ? action : name);
            i = close + 1;
        }
        return sb.ToString();
    }
}
