using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Sits on a mud or snow patch's trigger volume. While the truck is inside it stamps one tyre
/// per physics step into the track height map and lets the map recover in ticks; when the truck
/// drives in, it coats the truck's tyres.
/// </summary>
public sealed class DirtControllerBrush : Behaviour
{
    private const int TruckLayer = 9;
    private const float RestoreAmountPerTick = 0.004f;
    private const float TicksPerRestorePeriod = 250f;
    private const float DegreesToRadians = 0.017453292f;
    private const float CoatHeightTarget = 0.076f;
    private const float CoatSizeTarget = -2f;
    private const float CoatDuration = 1f;
    // coat animations made at load: one per truck collider entering within the seconds one plays
    private const int CoatRunsAtLoad = 16;

    // looked up once: the update material is written every physics step
    internal static readonly int DrawPosition = ShaderProperty.ToId("_DrawPosition");
    internal static readonly int DrawAngle = ShaderProperty.ToId("_DrawAngle");
    internal static readonly int RestoreAmount = ShaderProperty.ToId("_RestoreAmount");

    internal const string HeightName = "_Height";
    internal const string SnowSizeName = "_SnowSize";

    private CustomRenderTexture? m_dirtHeightMap;
    private Material? m_heightMapUpdate;
    private float m_secondsToRestore = 100f;
    private GameObject[] m_tires = [];
    // the coat this patch leaves on the tyres (mud, snow); unset keeps the tyres' own coat materials
    private Material? m_coatMaterial;
    private int m_tireIndex;
    private float m_timeToRestoreOneTick;

    internal CustomRenderTexture? MDirtHeightMap { get => m_dirtHeightMap; set => m_dirtHeightMap = value; }
    internal Material? MHeightMapUpdate { get => m_heightMapUpdate; set => m_heightMapUpdate = value; }
    internal Material? MCoatMaterial { get => m_coatMaterial; set => m_coatMaterial = value; }
    // the ground's drawing, told where prints land so it draws those parts in full
    internal PressedTiles? Tiles { get; set; }

    // Start, not Awake: a patch set up in code gets its height map wired during creation.
    protected override void Start()
    {
        if (m_dirtHeightMap is not null) m_dirtHeightMap.Initialize();
        else Log.Warning($"DirtControllerBrush on {Name}: no height map; the patch keeps no tracks.");
        if (m_heightMapUpdate is null) Log.Warning($"DirtControllerBrush on {Name}: no height map update material; the patch keeps no tracks.");
        if (m_tires.Length == 0) Log.Warning($"DirtControllerBrush on {Name}: no tyres wired; the patch keeps no tracks.");
        PrepareCoats();
    }

    // This patch's coat for each tyre's slots 1 and 2, made at load: driving in swaps them in
    // without making materials mid-play.
    private Material?[] _worn = [];
    private GameObject[] _preparedFor = [];
    // each tyre's renderer, null where it has no coat slot
    private MeshRenderer?[] _coated = [];
    private readonly List<TireCoatRun> _coatRuns = [];

    private void PrepareCoats()
    {
        _preparedFor = m_tires;
        _worn = new Material?[m_tires.Length * 2];
        _coated = new MeshRenderer?[m_tires.Length];
        for (int i = 0; i < m_tires.Length; i++)
        {
            MeshRenderer? mesh = m_tires[i] ? m_tires[i].GetComponent<MeshRenderer>() : null;
            if (mesh is null || mesh.MaterialCount < 2) continue;
            _coated[i] = mesh;
            // the renderer's own coat instances, which the entry animations write to
            for (int slot = 1; slot < mesh.MaterialCount && slot <= 2; slot++) mesh.GetMaterial(slot);
            if (m_coatMaterial is null) continue;
            for (int slot = 1; slot < mesh.MaterialCount && slot <= 2; slot++)
                _worn[i * 2 + slot - 1] = Worn(m_coatMaterial);
        }
        _coatRuns.Clear();
        for (int i = 0; i < CoatRunsAtLoad; i++) _coatRuns.Add(NewCoatRun());
    }

