using System.Globalization;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Water;

/// <summary>
/// The sample grid of a water surface: resolution along local X and Z and one fixed flag per
/// sample (index x + z·ResolutionX). Surfaces share the flag array rather than copy it.
/// </summary>
public sealed class SpindraDescriptor : DataAsset
{
    /// <summary>Samples along the surface's local X axis.</summary>
    public int ResolutionX = 50;

    /// <summary>Samples along the surface's local Z axis.</summary>
    public int ResolutionZ = 50;

    /// <summary>Colour authoring tools show free samples in.</summary>
    public Rgba defaultColor = Rgba.White;

    /// <summary>Colour authoring tools show fixed samples in.</summary>
    public Rgba fixedColor = Rgba.Black;

    /// <summary>True = fixed sample. Absent until the asset is first enabled.</summary>
    public bool[]? fixedGrid;

    [NonSerialized] private int _maxResolution = 256;
    [NonSerialized] private bool _isInitialized;
    [NonSerialized] private int oldResolutionX;
    [NonSerialized] private int oldResolutionZ;

    public int MaxResolution => _maxResolution;
    public bool IsInitialized => _isInitialized;

    /// <summary>The flag-array field itself; surfaces take whatever array they find there when they initialize.</summary>
    public ref bool[]? FixedGridRef => ref fixedGrid;

    protected override void OnEnable()
    {
        if (fixedGrid is null) UpdateFixedGrid(false);
        _isInitialized = true;
        oldResolutionX = ResolutionX;
        oldResolutionZ = ResolutionZ;
    }

    public void SetResolution(int newResolutionX, int newResolutionZ)
    {
        if (newResolutionX < 2 || newResolutionZ < 2 || newResolutionX > _maxResolution || newResolutionZ > _maxResolution)
        {
            newResolutionX = Math.Clamp(newResolutionX, 2, _maxResolution);
            newResolutionZ = Math.Clamp(newResolutionZ, 2, _maxResolution);
            Log.Error("Spindra - Descriptor resolution cannot be out of the range (2-" + Num(_maxResolution) + "). Clamping.");
        }
        oldResolutionX = ResolutionX;
        oldResolutionZ = ResolutionZ;
        ResolutionX = newResolutionX;
        ResolutionZ = newResolutionZ;
        UpdateFixedGrid(true);
    }

    public void SetFixed(int x, int z, bool isFixed)
    {
        if (x >= 0 && x < ResolutionX && z >= 0 && z < ResolutionZ)
        {
            fixedGrid![x + z * ResolutionX] = isFixed;
            return;
        }
        // Requests on the line of an edge row or column come from sweeps that overshoot by design.
        if (x == 0 || z == 0 || x == ResolutionX - 1 || z == ResolutionZ - 1) return;
        Log.Warning("Spindra - Cannot set the fixed status to the given sample. It is out of bounds. " + Num(x) + " - " + Num(z));
    }

    public bool IsFixed(int x, int z)
    {
        if (x >= 0 && x < ResolutionX && z >= 0 && z < ResolutionZ) return fixedGrid![x + z * ResolutionX];
        Log.Warning("Spindra - Cannot get the fixed status to the given sample. It is out of bounds. " + Num(x) + " - " + Num(z));
        return true;
    }

    public void FixBorders()
    {
        bool[] grid = fixedGrid!;
        int nx = ResolutionX, nz = ResolutionZ;
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                if (x == 0 || x == nx - 1 || z == 0 || z == nz - 1) grid[x + z * nx] = true;
            }
        }
    }

    public void SetAllFixStatus(bool newValue) => Array.Fill(fixedGrid!, newValue);

    public void UpdateFixedGrid(bool copyPreviousStatus)
    {
        var grid = new bool[Math.Max(0, ResolutionX) * Math.Max(0, ResolutionZ)];
        bool[]? previous = fixedGrid;
        if (copyPreviousStatus && previous is not null)
        {
            for (int x = 0; x < ResolutionX; x++)
            {
                for (int z = 0; z < ResolutionZ; z++)
                {
                    if (x < oldResolutionX && z < oldResolutionZ)
                    {
                        int from = x + z * oldResolutionX;
                        // A stored array that never matched its resolution simply has fewer flags to give.
                        if (from < previous.Length) grid[x + z * ResolutionX] = previous[from];
                    }
                }
            }
        }
        fixedGrid = grid;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
