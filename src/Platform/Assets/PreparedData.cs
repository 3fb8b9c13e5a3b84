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
/// Every build keys its entries anew, so the folder is kept to a budget by <see cref="Prune"/>:
/// a hit marks its file as used, and the entries used longest ago go first.
/// </summary>
public sealed class PreparedData
{
    private const uint Magic = 0x44505854; // "TXPD"
    private const int FormatVersion = 1;
    private const int HashBytes = 16;
    // a crash between writing and renaming leaves a temporary file; one this old is no write in progress
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);
    private readonly TimeProvider _clock;
    private int _writeFailures;

    /// <param name="folder">Folder for the entries; created on the first write.</param>
    /// <param name="clock">Wall clock for marking entries used; the system's when left out.</param>
    public PreparedData(string folder, TimeProvider? clock = null)
    {
        Folder = Path.GetFullPath(folder);
        _clock = clock ?? TimeProvider.System;
    }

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
    public byte[]? TryRead(string kind, string key) => TryReadSegment(kind, key)?.ToArray();

    /// <summary>As <see cref="TryRead"/>, but the payload is the part of the file's bytes it lies in (no copy).</summary>
    /// <param name="kind">Short name of the kind of data, as for <see cref="TryRead"/>.</param>
    /// <param name="key">Every input of the generation, as for <see cref="TryRead"/>.</param>
    public ArraySegment<byte>? TryReadSegment(string kind, string key)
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
        if (problem is null)
        {
            MarkUsed(path);
            return new ArraySegment<byte>(file, payloadStart, payloadLength);
        }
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

    /// <summary>
    /// Keeps the folder within a budget: when its entries take more than <paramref name="budgetBytes"/>,
    /// those used longest ago are removed until they take three quarters of it. Abandoned temporary
    /// files go too. Says in the log what it removed; files it cannot list or delete are left.
    /// </summary>
    /// <param name="budgetBytes">Most bytes the entries may take before any is removed.</param>
    /// <returns>How many files were removed.</returns>
    public int Prune(long budgetBytes)
    {
        FileInfo[] entries, temporaries;
        try
        {
            var folder = new DirectoryInfo(Folder);
            if (!folder.Exists) return 0;
            entries = folder.GetFiles("*.bin");
            temporaries = folder.GetFiles("*.tmp");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Prepared data in {Folder} could not be listed ({ex.Message}); nothing was removed.");
            return 0;
        }

        int removed = 0;
        DateTime abandoned = _clock.GetUtcNow().UtcDateTime - AbandonedAfter;
        foreach (FileInfo temporary in temporaries)
            if (temporary.LastWriteTimeUtc < abandoned && TryDelete(temporary.FullName)) removed++;

        // another run may prune or rewrite the folder meanwhile: an entry gone since the listing is skipped
        var measured = new List<(string Path, long Length, DateTime LastUsed)>(entries.Length);
        long total = 0;
        foreach (FileInfo entry in entries)
        {
            if (!TryMeasure(entry, out long length, out DateTime used)) continue;
            measured.Add((entry.FullName, length, used));
            total += length;
        }
        if (total <= budgetBytes)
        {
            if (removed > 0) Log.Info($"Prepared data in {Folder}: {removed} abandoned temporary files were removed.");
            return removed;
        }
        long target = budgetBytes / 4 * 3, freed = 0;
        int removedEntries = 0;
        foreach ((string path, long length, _) in measured.OrderBy(m => m.LastUsed))
        {
            if (total <= target) break;
            if (!TryDelete(path)) continue;
            total -= length;
            freed += length;
            removedEntries++;
        }
        Log.Info($"Prepared data in {Folder} outgrew {budgetBytes / (1 << 20)} MB: the {removedEntries} entries used longest ago ({freed / (1 << 20)} MB) were removed.");
        return removed + removedEntries;
    }

    private static bool TryMeasure(FileInfo entry, out long length, out DateTime lastUsed)
    {
        try
        {
            length = entry.Length;
            lastUsed = entry.LastAccessTimeUtc > entry.LastWriteTimeUtc ? entry.LastAccessTimeUtc : entry.LastWriteTimeUtc;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            length = 0;
            lastUsed = default;
            return false;
        }
    }

    // the access time says when an entry was last read (set here, since mounts often do not keep it)
    private void MarkUsed(string path)
    {
        try
        {
            File.SetLastAccessTimeUtc(path, _clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a read-only cache still serves its entries; they only rank as older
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

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover file is harmless: entries are found by their own names
            return false;
        }
    }
}
