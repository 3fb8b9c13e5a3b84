using System.Text;

namespace Trailhaul.Desktop.Ui;

/// <summary>
/// Zero-terminated UTF-8 copies of the strings drawn each frame, so steady-state text drawing
/// does not allocate. Cleared when it grows large (texts that change every frame).
/// </summary>
internal sealed class Utf8Cache
{
    private const int Limit = 512;
    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out byte[]? b)) return b;
        if (_bytes.Count >= Limit) _bytes.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        _bytes[text] = b;
        return b;
    }
}
