/*
 * Turns every live particle into a textured quad facing the camera and sends it through raylib's
 * immediate-mode batch. Prewarm runs the same calls once per emitter at load, and Draw runs each
 * frame with the camera's matrices put in place of the batch's own. Both change culling and depth
 * writes and set them back at the end. Because the batch only queues vertices, it has to be
 * flushed before such state changes on either side of a system's quads.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Draws particles as camera-facing quads through raylib's batch (unlit, depth-tested, no depth writes).</summary>
internal sealed class ParticleDrawer(TextureCache textures) : IDisposable
{
    /// <summary>
    /// Particles submitted by the last Draw; stays 0 when there are no systems, and leaves out
    /// systems the camera's layer mask rejects.
    /// </summary>
    public int LastParticleCount { get; private set; }

    /// <summary>Uploads every emitter's texture and draws once in its blend state (a zero-area quad), at level load.</summary>
    public void Prewarm(RenderWorld world)
    {
        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // Takes systems with no particles yet and those on hidden layers too, since either may
        // show up later in play.
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            uint tex = ps.Texture is null ? textures.Dot.Id : textures.Resolve(ps.Texture);
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            // every call the particle loop makes: a native call's first use sets up its stub
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (int v = 0; v < 4; v++)
            {
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(0, 0, 0);
            }
            Rlgl.End();
            // Queued vertices reach the GPU only at a flush, so without this the draw would not
            // happen in this emitter's blend state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw(RenderWorld world, Camera cam, in Matrix4x4 view, in Matrix4x4 proj)
    {
        LastParticleCount = 0;
        IReadOnlyList<ParticleSystem> systems = world.ParticleSystems;
        if (systems.Count == 0) return;

        // Whatever was queued earlier must be drawn with its own matrices and depth state before
        // they are replaced.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection();
        Matrix4x4 savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Space.ToGl(proj));
        Rlgl.SetMatrixModelView(Space.ToGl(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();

        // camera axes in GL space: the rows of the view rotation
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        int mask = cam.CullingMask;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            // The mask has one bit per layer: layer 3 is drawn only if bit 8 is set.
            if (ps.ParticleCount == 0 || (mask & (1 << ps.GameObject.Layer)) == 0) continue;
            uint tex = ps.Texture is null ? textures.Dot.Id : textures.Resolve(ps.Texture);
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            // Only the particle's centre goes through this matrix; the quad's size and rotation
            // are not touched by the emitter's transform.
            Matrix4x4 ltw = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            ReadOnlySpan<Particle> particles = ps.Particles;
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                Vec3 pos = local ? Vector3.Transform(p.Position, ltw) : p.Position;
                Vector3 c = Space.ToGl(pos);
                float half = ps.SizeOf(p) * 0.5f;
                // Scaling by half here makes a and b the quad's half-edges. With size 2 and
                // rotation 0 they are right and up, so the corners lie one unit out each way; a
                // quarter turn makes them up and minus right.
                float cos = MathF.Cos(p.Rotation) * half, sin = MathF.Sin(p.Rotation) * half;
                Vector3 a = right * cos + up * sin;
                Vector3 b = up * cos - right * sin;
                Rgba col = ps.ColorOf(p);
                Color color = RenderTargets.ToColor(col);
                // Makes room for a whole quad first, so a full batch is flushed between quads and
                // not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(0, 0); Vertex(c - a + b);
                Rlgl.TexCoord2f(0, 1); Vertex(c - a - b);
                Rlgl.TexCoord2f(1, 1); Vertex(c + a - b);
                Rlgl.TexCoord2f(1, 0); Vertex(c + a + b);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Draws this system's quads while its blend mode and the camera matrices still hold.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            LastParticleCount += particles.Length;
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Nothing to free: the textures belong to the cache, which the scene renderer disposes.
    /// </summary>
    public void Dispose() { }
}
