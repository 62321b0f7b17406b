/*
 * Parses font bytes into names, metrics, a character map and advances. Load finds the face's table
 * directory, and the constructor reads everything but advances, which GetAdvanceUnits takes from
 * the retained bytes on demand. Font uses GetGlyphIndex first and passes the result to
 * GetAdvanceUnits. ReadFaceNames is a separate, lighter path that lists a file's faces without
 * building any. FileData gives one face as a complete file, rebuilding it by Extract when it came
 * from a collection.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoiceClient.Engine;

/// <summary>
/// One face of an OpenType/TrueType file (a .ttf/.otf or one face of a .ttc collection): names, vertical
/// metrics, the character map and horizontal advances, read from the file without native code. Immutable
/// once loaded; safe to read from any thread.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Shared by all faces and raised atomically, so parallel loads get different ids. A load that
    /// fails later in the constructor still uses one up.
    /// </summary>
    private static int nextId;
    /// <summary>
    /// Held by reference, not copied: advances and some glyph lookups read it after loading, so the
    /// array passed to Load must not be changed.
    /// </summary>
    private readonly byte[] data;
    private readonly int hmtxOffset, numberOfHMetrics;
    private readonly CharMap cmap;
    /// <summary>
    /// Cache for FileData, filled on its first read.
    /// </summary>
    private byte[]? standalone;

    /// <summary>
    /// Expects faceOffset to point at the table directory. Reads outside the array throw from the
    /// span helpers, and Load turns that into InvalidDataException.
    /// </summary>
    private FontFace(byte[] data, int faceOffset, string source, int faceIndex)
    {
        this.data = data;
        Source = source; FaceIndex = faceIndex;
        Id = Interlocked.Increment(ref nextId);
        var tables = ReadTableDirectory(data, faceOffset);
        Tables = tables;
        int head = Require(tables, "head"), hhea = Require(tables, "hhea"), maxp = Require(tables, "maxp");
        hmtxOffset = Require(tables, "hmtx");
        UnitsPerEm = U16(data, head + 18);
        // Font.TryGetAdvance divides by this value, so zero is refused at load time.
        if (UnitsPerEm == 0) throw new InvalidDataException("unitsPerEm is zero");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        numberOfHMetrics = U16(data, hhea + 34);
        GlyphCount = U16(data, maxp + 4);
        // The second value occupies bytes 70 and 71, so a table shorter than 72 bytes cannot
        // supply both.
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 72)
        {
            TypoAscender = S16(data, os2.Offset + 68);
            TypoDescender = S16(data, os2.Offset + 70);
        }
        // Without a usable OS/2 table both values are still 0 and the hhea pair replaces them.
        // Example: 880 and -120 give a height of 1000, are kept, and lead to an AscentRatio of
        // 0.88 in Font.
        if (TypoAscender - TypoDescender <= 0) { TypoAscender = Ascender; TypoDescender = Descender; }
        cmap = CharMap.Read(data, Require(tables, "cmap"));
        var names = tables.TryGetValue("name", out var name) ? ReadNames(data, name.Offset) : new Dictionary<int, string>();
        // Ids 16 and 17 are the typographic family and subfamily, and win over the older ids 1 and
        // 2. A face may have "X" under 16 and "X Light" under 1; the latter stays available as
        // LegacyFamilyName.
        FamilyName = names.GetValueOrDefault(16) ?? names.GetValueOrDefault(1) ?? Path.GetFileNameWithoutExtension(source);
        SubfamilyName = names.GetValueOrDefault(17) ?? names.GetValueOrDefault(2) ?? "Regular";
        FullName = names.GetValueOrDefault(4) ?? FamilyName;
        LegacyFamilyName = names.GetValueOrDefault(1) ?? FamilyName;
    }

    /// <summary>Unique per loaded face (atlas keys).</summary>
    public int Id { get; }
    public string Source { get; }
    public int FaceIndex { get; }
    public string FamilyName { get; }
    /// <summary>The family name of name id 1 (weights other than regular/bold often carry the weight in it).</summary>
    public string LegacyFamilyName { get; }
    public string SubfamilyName { get; }
    public string FullName { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender/descender/line gap in font units (descender negative).</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>OS/2 typographic ascender/descender (hhea values when absent).</summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }
    public int GlyphCount { get; }
    /// <summary>
    /// Offsets count from the start of the whole file, also for a face inside a collection.
    /// </summary>
    internal IReadOnlyDictionary<string, (int Offset, int Length)> Tables { get; }

    /// <summary>
    /// Compares exactly and with case, and counts Medium as regular.
    /// </summary>
    public bool IsRegular => SubfamilyName is "Regular" or "Normal" or "Book" or "Roman" or "Medium";

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the face has none.</summary>
    public int GetGlyphIndex(int codepoint) => cmap.Lookup(codepoint);

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int GetAdvanceUnits(int glyph)
    {
        if (numberOfHMetrics == 0) return 0;
        // Records are 4 bytes with the advance first, and glyphs beyond the last record share its
        // advance. Example: with 3 records, glyph 10 uses record 2, at hmtxOffset + 8. Negative
        // glyphs use record 0.
        int i = Math.Min(Math.Max(glyph, 0), numberOfHMetrics - 1);
        return U16(data, hmtxOffset + i * 4);
    }

    /// <summary>The face as a standalone font file (extracted from a collection when needed), for the rasteriser.</summary>
    public byte[] FileData => standalone ??= FaceIndex == 0 && !IsCollection(data) ? data : Extract();

    public static FontFace Load(byte[] data, int faceIndex = 0, string source = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        // Callers see one exception type for malformed data. A face index out of range is reported
        // the same way, because FaceOffset runs inside the try.
        try { return new FontFace(data, FaceOffset(data, faceIndex), source, faceIndex); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"not a readable font: {source}", e);
        }
    }

    /// <summary>
    /// File access errors from ReadAllBytes reach the caller as they are; only parsing errors are
    /// converted.
    /// </summary>
    public static FontFace LoadFile(string path, int faceIndex = 0) => Load(File.ReadAllBytes(path), faceIndex, path);

    /// <summary>Number of faces in a file's bytes (1 for a plain font file).</summary>
    public static int CountFaces(ReadOnlySpan<byte> header) =>
        header.Length >= 12 && IsCollection(header) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(header[8..]), 256) : 1;

    /// <summary>
    /// Family, subfamily and legacy family name of every face of a font file, reading only the table
    /// directories and name tables. Empty when the file is not a font.
    /// </summary>
    public static List<(int FaceIndex, string Family, string Subfamily, string LegacyFamily)> ReadFaceNames(string path)
    {
        // Lives outside the try, so faces added before a failure are still returned.
        var result = new List<(int, string, string, string)>();
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            // A file shorter than 12 bytes makes ReadAt throw, which ends in an empty list.
            var header = ReadAt(fs, 0, 12);
            int count = CountFaces(header);
            for (int f = 0; f < count; f++)
            {
                // A collection lists its face offsets from byte 12, 4 bytes each, so face 2 is
                // read at byte 20. A plain font has its directory at 0.
                int offset = IsCollection(header) ? (int)BinaryPrimitives.ReadUInt32BigEndian(ReadAt(fs, 12 + f * 4, 4)) : 0;
                var dirHead = ReadAt(fs, offset, 12);
                int numTables = BinaryPrimitives.ReadUInt16BigEndian(dirHead.AsSpan(4));
                // Each directory record is 16 bytes: tag, checksum, offset and length.
                var dir = ReadAt(fs, offset + 12, numTables * 16);
                for (int t = 0; t < numTables; t++)
                {
                    if (Encoding.ASCII.GetString(dir, t * 16, 4) != "name") continue;
                    int off = (int)BinaryPrimitives.ReadUInt32BigEndian(dir.AsSpan(t * 16 + 8));
                    int len = (int)BinaryPrimitives.ReadUInt32BigEndian(dir.AsSpan(t * 16 + 12));
                    var table = ReadAt(fs, off, len);
                    // The buffer holds the name table alone, hence base 0; the constructor passes
                    // a position in the whole file instead.
                    var names = ReadNames(table, 0);
                    string family = names.GetValueOrDefault(16) ?? names.GetValueOrDefault(1) ?? "";
                    if (family.Length > 0)
                        result.Add((f, family, names.GetValueOrDefault(17) ?? names.GetValueOrDefault(2) ?? "Regular", names.GetValueOrDefault(1) ?? family));
                    // Ends the search through this face's tables; the outer loop goes on with the
                    // next face.
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            // An unreadable or truncated file is simply not listed.
        }
        return result;
    }

    /// <summary>
    /// Checks the range before allocating, so a corrupt length cannot request a huge buffer; the
    /// limit is 64 MiB. Its EndOfStreamException is one that ReadFaceNames catches.
    /// </summary>
    private static byte[] ReadAt(FileStream fs, long offset, int length)
    {
        if (length < 0 || length > 64 << 20 || offset < 0 || offset + length > fs.Length) throw new EndOfStreamException();
        var buf = new byte[length];
        fs.Position = offset;
        fs.ReadExactly(buf);
        return buf;
    }

    private static bool IsCollection(ReadOnlySpan<byte> d) => d.Length >= 4 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    private static int FaceOffset(byte[] data, int faceIndex)
    {
        if (!IsCollection(data)) return faceIndex == 0 ? 0 : throw new ArgumentOutOfRangeException(nameof(faceIndex));
        int count = CountFaces(data);
        // The unsigned comparison also rejects negative indexes, since -1 becomes 4294967295.
        if ((uint)faceIndex >= (uint)count) throw new ArgumentOutOfRangeException(nameof(faceIndex));
        return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + faceIndex * 4));
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] d, int offset)
    {
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(offset));
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("unknown font format");
        int numTables = U16(d, offset + 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = offset + 12 + i * 16;
            string tag = Encoding.ASCII.GetString(d, rec, 4);
            // Held as long so that adding two 32-bit values cannot overflow. Once the sum is known
            // to fit the array, the casts to int lose nothing.
            long off = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            if (off + len > d.Length) throw new InvalidDataException($"table {tag} runs past the end of the file");
            // If a tag occurs twice, the later record wins.
            tables[tag] = ((int)off, (int)len);
        }
        return tables;
    }

    private static int Require(Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"font has no {tag} table");

    private static Dictionary<int, string> ReadNames(byte[] d, int table)
    {
        // Windows Unicode English names first, then any Windows Unicode name, then Macintosh Roman.
        var result = new Dictionary<int, string>();
        // Rank of the name currently held for each id; lower is better.
        var rank = new Dictionary<int, int>();
        // String offsets in the records are relative to this storage area, not to the table's
        // start.
        int count = U16(d, table + 2), strings = table + U16(d, table + 4);
        for (int i = 0; i < count; i++)
        {
            int rec = table + 6 + i * 12;
            int platform = U16(d, rec), encoding = U16(d, rec + 2), language = U16(d, rec + 4), id = U16(d, rec + 6);
            int length = U16(d, rec + 8), offset = U16(d, rec + 10);
            if (id is not (1 or 2 or 4 or 16 or 17)) continue;
            int r;
            if (platform == 3 && encoding is 1 or 10) r = language == 0x409 ? 0 : 1;
            else if (platform == 0) r = 2;
            else if (platform == 1 && encoding == 0 && language == 0) r = 3;
            else continue;
            // On equal rank the first record stays. Example: a French family name (rank 1) gives
            // way to an English one (rank 0), but not to a German one.
            if (rank.TryGetValue(id, out int have) && have <= r) continue;
            int start = strings + offset;
            // Skipped before the rank is stored, so a later, lower-ranked record can still supply
            // the name.
            if (start + length > d.Length) continue;
            // Ranks 0 to 2 are stored as big-endian UTF-16, rank 3 as one byte per character.
            string s = r <= 2 ? Encoding.BigEndianUnicode.GetString(d, start, length) : Encoding.Latin1.GetString(d, start, length);
            result[id] = s; rank[id] = r;
        }
        return result;
    }

    /// <summary>
    /// Tags are sorted ordinally because readers may binary-search the directory, which the format
    /// wants in tag order.
    /// </summary>
    private byte[] Extract()
    {
        // A collection face's tables point into the whole file: copy them behind a new directory.
        var tags = Tables.Keys.OrderBy(t => t, StringComparer.Ordinal).ToArray();
        int headerLen = 12 + tags.Length * 16;
        long total = headerLen;
        // Tables start on 4-byte boundaries: a length of 10 takes 12 bytes. The copy loop must
        // advance pos by the same rounding, or the tables would not fit the array.
        foreach (var t in tags) total += (Tables[t].Length + 3) & ~3;
        var o = new byte[total];
        int faceOffset = FaceOffset(data, FaceIndex);
        // Keeps the face's own format tag, which tells readers which kind of outlines to expect.
        Array.Copy(data, faceOffset, o, 0, 4);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(4), (ushort)tags.Length);
        // Finds the largest power of two within the table count for the header's search fields.
        // Example: 10 tables give pow = 8 and log = 3, so the fields are 128, 3 and 160 - 128 =
        // 32.
        int pow = 1, log = 0;
        while (pow * 2 <= tags.Length) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(6), (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(10), (ushort)(tags.Length * 16 - pow * 16));
        int pos = headerLen;
        for (int i = 0; i < tags.Length; i++)
        {
            var (off, len) = Tables[tags[i]];
            int rec = 12 + i * 16;
            Encoding.ASCII.GetBytes(tags[i], o.AsSpan(rec, 4));
            // Offsets are rewritten to positions in the new array, while lengths stay unpadded.
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec + 12), (uint)len);
            Array.Copy(data, off, o, pos, len);
            pos += (len + 3) & ~3;
        }
        return o;
    }

    /// <summary>
    /// Font files are big-endian on every platform. A position outside the array throws
    /// ArgumentOutOfRangeException, which Load relies on to detect truncated data.
    /// </summary>
    internal static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    internal static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    internal static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    public override string ToString() => $"{FamilyName} {SubfamilyName} ({Path.GetFileName(Source)}#{FaceIndex})";

    /// <summary>Code point to glyph lookup from a format 12 or format 4 character map.</summary>
    private sealed class CharMap
    {
        /// <summary>
        /// Parallel arrays with one entry per segment. Lookup depends on the file listing segments
        /// in ascending order of their ends.
        /// </summary>
        private uint[] starts = Array.Empty<uint>(), ends = Array.Empty<uint>();
        private int[] deltas = Array.Empty<int>();   // format 12: start glyph; format 4: idDelta
        private int[] rangeOffsets = Array.Empty<int>(); // format 4 only: absolute position of the glyph id, or -1
        /// <summary>
        /// Needed after loading only by format 4 segments that fetch glyph ids through
        /// rangeOffsets.
        /// </summary>
        private byte[] data = Array.Empty<byte>();
        private bool format12;

        public static CharMap Read(byte[] d, int table)
        {
            int count = U16(d, table + 2);
            int best = -1, bestRank = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                int rec = table + 4 + i * 8;
                int platform = U16(d, rec), encoding = U16(d, rec + 2);
                int sub = table + (int)U32(d, rec + 4);
                int format = U16(d, sub);
                // Prefers format 12, which reaches beyond U+FFFF, to format 4, which cannot. Other
                // combinations never beat the initial bestRank; on a tie the first subtable stays.
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 0, (0, _, 12) => 1, (3, 1, 4) => 2, (0, _, 4) => 3, _ => int.MaxValue,
                };
                if (rank < bestRank) { bestRank = rank; best = sub; }
            }
            var map = new CharMap { data = d };
            // A face with no supported subtable still loads; its empty arrays make Lookup return 0
            // for every character.
            if (best < 0) return map;
            if (U16(d, best) == 12) map.Read12(d, best); else map.Read4(d, best);
            return map;
        }

        private void Read12(byte[] d, int sub)
        {
            format12 = true;
            int n = (int)U32(d, sub + 12);
            starts = new uint[n]; ends = new uint[n]; deltas = new int[n];
            for (int i = 0; i < n; i++)
            {
                // Groups follow a 16-byte header and take 12 bytes each: first code point, last
                // code point, first glyph.
                int g = sub + 16 + i * 12;
                starts[i] = U32(d, g); ends[i] = U32(d, g + 4); deltas[i] = (int)U32(d, g + 8);
            }
        }

        private void Read4(byte[] d, int sub)
        {
            int segX2 = U16(d, sub + 6), n = segX2 / 2;
            // The 2 extra bytes skip a padding field after the end codes. Example: segX2 = 8 puts
            // ends at 14, starts at 24, deltas at 32 and range offsets at 40, counted from the
            // subtable.
            int endAt = sub + 14, startAt = endAt + segX2 + 2, deltaAt = startAt + segX2, rangeAt = deltaAt + segX2;
            starts = new uint[n]; ends = new uint[n]; deltas = new int[n]; rangeOffsets = new int[n];
            for (int i = 0; i < n; i++)
            {
                ends[i] = (uint)U16(d, endAt + i * 2);
                starts[i] = (uint)U16(d, startAt + i * 2);
                deltas[i] = S16(d, deltaAt + i * 2);
                int ro = U16(d, rangeAt + i * 2);
                // The stored offset counts from its own entry's position, so it is made absolute
                // here: an entry at 46 holding 4 points to 50. Zero means the glyph comes from the
                // delta alone.
                rangeOffsets[i] = ro == 0 ? -1 : rangeAt + i * 2 + ro;
            }
        }

        public int Lookup(int codepoint)
        {
            if (codepoint < 0) return 0;
            uint c = (uint)codepoint;
            int lo = 0, hi = ends.Length - 1;
            // Leaves lo at the first segment whose end is not below c. That segment can still
            // start after c, when c falls in a gap, which the next check catches.
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (ends[mid] < c) lo = mid + 1; else hi = mid - 1;
            }
            if (lo >= ends.Length || starts[lo] > c) return 0;
            // Example: a group starting at 0x4E00 with glyph 500 maps 0x4E05 to 505.
            if (format12) return (int)(deltas[lo] + (c - starts[lo]));
            // Format 4 arithmetic wraps at 16 bits. Example: code 65 with delta -29 gives glyph
            // 36.
            if (rangeOffsets[lo] < 0) return (int)((c + deltas[lo]) & 0xFFFF);
            int at = rangeOffsets[lo] + (int)(c - starts[lo]) * 2;
            // A glyph id position past the end of the file counts as a missing character rather
            // than an error.
            if (at + 1 >= data.Length) return 0;
            int g = U16(data, at);
            // Zero must stay zero: adding the delta would turn the missing glyph into a real one.
            return g == 0 ? 0 : (g + deltas[lo]) & 0xFFFF;
        }
    }
}
