/*
 * Builds the whole demo scene in code. Build sets the fog, camera and lights, then the solid
 * objects, and hands the panel, flag, fountain and canvas to one helper each. Solid,
 * StandardMaterial and AddPointLight do the repeated assembly, and the behaviours added along the
 * way supply the motion. Some links are plain strings that DemoGuiPanel looks up: the tag
 * MainCamera and the object name Sparks have to match on both sides.
 */
using System.Numerics;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Scenes;

/// <summary>
/// The renderer's showcase and smoke scene: lit and shadowed objects (static ones batched),
/// a panel whose texture a shader repaints every frame, a waving dynamic mesh, particles with
/// a child emitter, point lights, canvas widgets and an immediate-mode GUI panel.
/// </summary>
internal static class DemoScene
{
    public static void Build()
    {
        RenderSettings settings = RenderSettings.Current;
        // The camera stands about 16 units from the centre and the objects within about 11 of it,
        // so fog starting at 40 leaves them clear.
        settings.FogStart = 40f;
        settings.FogEnd = 160f;

        // DemoGuiPanel finds the camera by this tag and then expects a DemoOrbit on it.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vec3(0f, 7f, -15f);
        // This is the same point DemoOrbit turns around, so the centre stays in view through the
        // whole circle. Change both together.
        cam.Transform.LookAt(new Vec3(0f, 1.5f, 0f), VecUtil.Up);
        cam.AddComponent<DemoOrbit>();

        var sun = new GameObject("Sun");
        Light sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Intensity = 1.05f;
        sunLight.Color = new Rgba(1f, 0.96f, 0.88f);
        sunLight.Shadows = LightShadows.Soft;
        sunLight.ShadowStrength = 0.85f;
        sun.Transform.Rotation = QuatUtil.Euler(50f, -35f, 0f);

        AddPointLight("Warm light", new Vec3(-4f, 1.5f, -2f), new Rgba(1f, 0.55f, 0.2f), 2.2f, 7f);
        AddPointLight("Cool light", new Vec3(5f, 1.2f, 1f), new Rgba(0.3f, 0.7f, 1f), 2.5f, 7f);

        // ground: checker albedo with a noisy detail map, tiled
        var ground = Solid("Ground", PlaneGridMesh.Create(new Vector2(60f, 60f), 2, 2), Vec3.Zero, StandardMaterial(new Rgba(0.55f, 0.62f, 0.45f)));
        // StandardMaterial made this material for the ground alone, so the edits below touch no
        // other object.
        Material gm = ground.GetComponent<MeshRenderer>()!.SharedMaterial!;
        gm.MainTexture = DemoTextures.Checker(64, new Rgba(1f, 1f, 1f), new Rgba(0.78f, 0.8f, 0.74f), 8);
        gm.MainTextureScale = new Vector2(12f, 12f);
        gm.SetTexture(ShaderProperty.DetailAlbedoMap, DemoTextures.Noise(128, 7));
        gm.SetTextureScale(ShaderProperty.DetailAlbedoMap, new Vector2(20f, 20f));
        ground.GetComponent<MeshRenderer>()!.IsStatic = true;

        // a row of static crates sharing one material: merged into one draw call
        Material crate = StandardMaterial(new Rgba(0.75f, 0.5f, 0.28f));
        crate.MainTexture = DemoTextures.Planks(64);
        crate.SetFloat("_Glossiness", 0.15f);
        // One mesh serves the crates and the spinning box, so changing its vertices would alter
        // them all.
        Mesh box = BoxMesh.Create(Vec3.One);
        for (int i = 0; i < 7; i++)
        {
            // The row runs from x = -9 to x = 9 in steps of 3, with crate 3 at x = 0. The height
            // 0.5 is half a crate, which rests it on the ground at y = 0.
            var c = Solid("Crate " + i, box, new Vec3(-9f + i * 3f, 0.5f, 6f), crate);
            c.Transform.Rotation = QuatUtil.Euler(0f, i * 17f, 0f);
            // A static object has to stay where it is put, so the crates get no moving behaviour.
            c.GetComponent<MeshRenderer>()!.IsStatic = true;
        }

        var spinner = Solid("Spinning box", box, new Vec3(-3.5f, 1.6f, 0f), StandardMaterial(new Rgba(0.85f, 0.2f, 0.22f)));
        // Half the diagonal of a 1.6 cube is about 1.39, less than its height of 1.6, so no corner
        // dips into the ground while it turns.
        spinner.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        spinner.AddComponent<DemoSpin>();

        // The height 1.2 becomes the low point of the bounce, because DemoBounce reads it in
        // Start; the ball then moves between 1.2 and 2.7.
        var ball = Solid("Ball", SphereMesh.Create(1f, 32, 20), new Vec3(3.5f, 1.2f, -0.5f), StandardMaterial(new Rgba(0.2f, 0.45f, 0.9f)));
        // Goes through the shared material, which belongs to the ball alone.
        ball.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Glossiness", 0.8f);
        ball.AddComponent<DemoBounce>();

        var pillar = Solid("Pillar", CylinderMesh.Create(0.5f, 4f, 24), new Vec3(0f, 2f, 3f), StandardMaterial(new Rgba(0.9f, 0.88f, 0.8f)));
        Material glow = pillar.GetComponent<MeshRenderer>()!.SharedMaterial!;
        glow.SetColor(ShaderProperty.EmissionColor, new Rgba(0.05f, 0.03f, 0f));

        BuildPaintedPanel();
        BuildFlag();
        BuildFountain();
        BuildCanvas();
        new GameObject("Demo GUI").AddComponent<DemoGuiPanel>();
    }

