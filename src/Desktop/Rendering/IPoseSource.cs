using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Where the renderer takes an object's world matrix from (interpolated for physics bodies).</summary>
internal interface IPoseSource
{
    Matrix4x4 WorldMatrix(Transform transform);
}

/// <summary>Poses exactly as the transforms hold them.</summary>
internal sealed class TransformPoses : IPoseSource
{
    public static readonly TransformPoses Instance = new();

    public Matrix4x4 WorldMatrix(Transform transform) => transform.LocalToWorldMatrix;
}
