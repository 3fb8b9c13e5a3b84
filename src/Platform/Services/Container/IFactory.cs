namespace Trailhaul.Platform.Services.Container;

/// <summary>Makes a new value on each call.</summary>
public interface IFactory<out TValue>
{
    /// <summary>A new value.</summary>
    TValue Create();
}

/// <summary>Makes a new value from an argument on each call.</summary>
public interface IFactory<in TParam, out TValue>
{
    /// <summary>A new value made from the argument.</summary>
    TValue Create(TParam param);
}
