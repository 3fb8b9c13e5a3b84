using Raylib_cs;

namespace Trailhaul.Desktop.Ui;

/// <summary>
/// The UI's program per draw: untextured shapes use one that writes the vertex colour without a
/// texture fetch (on the software rasteriser, fetching raylib's 1x1 white texture costs about as
/// much as the rest of a UI pixel); text and textured images keep raylib's default program.
/// A switch flushes raylib's batch, so it is made only when the kind of draw changes. Main thread,
/// inside the drawing block.
/// </summary>
internal sealed unsafe class UiShading
{
    // raylib's default vertex stage feeds it; the default fragment stage multiplies this colour by white
    private static readonly byte[] FlatSource = "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n\0"u8.ToArray();
    private Shader _flat;
    private bool _loaded;
    private bool _isFlat;

    /// <summary>Untextured shapes from here on.</summary>
    public void Flat()
    {
        if (_isFlat) return;
        if (!_loaded)
        {
            fixed (byte* fs = FlatSource) _flat = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            _loaded = true;
        }
        Raylib.BeginShaderMode(_flat);
        _isFlat = true;
    }

    /// <summary>Textured quads (glyphs, images with a texture) from here on; also ends the pass's flat draws.</summary>
    public void Textured()
    {
        if (!_isFlat) return;
        Raylib.EndShaderMode();
        _isFlat = false;
    }
}