    private static void BuildPaintedPanel()
    {
        var crt = new CustomRenderTexture(256, 256)
        {
            Name = "Painted panel",
            Material = new Material("DemoPaint"),
            InitializationColor = new Rgba(0.05f, 0.05f, 0.12f),
            WrapMode = TextureWrapMode.Clamp,
        };
        crt.Initialize();
        // Unlit, so the scene's lights don't tint the painting, and double-sided because the
        // camera also passes behind it.
        Material panel = new(ShaderCatalog.Unlit) { MainTexture = crt, DoubleSided = true };
        var quad = Solid("Painted panel", PlaneGridMesh.Create(new Vector2(4f, 4f), 2, 2), new Vec3(0f, 2.6f, 6.5f), panel);
        // The grid mesh lies flat, as the ground uses it, so a quarter turn about X stands it
        // upright.
        quad.Transform.Rotation = QuatUtil.Euler(-90f, 0f, 0f);
        quad.AddComponent<DemoPainter>().Target = crt;
    }

    private static void BuildFlag()
    {
        Material cloth = StandardMaterial(new Rgba(0.95f, 0.8f, 0.2f));
        cloth.DoubleSided = true;
        // The width of 3 goes with the 1.5 offset in DemoWave, which holds the edge at X = -1.5
        // still. The fine grid gives the wave enough vertices to bend smoothly. The mesh is made
        // for the flag alone, since DemoWave rewrites it.
        Mesh mesh = PlaneGridMesh.Create(new Vector2(3f, 2f), 24, 16);
        mesh.IsDynamic = true;
        var flag = Solid("Flag", mesh, new Vec3(6.5f, 3f, 4f), cloth);
        // Standing the grid up turns the local Y that DemoWave moves into a horizontal direction,
        // so the cloth flaps sideways instead of up and down.
        flag.Transform.Rotation = QuatUtil.Euler(-90f, -20f, 0f);
        flag.AddComponent<DemoWave>();
    }

