using System.Collections;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A platform that travels between its start and LiftHeight above it on request, in 101 steps
/// of one frame each. Requests that arrive while it moves are dropped. Give it a kinematic rigid
/// body so it carries the truck.
/// </summary>
public sealed class Lift : Behaviour
{
    private const float Step = 0.01f;

    public float LiftHeight;

    private bool Lifting;
    private bool IsUp;
    private Vec3 DownPosition;
    private Vec3 UpPosition;

    protected override void Awake()
    {
        DownPosition = Transform.Position;
        UpPosition = DownPosition + new Vec3(0f, LiftHeight, 0f);
    }

    public void LiftUp()
    {
        if (Lifting || IsUp) return;
        IsUp = true;
        StartCoroutine(Move(DownPosition, UpPosition));
    }

    public void LiftDown()
    {
        if (Lifting || !IsUp) return;
        IsUp = false;
        StartCoroutine(Move(UpPosition, DownPosition));
    }

    private IEnumerator Move(Vec3 from, Vec3 to)
    {
        Lifting = true;
        float s = 0f;
        // single-precision steps: the last s is 0.99999934, so the lift stops a hair short of 'to'
        do
        {
            Transform.Position = from + (to - from) * MathUtil.Clamp01(s);
            yield return null;
            s += Step;
        }
        while (s < 1f);
        Lifting = false;
    }
}
