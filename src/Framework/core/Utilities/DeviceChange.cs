using System.Collections;
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Norvi.Core;

public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

/// <summary>
/// Watches the screen size and the device orientation and raises static events when they change.
/// Destroying any instance ends the watching of all of them for the rest of the process.
/// </summary>
public sealed class DeviceChange : Behaviour
{
    public static float CheckDelay = 0.5f;
    private static Vector2 resolution;
    private static DeviceOrientation orientation = DeviceOrientation.Unknown;
    private static bool isAlive = true;

    public static event Action<float, float>? OnResolutionChange;
    public static event Action<DeviceOrientation>? OnOrientationChange;

    /// <summary>The current screen size in pixels; the UI system's screen when not replaced.</summary>
    public static Func<Vector2> ScreenSize { get; set; } = () => Engine.Current.GetSystem<UiSystem>()?.ScreenSize ?? Vector2.Zero;

    /// <summary>The current device orientation; a desktop has none.</summary>
    public static Func<DeviceOrientation> Orientation { get; set; } = () => DeviceOrientation.Unknown;

    protected override void Start() => StartCoroutine(Watch());

    private IEnumerator Watch()
    {
        resolution = ScreenSize();
        orientation = Orientation();
        float delay = CheckDelay;
        while (isAlive)
        {
            Vector2 now = ScreenSize();
            if (MathF.Ceiling(resolution.X) != MathF.Ceiling(now.X) || MathF.Ceiling(resolution.Y) != MathF.Ceiling(now.Y))
            {
                resolution = now;
                OnResolutionChange?.Invoke(now.X, now.Y);
            }
            DeviceOrientation o = Orientation();
            if (o is not (DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown) && o != orientation)
            {
                orientation = o;
                OnOrientationChange?.Invoke(o);
            }
            yield return new WaitForSeconds(delay);
        }
    }

    protected override void OnDestroy() => isAlive = false;
}
