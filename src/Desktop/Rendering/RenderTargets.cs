using Raylib_cs;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// GPU buffers of render textures. A custom render texture has two (front holds the current
/// content, back receives the next pass; they swap after each pass), and materials sample a copy
/// of the front one made once the frame's passes are done. The software rasteriser stalls a draw
/// that samples a texture some earlier drawing still on its books wrote into: it finishes
/// everything queued so far, mid-frame. A texture that only ever receives copies is never such a
/// target, so the mud ground's draws no longer wait (2-3 ms a frame on MudTracks).
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    internal sealed class Target
    {
        public RenderTexture2D Front;
        public RenderTexture2D Back;
        public bool HasBack;
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
        /// <summary>What materials sample: the front buffer's content as of the last <see cref="Publish"/> (none: the front buffer itself).</summary>
        public RlTexture Sampled;
    }

    private readonly Dictionary<RenderTexture, Target> _targets = [];
    private readonly List<RenderTexture> _sweep = [];

    /// <summary>The GL texture id materials sample for a render texture.</summary>
    public uint Current(RenderTexture rt)
    {
        Target t = Get(rt);
        return t.Sampled.Id != 0 ? t.Sampled.Id : t.Front.Texture.Id;
    }

    /// <summary>Copies the front buffer into what materials sample; call after the frame's passes on the target.</summary>
    public static void Publish(Target t)
    {
        if (t.Sampled.Id != 0) TextureCopy.FromFramebuffer(t.Front.Id, t.Sampled.Id, t.Sampled.Width, t.Sampled.Height);
    }

    public Target Get(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out Target? t))
        {
            t = new Target { Front = Create(rt) };
            if (rt is CustomRenderTexture { DoubleBuffered: true })
            {
                t.Back = Create(rt);
                t.HasBack = true;
            }
            if (rt is CustomRenderTexture && TextureCopy.Available) t.Sampled = CreateColour(rt);
            // a new target starts cleared, like a fresh texture
            Clear(t.Front, rt is CustomRenderTexture c ? c.InitializationColor : Rgba.Clear);
            if (t.HasBack) Clear(t.Back, rt is CustomRenderTexture c2 ? c2.InitializationColor : Rgba.Clear);
            Publish(t);
            _targets[rt] = t;
        }
        if (t.Wrap != rt.WrapMode || t.Filter != rt.FilterMode)
        {
            t.Wrap = rt.WrapMode;
            t.Filter = rt.FilterMode;
            Apply(t.Front.Texture, rt);
            if (t.HasBack) Apply(t.Back.Texture, rt);
            if (t.Sampled.Id != 0) Apply(t.Sampled, rt);
        }
        return t;
    }

    private static void Apply(RlTexture tex, RenderTexture rt)
    {
        Raylib.SetTextureWrap(tex, TextureCache.ToWrap(rt.WrapMode));
        Raylib.SetTextureFilter(tex, TextureCache.ToFilter(rt.FilterMode, false));
    }

    public static void Clear(RenderTexture2D target, Rgba color)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToColor(color));
        Raylib.EndTextureMode();
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    private static RenderTexture2D Create(RenderTexture rt)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        RlTexture colour = CreateColour(rt);
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) Log.Error($"Render texture '{rt.Name}' ({rt.Width}x{rt.Height} {rt.Format}) could not be made on this GPU.");
        return new RenderTexture2D { Id = fbo, Texture = colour };
    }

    private static RlTexture CreateColour(RenderTexture rt)
    {
        PixelFormat format = rt.Format == RenderTextureFormat.ARGBFloat ? PixelFormat.UncompressedR32G32B32A32 : PixelFormat.UncompressedR8G8B8A8;
        uint tex = Rlgl.LoadTexture(null, rt.Width, rt.Height, format, 1);
        return new RlTexture { Id = tex, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = format };
    }

    public static void Swap(Target t)
    {
        if (!t.HasBack) return;
        (t.Front, t.Back) = (t.Back, t.Front);
    }

    /// <summary>Frees the buffers of render textures that have been destroyed.</summary>
    public void Sweep()
    {
        _sweep.Clear();
        // the dictionary's own enumerator: its Keys collection is an object made on first use
        foreach (KeyValuePair<RenderTexture, Target> kv in _targets)
        {
            if (kv.Key.IsDestroyed) _sweep.Add(kv.Key);
        }
        foreach (RenderTexture rt in _sweep)
        {
            Unload(_targets[rt]);
            _targets.Remove(rt);
        }
    }

    private static void Unload(Target t)
    {
        Raylib.UnloadRenderTexture(t.Front);
        if (t.HasBack) Raylib.UnloadRenderTexture(t.Back);
        if (t.Sampled.Id != 0) Rlgl.UnloadTexture(t.Sampled.Id);
    }

    public void Dispose()
    {
        foreach (Target t in _targets.Values) Unload(t);
        _targets.Clear();
    }
}
