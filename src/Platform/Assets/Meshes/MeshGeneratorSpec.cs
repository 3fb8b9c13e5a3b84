/*
 * Turns a JSON object that names a generator and its settings into a Mesh, reusing earlier
 * results. Generate writes the object as a text key, looks it up in Generated under a lock, and on
 * a miss calls GenerateNew; the caller gets a copy either way. GenerateNew picks the generator by
 * name and reads the settings through Params, which supplies defaults, checks ranges and records
 * the names read. Only after those reads can CheckAllUsed tell which fields nobody asked for.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>A mesh written as {"generate": "box", "size": [1, 1, 1]} and the like.</summary>
internal static class MeshGeneratorSpec
{
    // Generators are pure functions of their settings, and every level template repeats the truck's
    // dentable panels: each set of settings is generated once and later compiles get copies (own
    // arrays and stand-ins, as a new generation gives them), made at a fraction of the cost.
    private static readonly Dictionary<string, Mesh> Generated = new(StringComparer.Ordinal);

    public static Mesh Generate(JObject spec, CompileContext cx)
    {
        string key = KeyOf(spec);
        lock (Generated)
        {
            if (Generated.TryGetValue(key, out Mesh? made)) return Copy(made);
        }
        // Generation runs outside the lock, so a slow mesh does not hold up other threads. Two
        // threads may then generate the same settings at once; the later one replaces the entry
        // with an equal mesh. A spec that fails throws before anything is stored, so each use of
        // it reports its own error.
        Mesh mesh = GenerateNew(spec, cx);
        lock (Generated) Generated[key] = mesh;
        return Copy(mesh);
    }

    /// <summary>
    /// One builder per thread, reused between calls, so KeyOf needs no lock. It starts as null on
    /// each thread and is created on first use, since an initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] private static System.Text.StringBuilder? t_key;

    // every setting of the generator's object, unambiguously (the JSON writer costs several times as much)
    private static string KeyOf(JObject spec)
    {
        System.Text.StringBuilder b = t_key ??= new System.Text.StringBuilder(256);
        b.Clear();
        Append(b, spec);
        return b.ToString();
    }

    /// <summary>
    /// Appends a token and its children in document order. The same settings in another order, or
    /// with a default written out, give another key and are generated separately. The object
    /// {"generate": "box"} becomes {8:generate8,3:box}.
    /// </summary>
    private static void Append(System.Text.StringBuilder b, JToken token)
    {
        switch (token)
        {
            case JObject o:
                b.Append('{');
                foreach (JProperty p in o.Properties())
                {
                    // The length in front marks where the name ends, so a name that contains
                    // braces, digits or colons cannot be mistaken for structure.
                    b.Append(p.Name.Length).Append(':').Append(p.Name);
                    Append(b, p.Value);
                }
                b.Append('}');
                break;
            case JArray a:
                b.Append('[');
                foreach (JToken item in a) Append(b, item);
                b.Append(']');
                break;
            case JValue v:
                string text = v.Value switch
                {
                    double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                    null => "",
                    object other => other.ToString() ?? "",
                };
                // The token type keeps equal texts apart: the integer 1 gives 6,1:1, the number
                // 1.0 gives 7,1:1 and the string "1" gives 8,1:1.
                b.Append((int)v.Type).Append(',').Append(text.Length).Append(':').Append(text);
                break;
        }
    }

    // as new as a generation: own arrays, own stand-ins (recorded against the copy's own arrays)
    private static Mesh Copy(Mesh mesh)
    {
        Mesh copy = mesh.Clone();
        if (mesh.TryGetStandIns(out Mesh? standIn, out Mesh? shadow))
        {
            MeshDetail[] distant = mesh.DistantLevels.ToArray();
            // Only the mesh of each level is replaced and its other values are kept. ToArray made
            // a new array, so this does not write to the cached mesh's levels.
            for (int i = 0; i < distant.Length; i++) distant[i] = distant[i] with { Mesh = Copy(distant[i].Mesh) };
            copy.SetStandIn(standIn is null ? null : Copy(standIn), shadow is null ? null : Copy(shadow), distant);
        }
        return copy;
    }

    /// <summary>
    /// Needs "generate" to be present, which LoadJson checks before it calls. The settings are read
    /// while the switch arm's arguments are evaluated, so a bad value is reported before an unknown
    /// field.
    /// </summary>
    private static Mesh GenerateNew(JObject spec, CompileContext cx)
    {
        JToken kindToken = spec["generate"]!;
        if (kindToken.Type != JTokenType.String) throw cx.Error(kindToken, "\"generate\" must name a generator");
        string kind = kindToken.Value<string>()!;
        var reader = new Params(spec, cx);
        Mesh mesh = kind switch
        {
            "box" => BoxMesh.Create(reader.Vec3("size", Vec3.One), reader.NonNegative("cellSize", 0f), reader.NonNegative("radius", 0f), reader.Int("radiusSegments", 3, 1)),
            "cylinder" => CylinderMesh.Create(reader.Positive("radius", 0.5f), reader.Positive("height", 1f), reader.Int("segments", 24, 3)),
            "sphere" => SphereMesh.Create(reader.Positive("radius", 0.5f), reader.Int("segments", 24, 3), reader.Int("rings", 16, 2)),
            "capsule" => CapsuleMesh.Create(reader.Positive("radius", 0.5f), reader.Positive("height", 2f), reader.Int("segments", 24, 3), reader.Int("rings", 8, 1)),
            "plane" => PlaneGridMesh.Create(reader.Vec2("size", Vector2.One), reader.Resolution().X, reader.Resolution().Z),
            "heightfield" => HeightField(reader, spec, cx),
            "extrude" => ExtrudedMesh.Create(reader.Outline(), reader.Positive("depth", 1f)),
            "lathe" => Lathe(reader, spec, cx),
            "cone" => ConeMesh.Create(reader.Positive("radius", 0.5f), reader.Positive("height", 1f), reader.Int("segments", 16, 3)),
            "hillring" => HillRingMesh.Create(reader.Positive("radius", 400f), reader.Positive("height", 40f), reader.Positive("width", 120f),
                reader.Int("segments", 96, 8), reader.Int("seed", 1, 0), reader.Positive("bumps", 9f), reader.Float("apron", 0f)),
            _ => throw cx.Error(kindToken, $"unknown mesh generator '{kind}' (box, cylinder, sphere, capsule, plane, heightfield, extrude, lathe, cone, hillring)"),
        };
        // Has to follow the switch, whose reads fill the used set. A field is thus judged per
        // generator: "segments" passes for a cylinder but is an error for a box.
        reader.CheckAllUsed();
        mesh.Name = kind;
        return mesh;
    }

    private static Mesh HeightField(Params reader, JObject spec, CompileContext cx)
    {
        Vector2 size = reader.Vec2("size", Vector2.One);
        (int rx, int rz) = reader.Resolution();
        if (spec["heights"] is { } h)
        {
            // Marked by hand because the array is read directly from spec. Returning from this
            // branch leaves "amplitude" and "wavelength" unread, so giving either together with
            // "heights" is an error.
            reader.Use("heights");
            if (h is not JArray arr || arr.Count != rx * rz) throw cx.Error(h, $"\"heights\" must hold {rx * rz} numbers (resolution x times z, x running fastest)");
            float[] heights = arr.Select(t => (float)ValueCompiler.ParseNumber(typeof(float), t, cx)).ToArray();
            return HeightFieldMesh.Create(size, rx, rz, heights);
        }
        // waves: a * sin(2 pi x / wavelength) * cos(2 pi z / wavelength)
        float amplitude = reader.Float("amplitude", 0f);
        // Must be above 0 because the wave divides by it.
        float wavelength = reader.Positive("wavelength", 1f);
        return HeightFieldMesh.Create(size, rx, rz, (x, z) =>
        {
            // The same centred position that HeightFieldMesh gives the vertex, so the wave is
            // measured from the grid's middle. With size 4, 5 vertices and wavelength 4, x = 3
            // lies at (0.75 - 0.5) * 4 = 1, a quarter wave, where the sine is 1. Resolution is at
            // least 2, so neither divisor is 0.
            float px = (x / (float)(rx - 1) - 0.5f) * size.X, pz = (z / (float)(rz - 1) - 0.5f) * size.Y;
            return amplitude * MathF.Sin(MathF.Tau * px / wavelength) * MathF.Cos(MathF.Tau * pz / wavelength);
        });
    }

    private static Mesh Lathe(Params reader, JObject spec, CompileContext cx)
    {
        Vector2[] profile = reader.Points("profile", 2, "\"profile\" must list at least 2 points [radius, height]");
        // LatheMesh refuses a negative radius as well, but its exception knows nothing of the
        // file; this one points at the profile.
        if (profile.Any(p => p.X < 0f)) throw cx.Error(spec["profile"], "\"profile\" radii must be 0 or more");
        return LatheMesh.Create(profile, reader.Int("segments", 24, 3));
    }

    /// <summary>Reads generator parameters and remembers which were used, so a misspelt one is an error.</summary>
    private sealed class Params(JObject spec, CompileContext cx)
    {
        /// <summary>
        /// Starts with "generate" because GenerateNew reads that field itself, not through this
        /// class.
        /// </summary>
        private readonly HashSet<string> _used = ["generate"];

        public void Use(string key) => _used.Add(key);

        public void CheckAllUsed()
        {
            foreach (JProperty p in spec.Properties())
            {
                if (!_used.Contains(p.Name)) throw cx.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' for the '{spec["generate"]}' generator");
            }
        }

        public float Float(string key, float fallback)
        {
            _used.Add(key);
            return spec[key] is { } t ? (float)ValueCompiler.ParseNumber(typeof(float), t, cx) : fallback;
        }

        public float NonNegative(string key, float fallback)
        {
            float v = Float(key, fallback);
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // refused too. Positive and the size readers do the same.
            if (!(v >= 0f)) throw cx.Error(spec[key], $"\"{key}\" must be 0 or more");
            return v;
        }

        public float Positive(string key, float fallback)
        {
            float v = Float(key, fallback);
            if (!(v > 0f)) throw cx.Error(spec[key], $"\"{key}\" must be greater than 0");
            return v;
        }

        public int Int(string key, int fallback, int min)
        {
            _used.Add(key);
            int v = spec[key] is { } t ? (int)ValueCompiler.ParseNumber(typeof(int), t, cx) : fallback;
            // The upper limit holds for every setting read here, the seed included, and keeps a
            // typing slip from asking for an enormous mesh.
            if (v < min || v > 4096) throw cx.Error(spec[key], $"\"{key}\" must be {min} to 4096");
            return v;
        }

        public Vec3 Vec3(string key, Vec3 fallback)
        {
            _used.Add(key);
            if (spec[key] is not { } t) return fallback;
            float[] v = ValueCompiler.Floats(t, cx, 3, 3, $"\"{key}\" [x, y, z]");
            if (v.Any(x => !(x > 0f))) throw cx.Error(t, $"\"{key}\" must be positive");
            return new Vec3(v[0], v[1], v[2]);
        }

        public Vector2 Vec2(string key, Vector2 fallback)
        {
            _used.Add(key);
            if (spec[key] is not { } t) return fallback;
            float[] v = ValueCompiler.Floats(t, cx, 2, 2, $"\"{key}\" [x, z]");
            if (v.Any(x => !(x > 0f))) throw cx.Error(t, $"\"{key}\" must be positive");
            return new Vector2(v[0], v[1]);
        }

        /// <summary>
        /// The plane case calls this twice, once per axis; that is harmless, since adding a name to
        /// the set again changes nothing. The default of 2 by 2 is a single quad.
        /// </summary>
        public (int X, int Z) Resolution()
        {
            _used.Add("resolution");
            if (spec["resolution"] is not { } t) return (2, 2);
            float[] v = ValueCompiler.Floats(t, cx, 2, 2, "\"resolution\" [vertices along x, vertices along z]");
            // The comparison with Floor refuses fractions and also NaN, which is unequal to
            // itself. The casts below are therefore exact.
            if (v.Any(x => x < 2 || x > 4096 || x != MathF.Floor(x))) throw cx.Error(t, "\"resolution\" counts vertices per axis: whole numbers 2 to 4096");
            return ((int)v[0], (int)v[1]);
        }

        public Vector2[] Outline() => Points("outline", 3, "\"outline\" must list at least 3 points [x, y]");

        public Vector2[] Points(string key, int least, string message)
        {
            _used.Add(key);
            // A missing key has no token to point at, so the error falls back to the whole
            // generator object.
            if (spec[key] is not JArray arr || arr.Count < least) throw cx.Error(spec[key] ?? spec, message);
            return arr.Select(p =>
            {
                float[] v = ValueCompiler.Floats(p, cx, 2, 2, "a point [x, y]");
                return new Vector2(v[0], v[1]);
            }).ToArray();
        }
    }
}