    private TireCoatRun NewCoatRun() => new(_coated, CoatHeightTarget, CoatSizeTarget, CoatDuration);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        CoatTires();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        // an incompletely authored patch was reported at start; it just stays untouched
        if (m_heightMapUpdate is null || m_dirtHeightMap is null || m_tires.Length == 0) return;
        DrawWithTires();
        m_timeToRestoreOneTick -= Time.DeltaTime;
        float restore = 0f;
        if (m_timeToRestoreOneTick < 0f)
        {
            restore = RestoreAmountPerTick;
            m_timeToRestoreOneTick = m_secondsToRestore / TicksPerRestorePeriod;
        }
        m_heightMapUpdate.SetFloat(RestoreAmount, restore);
        // the pass keeps these values even when the frame runs several physics steps before drawing
        m_dirtHeightMap.Update();
    }

    /// <summary>Stamps the next tyre, in array order and cyclically, into the update material.</summary>
    public void DrawWithTires()
    {
        if (m_tires.Length == 0 || m_heightMapUpdate is null) return;
        // unsigned, so the cursor stays in range even after it wraps past int.MaxValue
        GameObject tire = m_tires[(uint)m_tireIndex % (uint)m_tires.Length];
        m_tireIndex++;
        if (!tire) return;
        Transform t = tire.Transform;
        // a miss keeps the last stamp's position and angle; so does ground outside this patch
        // (a tyre still on the road while the body is already inside), whose texture
        // coordinates are not this height map's
        if (!Physics.Raycast(t.Position, new Vec3(0f, -1f, 0f), out RaycastHit hit)) return;
        if (hit.Collider is not { } ground || !ground.Transform.IsChildOf(Transform)) return;
        Vector2 uv = hit.TextureCoord;
        float yaw = t.EulerAngles.Y;
        Material update = m_heightMapUpdate;
        update.SetVector(DrawPosition, new Vector4(uv.X, uv.Y, 0f, 0f));
        update.SetFloat(DrawAngle, yaw * DegreesToRadians);
        Tiles?.Press(uv);
    }

    // The patch's coat takes the tyre's coat slots (1 and 2) and keeps how far the coat has grown, so
    // snow over mud turns the coat white rather than starting it afresh.
    private void PutOnCoat(MeshRenderer mesh, Material coat, int tire)
    {
        for (int slot = 1; slot < mesh.MaterialCount && slot <= 2; slot++)
        {
            Material current = mesh.GetSharedMaterial(slot)!;
            if (current.Shader == coat.Shader && current.Color == coat.Color) continue;
            Material worn = _worn[tire * 2 + slot - 1] ??= Worn(coat);
            float height = current.GetFloat(HeightName), size = current.GetFloat(SnowSizeName);
            worn.CopyValuesFrom(coat);
            worn.SetFloat(HeightName, height);
            worn.SetFloat(SnowSizeName, size);
            mesh.SetOwnMaterial(slot, worn);
        }
    }

    private static Material Worn(Material coat)
    {
        var worn = new Material(coat) { Name = coat.Name + " (Instance)" };
        // room for the two coat values an entry writes on top of the coat's own, should it lack them
        worn.SetFloat(HeightName, coat.GetFloat(HeightName));
        worn.SetFloat(SnowSizeName, coat.GetFloat(SnowSizeName));
        return worn;
    }

    // Every entry starts from the materials' current values, so a coated truck stays coated.
    private void CoatTires()
    {
        // tyres wired after start (a vehicle picked in play) get their coats now
        if (!ReferenceEquals(_preparedFor, m_tires)) PrepareCoats();
        if (m_coatMaterial is not null)
        {
            for (int i = 0; i < _coated.Length; i++)
            {
                if (_coated[i] is { } mesh && mesh) PutOnCoat(mesh, m_coatMaterial, i);
            }
        }
        FreeCoatRun().Play();
    }

    private TireCoatRun FreeCoatRun()
    {
        for (int i = 0; i < _coatRuns.Count; i++)
        {
            if (_coatRuns[i].IsFree) return _coatRuns[i];
        }
        TireCoatRun more = NewCoatRun();
        _coatRuns.Add(more);
        return more;
    }
}
