namespace Trailhaul.Platform.Input;

/// <summary>
/// Compares keys and gamepad buttons by their codes. The default comparer's hash of an enum can box
/// in ahead-compiled code until the method is recompiled, a small allocation every frame a key is held.
/// </summary>
internal sealed class InputCodeComparer : IEqualityComparer<Key>, IEqualityComparer<GamepadButton>
{
    public static readonly InputCodeComparer Instance = new();

    public bool Equals(Key x, Key y) => x == y;
    public int GetHashCode(Key key) => (int)key;
    public bool Equals(GamepadButton x, GamepadButton y) => x == y;
    public int GetHashCode(GamepadButton button) => (int)button;
}
