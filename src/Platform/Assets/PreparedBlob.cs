using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>Writes the payload of a <see cref="PreparedData"/> entry: numbers, arrays of plain values and meshes, in order.</summary>
public sealed class PreparedBlobWriter
{
    private byte[] _buffer = new byte[1 << 16];
    private int _length;

    /// <summary>What has been written so far.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Appends a whole number.</summary>
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    /// <summary>Appends a number.</summary>
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>Appends an array of plain values with its length (null as length -1).</summary>
    public void Array<T>(T[]? values) where T : unmanaged
    {
        Int(values?.Length ?? -1);
        if (values is null) return;
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values.AsSpan());
        bytes.CopyTo(Grow(bytes.Length));
    }

    /// <summary>Appends a mesh's name, arrays, sub-meshes and bounds (not its stand-ins or version).</summary>
    public void Mesh(Mesh mesh)
    {
        Array(mesh.Name.ToCharArray());
        Array(mesh.Vertices);
        Array(mesh.Normals);
        Array(mesh.Uv);
        Array(mesh.Colors);
        Int(mesh.SubMeshCount);
        for (int i = 0; i < mesh.SubMeshCount; i++) Array(mesh.GetTriangles(i));
        Bounds b = mesh.Bounds;
        Array(new[] { b.Min, b.Max });
    }

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length) System.Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        Span<byte> slot = _buffer.AsSpan(_length, count);
        _length += count;
        return slot;
    }
}

/// <summary>
/// Reads what a <see cref="PreparedBlobWriter"/> wrote, in the same order. A payload that does not
/// fit what is read throws <see cref="InvalidDataException"/>, which callers treat as a miss.
/// </summary>
public sealed class PreparedBlobReader
{
    private readonly byte[] _data;
    private readonly int _end;
    private int _at;

    /// <param name="data">A payload from <see cref="PreparedData.TryRead"/>.</param>
    public PreparedBlobReader(byte[] data) : this(new ArraySegment<byte>(data)) { }

    /// <param name="data">A payload from <see cref="PreparedData.TryReadSegment"/>; only its own bytes are read.</param>
    public PreparedBlobReader(ArraySegment<byte> data)
    {
        _data = data.Array ?? [];
        _at = data.Offset;
        _end = data.Offset + data.Count;
    }

    /// <summary>True when every byte has been read.</summary>
    public bool AtEnd => _at == _end;

    /// <summary>Reads a whole number.</summary>
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a number.</summary>
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads an array written by <see cref="PreparedBlobWriter.Array{T}"/>.</summary>
    public T[]? Array<T>() where T : unmanaged
    {
        int count = Int();
        if (count == -1) return null;
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (count < 0 || (long)count * size > _end - _at) throw new InvalidDataException("an array runs past the end of the prepared data");
        var values = new T[count];
        Take(count * size).CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
        return values;
    }

    /// <summary>Reads an array that must be there (not written as null).</summary>
    public T[] RequiredArray<T>() where T : unmanaged => Array<T>() ?? throw new InvalidDataException("an array is missing from the prepared data");

    /// <summary>Reads a mesh written by <see cref="PreparedBlobWriter.Mesh"/>.</summary>
    public Mesh Mesh()
    {
        var mesh = new Mesh(new string(RequiredArray<char>()))
        {
            Vertices = RequiredArray<Vec3>(),
            Normals = RequiredArray<Vec3>(),
            Uv = RequiredArray<System.Numerics.Vector2>(),
            Colors = Array<Rgba>(),
        };
        int subMeshes = Int();
        if (subMeshes < 1 || subMeshes > 1 << 16) throw new InvalidDataException("a mesh in the prepared data has no sub-meshes");
        mesh.SetSubMeshCount(subMeshes);
        for (int i = 0; i < subMeshes; i++)
        {
            int[] triangles = RequiredArray<int>();
            foreach (int t in triangles)
            {
                if ((uint)t >= (uint)mesh.VertexCount) throw new InvalidDataException("a triangle in the prepared data names a vertex the mesh does not have");
            }
            mesh.SetTriangles(triangles, i);
        }
        Vec3[] bounds = RequiredArray<Vec3>();
        if (bounds.Length != 2) throw new InvalidDataException("a mesh's bounds in the prepared data are not two corners");
        mesh.Bounds = Bounds.FromMinMax(bounds[0], bounds[1]);
        return mesh;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _end - _at) throw new InvalidDataException("the prepared data ends early");
        ReadOnlySpan<byte> slice = _data.AsSpan(_at, count);
        _at += count;
        return slice;
    }
}
