namespace Trailhaul.Platform.Core;

/// <summary>The platform the game believes it runs on; ad keys and SDK choices read it.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
    Editor,
}
