namespace Trailhaul.Platform.Core;

/// <summary>The platform the game believes it runs on; ad keys and SDK choices read it.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop computer.</summary>
    Desktop,
    /// <summary>An Android device.</summary>
    Android,
    /// <summary>An iPhone or iPad.</summary>
    IPhone,
    /// <summary>The authoring tool.</summary>
    Editor,
}