    private static void BuildFountain()
    {
        var root = new GameObject("Fountain");
        root.Transform.Position = new Vec3(0f, 0.2f, -2f);
        // Tips the emitter a quarter turn about X, from facing horizontally to facing vertically.
        root.Transform.Rotation = QuatUtil.Euler(-90f, 0f, 0f);
        ParticleSystem water = root.AddComponent<ParticleSystem>();
        water.EmissionRate = 120f;
        water.StartSpeed = new FloatRange(5f, 7f);
        // With 120 drops a second living at most 1.6 s, about 192 are alive at once.
        water.StartLifetime = new FloatRange(1.2f, 1.6f);
        water.StartSize = new FloatRange(0.25f, 0.4f);
        water.StartColor = new Rgba(0.6f, 0.85f, 1f, 0.9f);
        water.GravityModifier = 1f;
        water.ShapeAngle = 12f;
        water.SimulationSpace = ParticleSimulationSpace.World;

        // DemoGuiPanel looks this name up for its burst button.
        var sparks = new GameObject("Sparks");
        // Passing false keeps the child's local pose, so the sparks take over the fountain's
        // position and its tilt.
        sparks.Transform.SetParent(root.Transform, false);
        ParticleSystem s = sparks.AddComponent<ParticleSystem>();
        s.EmissionRate = 40f;
        s.StartSpeed = new FloatRange(1f, 3f);
        s.StartLifetime = new FloatRange(0.6f, 1.1f);
        s.StartSize = new FloatRange(0.08f, 0.16f);
        s.StartColor = new Rgba(1f, 0.75f, 0.3f);
        s.ShapeAngle = 80f;
        s.Additive = true;
        // These 30 come on top of the steady rate: over one duration of 2 s that makes 40 * 2 + 30
        // = 110 sparks.
        s.Bursts = [new ParticleBurst(0f, 30)];
        s.Duration = 2f;
    }

    private static void BuildCanvas()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();

        var bar = new GameObject("Title bar");
        RectTransform br = bar.AddComponent<RectTransform>();
        bar.Transform.SetParent(canvasGo.Transform, false);
        // The anchors span the top edge, so SizeDelta.X = 0 means exactly the canvas width and 110
        // is the height. The pivot at the top lets the bar hang down from that edge.
        br.AnchorMin = new Vector2(0f, 1f);
        br.AnchorMax = new Vector2(1f, 1f);
        br.Pivot = new Vector2(0.5f, 1f);
        br.SizeDelta = new Vector2(0f, 110f);
        bar.AddComponent<Image>().Color = new Rgba(0.08f, 0.1f, 0.16f, 0.82f);

        var title = new GameObject("Title");
        RectTransform tr = title.AddComponent<RectTransform>();
        title.Transform.SetParent(bar.Transform, false);
        tr.Stretch();
        Text text = title.AddComponent<Text>();
        text.Value = "Trailhaul renderer demo";
        text.FontSize = 56;
        text.Color = new Rgba(1f, 0.8f, 0.25f);

        var meter = new GameObject("Progress");
        RectTransform mr = meter.AddComponent<RectTransform>();
        meter.Transform.SetParent(canvasGo.Transform, false);
        // Both anchors meet at the bottom centre, so SizeDelta is the real size, 700 by 36, and
        // the bar sits 40 above the edge.
        mr.AnchorMin = mr.AnchorMax = new Vector2(0.5f, 0f);
        mr.Pivot = new Vector2(0.5f, 0f);
        mr.AnchoredPosition = new Vector2(0f, 40f);
        mr.SizeDelta = new Vector2(700f, 36f);
        meter.AddComponent<Image>().Color = new Rgba(0.1f, 0.1f, 0.12f, 0.85f);
        var fill = new GameObject("Fill");
        RectTransform fr = fill.AddComponent<RectTransform>();
        // As a child of the meter that stretches to fill it, the green bar covers the dark backing
        // in proportion to its fill.
        fill.Transform.SetParent(meter.Transform, false);
        fr.Stretch();
        Image fi = fill.AddComponent<Image>();
        fi.Color = new Rgba(0.3f, 0.85f, 0.4f);
        fi.Type = ImageType.Filled;
        fi.FillMethod = FillMethod.Horizontal;
        // DemoFill drives the Image on its own object, so it has to sit here and not on the meter.
        fill.AddComponent<DemoFill>();
    }

    private static void AddPointLight(string name, Vec3 position, Rgba color, float intensity, float range)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Light l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
    }

    /// <summary>
    /// Makes a new material on each call, so an object can be changed without affecting the others;
    /// to share one, as the crates do, keep the result and pass it on.
    /// </summary>
    private static Material StandardMaterial(Rgba color) => new(ShaderCatalog.Standard) { Color = color };

    /// <summary>
    /// Assigns the mesh and material as shared, so later edits to the instances the caller passed
    /// in show on the object. The object is returned for adding rotation, flags or behaviours.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Vec3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
