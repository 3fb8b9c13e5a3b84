using System.Numerics;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A built terrain (height grid, drawn mesh, collider mesh) kept in the user's prepared-data cache, so
/// a level's first load in a later run reads it instead of sampling the route. The key is the terrain
/// cache's own (every public field) plus the version of the code that builds terrains.
/// </summary>
internal static class TerrainPreparedData
{
    private const string Kind = "terrain";

    public static PreparedData? Current => (Engine.CurrentOrNull?.Assets as AssetDatabase)?.Prepared;

    public static string KeyOf(string buildKey)
        => "terrain|" + PreparedData.CodeVersion(typeof(LevelTerrain), typeof(HeightGrid)) + "|" + buildKey;

    public static bool TryRead(PreparedData prepared, string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TerrainBuildCache.Built? built)
    {
        built = null;
        if (prepared.TryReadSegment(Kind, key) is not { } data) return false;
        try
        {
            var r = new PreparedBlobReader(data);
            var size = new Vector2(r.Float(), r.Float());
            int rx = r.Int(), rz = r.Int();
            if (rx < 2 || rz < 2 || rx > 1024 || rz > 1024) throw new InvalidDataException("the grid's resolution is out of range");
            var grid = new HeightGrid(size, rx, rz);
            float[] heights = r.RequiredArray<float>();
            if (heights.Length != grid.Heights.Length) throw new InvalidDataException("the grid's heights do not fit its resolution");
            heights.CopyTo(grid.Heights, 0);
            Mesh visual = r.Mesh();
            Mesh? collider = r.Int() == 1 ? r.Mesh() : null;
            if (!r.AtEnd) throw new InvalidDataException("there is more data than a terrain holds");
            built = new TerrainBuildCache.Built(grid, visual, collider);
            return true;
        }
        catch (InvalidDataException ex)
        {
            Log.Info($"Prepared terrain data does not read back ({ex.Message}); the terrain is built anew.");
            return false;
        }
    }

    public static void Write(PreparedData prepared, string key, TerrainBuildCache.Built built)
    {
        var w = new PreparedBlobWriter();
        w.Float(built.Grid.Size.X);
        w.Float(built.Grid.Size.Y);
        w.Int(built.Grid.ResolutionX);
        w.Int(built.Grid.ResolutionZ);
        w.Array(built.Grid.Heights);
        w.Mesh(built.Visual);
        w.Int(built.Collider is null ? 0 : 1);
        if (built.Collider is not null) w.Mesh(built.Collider);
        prepared.Write(Kind, key, w.Written);
    }
}
