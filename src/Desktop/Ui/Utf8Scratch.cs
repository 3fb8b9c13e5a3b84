using System.Text;

namespace Trailhaul.Desktop.Ui;

/// <summary>
/// A zero-terminated UTF-8 copy of a string for raylib's text calls, written into one reused
/// buffer: text that changes (a speed readout, a timer) costs no allocation, not even the first
/// time a value shows. The bytes are valid until the next call.
/// </summary>
internal sealed class Utf8Scratch
{
    private byte[] _bytes = new byte[1024];

    public byte[] Get(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
        _bytes[written] = 0;
        return _bytes;
    }
}
