/*
 * Turns mesh files into Mesh assets through two separate entry points. LoadJson passes an object
 * with "generate" to MeshGeneratorSpec; otherwise it reads the arrays with Array and Indices and
 * checks them against the vertex count. LoadObj goes through the lines once, collects positions,
 * texture coordinates and normals, and merges the face corners into vertices that share one index.
 * Both fill vertices and triangles before normals are recalculated, compute the bounds last, and
 * report bad content as an error that names its place.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>Mesh files: *.mesh.json (arrays, or a generator) and Wavefront *.obj.</summary>
internal static class MeshFileLoader
{
    public static Asset LoadJson(AssetLoadContext context)
    {
        JObject json = context.ReadJson();
        var cx = new CompileContext { File = context.AssetPath, Database = context.Database, Types = context.Database.TypeRegistry };
        if (json["generate"] is not null)
        {
            var spec = (JObject)json.DeepClone();
            // No generator reads "format", so the check for unused fields would refuse it if it
            // stayed. Removing it from a clone leaves the token that was read unchanged.
            spec.Remove("format");
            return MeshGeneratorSpec.Generate(spec, cx);
        }
        // Only the array form gets here. Without this check a misspelt optional field, such as
        // "normal", would be ignored and the normals quietly recalculated.
        foreach (JProperty p in json.Properties())
        {
            if (p.Name is not ("format" or "vertices" or "normals" or "uv" or "triangles" or "submeshes"))
                throw context.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' in a mesh file");
        }
        Vec3[] vertices = Array(json, "vertices", cx, 3, a => new Vec3(a[0], a[1], a[2])) ?? throw context.Error(json, "missing \"vertices\"");
        Vec3[]? normals = Array(json, "normals", cx, 3, a => new Vec3(a[0], a[1], a[2]));
        Vector2[]? uv = Array(json, "uv", cx, 2, a => new Vector2(a[0], a[1]));
        // Vertices, normals and uv are parallel arrays read by the same index, so a given list
        // must match in length; an absent one is filled in below.
        if (normals is not null && normals.Length != vertices.Length) throw context.Error(json["normals"], "\"normals\" must have one entry per vertex");
        if (uv is not null && uv.Length != vertices.Length) throw context.Error(json["uv"], "\"uv\" must have one entry per vertex");

        var subMeshes = new List<int[]>();
        if (json["submeshes"] is { } subs)
        {
            if (json["triangles"] is not null) throw context.Error(json["triangles"], "give either \"triangles\" or \"submeshes\"");
            if (subs is not JArray sa) throw context.Error(subs, "\"submeshes\" must be an array of index arrays");
            foreach (JToken s in sa) subMeshes.Add(Indices(s, vertices.Length, cx));
        }
        else subMeshes.Add(Indices(json["triangles"] ?? throw context.Error(json, "missing \"triangles\""), vertices.Length, cx));

        // Without "uv" every vertex gets (0, 0), which keeps the array as long as the vertices.
        var mesh = new Mesh { Vertices = vertices, Uv = uv ?? new Vector2[vertices.Length] };
        // The count is set first, so that each index passed to SetTriangles below has its slot.
        mesh.SetSubMeshCount(subMeshes.Count);
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        if (normals is not null) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Returns null only for an absent key, which lets the caller tell optional data from an empty
    /// list. An explicit JSON null is a token that is present, so it is refused as not being an
    /// array.
    /// </summary>
    private static T[]? Array<T>(JObject json, string key, CompileContext cx, int width, Func<float[], T> make)
    {
        if (json[key] is not { } t) return null;
        if (t is not JArray arr) throw cx.Error(t, $"\"{key}\" must be an array");
        return arr.Select(e => make(ValueCompiler.Floats(e, cx, width, width, $"[{width} numbers]"))).ToArray();
    }

    /// <summary>
    /// Reads one triangle list and checks each index here, where the error can point at the exact
    /// element. An empty array passes and gives an empty sub-mesh.
    /// </summary>
    private static int[] Indices(JToken t, int vertexCount, CompileContext cx)
    {
        if (t is not JArray arr || arr.Count % 3 != 0) throw cx.Error(t, "triangles must be an array of vertex indices, three per triangle");
        var result = new int[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            int v = (int)ValueCompiler.ParseNumber(typeof(int), arr[i], cx);
            // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so
            // one comparison catches both ends of the range.
            if ((uint)v >= (uint)vertexCount) throw cx.Error(arr[i], $"vertex index {v} is outside 0..{vertexCount - 1}");
            result[i] = v;
        }
        return result;
    }

    /// <summary>
    /// Wavefront OBJ as common tools write it (right-handed, counter-clockwise front): x is mirrored
    /// and triangles reversed to fit this engine's left-handed, clockwise-front convention.
    /// </summary>
    public static Asset LoadObj(AssetLoadContext context)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(context.FullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Read failures become load errors too, so the message names the asset and the cause
            // is kept as the inner exception.
            throw new AssetLoadException(context.AssetPath, "$", $"cannot read the file: {ex.Message}", ex);
        }
        var positions = new List<Vec3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vec3>();
        var vertices = new List<Vec3>();
        var outNormals = new List<Vec3>();
        var outUv = new List<Vector2>();
        var triangles = new List<int>();
        // OBJ indexes positions, texture coordinates and normals separately, while a mesh has one
        // index for all. Each distinct triple of zero-based indices, with -1 for an absent part,
        // becomes one output vertex. Two faces that share a position but not a normal therefore
        // get two vertices and a hard edge.
        var corners = new Dictionary<(int, int, int), int>();
        bool anyNormal = false;
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string where = $"line {li + 1}";
            switch (parts[0])
            {
                case "v":
                    float[] v = Nums(parts, 3, context, where);
                    positions.Add(new Vec3(-v[0], v[1], v[2]));
                    break;
                case "vt":
                    float[] t = Nums(parts, 2, context, where);
                    texcoords.Add(new Vector2(t[0], t[1]));
                    break;
                case "vn":
                    float[] n = Nums(parts, 3, context, where);
                    // Normals are mirrored in x like the positions, otherwise they would point the
                    // wrong way on the mirrored surface.
                    normals.Add(new Vec3(-n[0], n[1], n[2]));
                    break;
                case "f":
                    if (parts.Length < 4) throw new AssetLoadException(context.AssetPath, where, "a face needs at least 3 corners");
                    // Corner gets the counts as they stand at this line, so a face can only refer
                    // to data listed above it, and negative indices count back from here.
                    var face = new int[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++)
                    {
                        (int p, int tc, int nn) = Corner(parts[i], positions.Count, texcoords.Count, normals.Count, context, where);
                        if (!corners.TryGetValue((p, tc, nn), out int index))
                        {
                            index = vertices.Count;
                            corners[(p, tc, nn)] = index;
                            vertices.Add(positions[p]);
                            outUv.Add(tc >= 0 ? texcoords[tc] : Vector2.Zero);
                            outNormals.Add(nn >= 0 ? normals[nn] : Vec3.Zero);
                            // Set once a corner names a normal; while it stays false, the zero
                            // placeholders are dropped and normals are calculated from the
                            // triangles.
                            anyNormal |= nn >= 0;
                        }
                        face[i - 1] = index;
                    }
                    // fan, reversed for the mirrored axis
                    for (int i = 1; i + 1 < face.Length; i++) triangles.AddRange([face[0], face[i + 1], face[i]]);
                    break;
                default:
                    break; // groups, materials and smoothing are not needed
            }
        }
        var mesh = new Mesh { Vertices = [.. vertices], Uv = [.. outUv], Triangles = [.. triangles] };
        if (anyNormal) mesh.Normals = [.. outNormals];
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Reads the first count numbers after the keyword in parts[0], hence the count + 1. Further
    /// numbers on the line are ignored, such as a fourth value after a position.
    /// </summary>
    private static float[] Nums(string[] parts, int count, AssetLoadContext context, string where)
    {
        if (parts.Length < count + 1) throw new AssetLoadException(context.AssetPath, where, $"'{parts[0]}' needs {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                throw new AssetLoadException(context.AssetPath, where, $"'{AssetLoadException.Excerpt(parts[i + 1])}' is not a number");
            // TryParse accepts words such as NaN and Infinity, which would spread into the bounds
            // and normals.
            if (!float.IsFinite(r[i]))
                throw new AssetLoadException(context.AssetPath, where, $"'{AssetLoadException.Excerpt(parts[i + 1])}' is not a finite number");
        }
        return r;
    }

    /// <summary>
    /// Splits a corner written as p, p/t, p//n or p/t/n into zero-based indices. With enough data
    /// listed, "3//2" gives (2, -1, 1).
    /// </summary>
    private static (int, int, int) Corner(string text, int np, int nt, int nn, AssetLoadContext context, string where)
    {
        string[] f = text.Split('/');
        int Index(int k, int count)
        {
            // A part that is missing or left empty between slashes is reported as -1, not as an
            // error.
            if (k >= f.Length || f[k].Length == 0) return -1;
            if (!int.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
                throw new AssetLoadException(context.AssetPath, where, $"'{AssetLoadException.Excerpt(text)}' is not a face corner");
            // Positive indices count from 1 and negative ones back from the latest entry: with 8
            // positions read, -1 gives 8 - 1 = 7, the last. Zero has no meaning in either scheme
            // and was refused above.
            int idx = i > 0 ? i - 1 : count + i;
            if ((uint)idx >= (uint)count) throw new AssetLoadException(context.AssetPath, where, $"'{AssetLoadException.Excerpt(text)}' refers past the listed data");
            return idx;
        }
        // An index out of range has already thrown, so a negative result here only means an absent
        // part. That is allowed for texture coordinate and normal, but not for the position.
        int p = Index(0, np);
        if (p < 0) throw new AssetLoadException(context.AssetPath, where, $"'{AssetLoadException.Excerpt(text)}' has no position index");
        return (p, Index(1, nt), Index(2, nn));
    }
}
