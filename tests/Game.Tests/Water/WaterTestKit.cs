using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Tests.Water;

/// <summary>Collects log lines while alive.</summary>
internal sealed class WaterLog : ILogSink, IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = [];

    public WaterLog()
    {
        Log.ToConsole = false;
        Log.AddSink(this);
    }

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => Log.RemoveSink(this);
}

internal static class WaterTestKit
{
    public static SpindraDescriptor Descriptor(int rx = 50, int rz = 50)
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        if (rx != 50 || rz != 50) d.SetResolution(rx, rz);
        return d;
    }

    /// <summary>A surface object with its renderer parts, started (and so initialized) by one empty frame.</summary>
    public static SpindraSurface Surface(Engine engine, SpindraDescriptor? descriptor, Action<SpindraSurface>? configure = null, string name = "Pool")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        SpindraSurface s = go.AddComponent<SpindraSurface>();
        s.Descriptor = descriptor;
        configure?.Invoke(s);
        engine.Frame(0f);
        return s;
    }

    /// <summary>Frames of exactly one physics step each.</summary>
    public static void Steps(this Engine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.Frame(0.02f);
    }

    public static int GhostIndex(SpindraSurface s, int gx, int gz) => gx * s.ResolutionZGhost + gz;

    public static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}

/// <summary>
/// The substep written the plain way, cell by cell on 2-D arrays, exactly in the documented
/// order. The fast kernel must reproduce it bit for bit.
/// </summary>
internal sealed class ReferenceWave
{
    public readonly int NX, NZ;
    public readonly float[,] H, V, A;
    public readonly bool[] Fixed;
    public float Energy;
    public bool Awake;

    public ReferenceWave(SpindraSurface s)
    {
        NX = s.ResolutionX;
        NZ = s.ResolutionZ;
        H = new float[NX + 2, NZ + 2];
        V = new float[NX, NZ];
        A = new float[NX, NZ];
        Fixed = (bool[])s.FixedGridRef!.Clone();
        for (int gx = 0; gx < NX + 2; gx++)
            for (int gz = 0; gz < NZ + 2; gz++)
                H[gx, gz] = s.GetHeightIncludeGhostCells(gx, gz);
        for (int x = 0; x < NX; x++)
            for (int z = 0; z < NZ; z++)
                V[x, z] = s.GetVelocity(x, z);
    }

    public void Step(float h, float c, float sx, float sz, float waveSmoothness, float damping)
    {
        float k = c * c / (sx * sz);
        float l = (1f - waveSmoothness) * MathF.Min(sx, sz);
        Energy = 0f;
        for (int gx = 1; gx <= NX; gx++)
            for (int gz = 1; gz <= NZ; gz++)
                A[gx - 1, gz - 1] = 0.25f * (((H[gx - 1, gz] + H[gx + 1, gz]) + H[gx, gz - 1]) + H[gx, gz + 1]) - H[gx, gz];
        for (int gx = 0; gx <= NX + 1; gx++)
        {
            for (int gz = 0; gz <= NZ + 1; gz++)
            {
                bool interior = gx >= 1 && gx <= NX && gz >= 1 && gz <= NZ;
                if (interior)
                {
                    int x = gx - 1, z = gz - 1;
                    float a = A[x, z];
                    float e0 = a > l ? a - l : 0f;
                    float e = a < -l ? l + a + e0 : e0;
                    V[x, z] = V[x, z] + h * (k * (a - e) - damping * V[x, z]);
                    Energy = Energy + (V[x, z] * V[x, z]) * 0.5f;
                    if (!Fixed[x + z * NX])
                    {
                        H[gx, gz] = H[gx, gz] + (e + h * V[x, z]);
                        if (H[gx, gz] != 0.001f) Awake = true;
                    }
                }
                else
                {
                    int dx = gx == 0 ? 1 : gx == NX + 1 ? -1 : 0;
                    int nz; float s;
                    if (gz == 0) { nz = 1; s = sz; }
                    else if (gz == NZ + 1) { nz = NZ; s = sz; }
                    else { nz = gz; s = sx; }
                    H[gx, gz] = (h * c * H[gx + dx, nz] + s * H[gx, gz]) / (h * c + s);
                }
            }
        }
    }
}
