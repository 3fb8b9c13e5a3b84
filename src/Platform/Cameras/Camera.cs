using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>Renders the scene from its object's pose. The first enabled camera tagged "MainCamera" is the main one.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = [];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Distance of the near clipping plane in metres.</summary>
    public float NearClip { get; set; } = 0.1f;
    /// <summary>Distance of the far clipping plane in metres.</summary>
    public float FarClip { get; set; } = 1000f;
    /// <summary>Colour the view is cleared to where the sky is not drawn.</summary>
    public Rgba ClearColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera", else any enabled camera; null when none is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            foreach (Camera c in EnabledCameras)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>Makes the camera a candidate for <see cref="Main"/>.</summary>
    protected internal override void OnEnable() => EnabledCameras.Add(this);
    /// <summary>Removes the camera from the candidates for <see cref="Main"/>.</summary>
    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Ray from the camera through a screen point (pixels from the top-left).</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = (screen.X / MathF.Max(1f, screenSize.X)) * 2f - 1f;
        float ny = 1f - (screen.Y / MathF.Max(1f, screenSize.Y)) * 2f;
        var local = new Vec3(nx * tan * aspect, ny * tan, 1f);
        return (Transform.Position, Vec3.Normalize(Transform.TransformDirection(local)));
    }
}
