using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// What deterministic generators made (ground textures, terrain), kept on disk between runs. Each
/// entry is stored under a key that spells out every input and the version of the code that made
/// it, and the file holds that key and a checksum of its payload, so a stale, damaged or foreign
/// file is a miss: the caller makes the data anew and stores it again, and the log says why the old
/// file was not used. Nothing here throws for the files' sake. Safe to use from any thread.
/// </summary>
public sealed class PreparedData
{
    private const uint Magic = 0x44505854; // "TXPD"
    private const int FormatVersion = 1;
    private const int HashBytes = 16;
    private int _writeFailures;

    /// <param name="folder">Folder for the entries; created on the first write.</param>
    public PreparedData(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The folder the entries are kept in.</summary>
    public string Folder { get; }

    /// <summary>
    /// A version for keys: the identities of the assemblies that hold the given types, so a build
    /// with changed generator code never reads what an older build stored.
    /// </summary>
    public static string CodeVersion(params Type[] types)
        => string.Join(",", types.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Distinct());

    /// <summary>The payload stored under a key, or null when there is none that is whole and current.</summary>
    /// <param name="kind">Short name of the kind of data, part of the file name (letters, digits, '-').</param>
    /// <param name="key">Every input of the generation, in a stable text form.</param>
    public byte[]? TryRead(string kind, string key)
    {
        string path = PathOf(kind, key);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Prepared data {path} could not be read ({ex.Message}); it is made anew.");
            return null;
        }
        string? problem = Check(file, key, out int payloadStart, out int payloadLength);
        if (problem is null) return file.AsSpan(payloadStart, payloadLength).ToArray();
        Log.Info($"Prepared data {path} is {problem}; it is made anew.");
        return null;
    }

    /// <summary>Stores a payload under a key (replacing what was there); a folder that cannot be written is logged once and otherwise ignored.</summary>
    /// <param name="kind">Short name of the kind of data, as for <see cref="TryRead"/>.</param>
    /// <param name="key">Every input of the generation, as for <see cref="TryRead"/>.</param>
    /// <param name="payload">The data to keep.</param>
    public void Write(string kind, string key, ReadOnlySpan<byte> payload)
    {
        string path = PathOf(kind, key);
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[16];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], keyBytes.Length);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], payload.Length);
                stream.Write(header);
                stream.Write(keyBytes);
                stream.Write(payload);
                stream.Write(Checksum(keyBytes, payload));
            }
            // readers see the old file or the whole new one, never a part
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            if (Interlocked.Increment(ref _writeFailures) == 1)
                Log.Info($"Prepared data cannot be stored in {Folder} ({ex.Message}); it is made anew on each run.");
        }
    }

    private string PathOf(string kind, string key)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(key), hash);
        return Path.Combine(Folder, $"{kind}-{Convert.ToHexStringLower(hash[..HashBytes])}.bin");
    }

    // null when the file is a whole, current entry for the key; else what is wrong with it
    private static string? Check(byte[] file, string key, out int payloadStart, out int payloadLength)
    {
        payloadStart = payloadLength = 0;
        ReadOnlySpan<byte> span = file;
        if (span.Length < 16 + HashBytes || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return "not a prepared-data file";
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return "of another format version";
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (keyLength < 0 || length < 0 || (long)16 + keyLength + length + HashBytes != span.Length) return "cut short or overlong";
        ReadOnlySpan<byte> storedKey = span.Slice(16, keyLength);
        if (!storedKey.SequenceEqual(Encoding.UTF8.GetBytes(key))) return "stale (made from other inputs)";
        ReadOnlySpan<byte> payload = span.Slice(16 + keyLength, length);
        if (!span[^HashBytes..].SequenceEqual(Checksum(storedKey, payload))) return "damaged (checksum mismatch)";
        payloadStart = 16 + keyLength;
        payloadLength = length;
        return null;
    }

    private static byte[] Checksum(ReadOnlySpan<byte> key, ReadOnlySpan<byte> payload)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(key);
        sha.AppendData(payload);
        return sha.GetHashAndReset()[..HashBytes];
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is harmless: entries are found by their own names
        }
    }
}
