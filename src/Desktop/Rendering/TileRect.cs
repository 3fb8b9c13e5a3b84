namespace Trailhaul.Desktop.Rendering;

/// <summary>Tiles from (Column0, Row0) to (Column1, Row1), inclusive; empty where Column1 &lt; Column0.</summary>
internal readonly record struct TileRect(int Column0, int Row0, int Column1, int Row1)
{
    public static readonly TileRect Empty = new(0, 0, -1, -1);

    public bool IsEmpty => Column1 < Column0 || Row1 < Row0;

    public bool Meets(TileRect o) => !IsEmpty && !o.IsEmpty && Column0 <= o.Column1 && o.Column0 <= Column1 && Row0 <= o.Row1 && o.Row0 <= Row1;
}
