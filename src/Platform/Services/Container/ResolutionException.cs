namespace Trailhaul.Platform.Services.Container;

/// <summary>A binding the container needed is missing or could not be built.</summary>
public sealed class ResolutionException : Exception
{
    /// <summary>A failure with the message.</summary>
    public ResolutionException(string message) : base(message) { }
    /// <summary>A failure with the message and its cause.</summary>
    public ResolutionException(string message, Exception inner) : base(message, inner) { }
    /// <summary>A failure without a message.</summary>
    public ResolutionException() { }

    /// <summary>The contract that could not be resolved, when the failure is a missing binding.</summary>
    public Type? Contract { get; init; }

    /// <summary>Who asked for it (type and member), when known.</summary>
    public string? Requester { get; init; }
}
