using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Terrain.Mud;

/// <summary>
/// Stands in for the GPU in headless tests: runs the track height map's update passes on the CPU
/// the way assets/shaders/MudHeightUpdate.fs does (recover by the restore amount, then press one
/// soft-edged print), each with the values its pass was requested with.
/// </summary>
internal sealed class HeightMapReplay(int resolution)
{
    private static readonly int BrushSize = ShaderProperty.ToId("_BrushSize");
    private static readonly int PatchSize = ShaderProperty.ToId("_PatchSize");

    public readonly float[] Pressed = new float[resolution * resolution];
    public int Passes { get; private set; }

    /// <summary>Takes the texture's pending work and runs it.</summary>
    public void RunPending(CustomRenderTexture map)
    {
        (bool init, int passes) = map.TakePendingWork();
        if (init) Array.Clear(Pressed);
        for (int p = 0; p < passes; p++) Run(map.PassMaterial(p)!);
    }

    private void Run(Material values)
    {
        Passes++;
        float restore = values.GetFloat(DirtControllerBrush.RestoreAmount);
        if (restore > 0f)
        {
            for (int i = 0; i < Pressed.Length; i++) Pressed[i] = MathF.Max(Pressed[i] - restore, 0f);
        }
        Vector4 at = values.GetVector(DirtControllerBrush.DrawPosition);
        float angle = values.GetFloat(DirtControllerBrush.DrawAngle);
        Vector4 brush = values.GetVector(BrushSize), patch = values.GetVector(PatchSize);
        float reach = new Vector2(brush.X, brush.Y).Length();
        int n = resolution;
        int x0 = Math.Max(0, (int)((at.X - reach / patch.X) * n) - 1), x1 = Math.Min(n - 1, (int)((at.X + reach / patch.X) * n) + 1);
        int y0 = Math.Max(0, (int)((at.Y - reach / patch.Y) * n) - 1), y1 = Math.Min(n - 1, (int)((at.Y + reach / patch.Y) * n) + 1);
        float s = MathF.Sin(angle), c = MathF.Cos(angle);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = ((x + 0.5f) / n - at.X) * patch.X, dy = ((y + 0.5f) / n - at.Y) * patch.Y;
                float qx = MathF.Abs(c * dx - s * dy) / brush.X, qy = MathF.Abs(s * dx + c * dy) / brush.Y;
                float print = (1f - SmoothStep(0.75f, 1f, qx)) * (1f - SmoothStep(0.5f, 1f, qy));
                ref float h = ref Pressed[y * n + x];
                h = MathF.Max(h, print);
            }
        }
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
