/*
 * Tests loading PNG files as textures through the asset database. Each test writes its files into
 * a temporary root folder, creates an engine, and lets Database install the asset database on that
 * folder and register the PNG loader before anything is loaded. The images are built by hand: Png
 * packs the pixels, and Chunk, BigEndian and Crc32 give them the PNG file layout, so each pixel's
 * expected value is known.
 */
using System.IO.Compression;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests;

/// <summary>PNG files as textures: decoded without a window, rows flipped so v = 0 is the image's bottom row.</summary>
public sealed class ImageFileLoaderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so every test has a folder of its
    /// own, and Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("trailhaul-png").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // a minimal RGBA PNG; rows[0] is the top row, as image files store it
    private static byte[] Png(Rgba32[][] rows)
    {
        // The first row sets the width, so rows must not be empty and must be equally long.
        int h = rows.Length, w = rows[0].Length;
        var raw = new MemoryStream();
        foreach (Rgba32[] row in rows)
        {
            // Each PNG row starts with a filter type byte; 0 means the pixel bytes follow
            // unfiltered.
            raw.WriteByte(0);
            foreach (Rgba32 p in row) raw.Write([p.R, p.G, p.B, p.A]);
        }
        var z = new MemoryStream();
        // The compressor writes its last bytes only when disposed, so it is closed before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // After width and height come 8 bits per channel and colour type 6, RGBA; the zeros are
        // compression, filter and interlace methods.
        Chunk(png, "IHDR", [.. BigEndian(w), .. BigEndian(h), 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 3 becomes 0, 0, 0, 3.
    /// </summary>
    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(BigEndian(data.Length));
        s.Write(t);
        s.Write(data);
        // The checksum covers type and data but not the length, and the length counts only the
        // data.
        s.Write(BigEndian((int)Crc32([.. t, .. data])));
    }

    private static uint Crc32(byte[] bytes)
    {
        // PNG's CRC-32 starts with all bits set, works from the lowest bit up and is inverted at
        // the end; without either step the checksum is wrong.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private AssetDatabase Database(Engine engine)
    {
        AssetDatabase db = AssetDatabase.Install(engine, _root);
        ImageFileLoader.Register(db);
        return db;
    }

    private static readonly Rgba32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 128);

    [Fact]
    public void TopRowOfTheFileEndsUpAtTheTopOfTheTexture()
    {
        Directory.CreateDirectory(Path.Combine(_root, "textures"));
        File.WriteAllBytes(Path.Combine(_root, "textures/marks.png"), Png([[Red, Red, Green], [Blue, Blue, Blue]]));
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Texture2D t = Database(engine).Load<Texture2D>("textures/marks.png");

        // Width and height differ so that a swap would show. Pixel index is row * 3 + column, so 0
        // is bottom left, 3 top left and 5 top right, whose alpha of 128 is compared too.
        Assert.Equal((3, 2), (t.Width, t.Height));
        // row 0 of a texture is v = 0, the bottom row, as for CPU and render textures
        Assert.Equal(Blue, t.Pixels[0]);
        Assert.Equal(Red, t.Pixels[3]);
        Assert.Equal(Green, t.Pixels[5]);
        Assert.Equal(FilterMode.Trilinear, t.FilterMode);
    }

    [Fact]
    public void AMaterialFileNamesAPng()
    {
        File.WriteAllBytes(Path.Combine(_root, "dot.png"), Png([[Red]]));
        File.WriteAllText(Path.Combine(_root, "m.material.json"), """{ "format": 1, "textures": { "_MainTex": "dot.png" } }""");
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = Database(engine);
        // The same instance is expected, so the material's texture and a direct load must share
        // one cached object.
        Assert.Same(db.Load<Texture2D>("dot.png"), db.Load<Material>("m.material.json").MainTexture);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG image")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0 }, "could not be decoded")]
    public void ABrokenFileIsAnErrorNamingIt(byte[] content, string expected)
    {
        File.WriteAllBytes(Path.Combine(_root, "broken.png"), content);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Three bytes are too short for the signature; the second case has the signature but no
        // complete chunk after it, so it fails later, in decoding.
        var ex = Assert.Throws<AssetLoadException>(() => Database(engine).Load<Texture2D>("broken.png"));
        Assert.Contains("broken.png", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
