namespace Trailhaul.Game.Sound;

/// <summary>What is struck, which decides how a hit rings.</summary>
public enum ImpactMaterial
{
    TruckBody,
    Crate,
    CrateBreak,
    Barrel,
    Rock,
    Ground,
    Suspension,
    Splash,
}
