/*
 * Packs Opus packets into an Ogg byte stream and unpacks such a stream again. The writer emits
 * both header pages from its constructor, gathers packets until a page is full or long enough, and
 * holds the latest group back so that Finish can flag it as the last page; calls run constructor,
 * WritePacket, then Finish or Dispose. The reader walks the pages in order, checks each one, joins
 * segments into packets, then parses the first two as headers and returns the rest as audio. Both
 * sides use OggCrc over a whole page whose checksum field is zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoiceClient.Audio;

/// <summary>An Ogg Opus file that cannot be read. The message is one line.</summary>
public sealed class OggFormatException : Exception
{
    public OggFormatException(string message) : base(message) { }
}

/// <summary>The identification header of an Ogg Opus stream (mapping family 0 only).</summary>
public sealed record OpusHead(int Channels, int PreSkip, int InputSampleRate, short OutputGain);

/// <summary>A whole Ogg Opus stream read into memory.</summary>
public sealed class OggOpusFile
{
    public OggOpusFile(OpusHead head, string vendor, IReadOnlyList<string> comments, IReadOnlyList<byte[]> packets, long finalGranule)
    {
        Head = head;
        Vendor = vendor;
        Comments = comments;
        Packets = packets;
        FinalGranule = finalGranule;
    }

    public OpusHead Head { get; }
    public string Vendor { get; }
    public IReadOnlyList<string> Comments { get; }
    public IReadOnlyList<byte[]> Packets { get; }
    /// <summary>Granule position of the last page: pre-skip plus the playable samples, at 48 kHz.</summary>
    public long FinalGranule { get; }
}

/// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, initial value 0.</summary>
public static class OggCrc
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Each entry is one byte placed in the top bits and shifted out over eight steps.
            // Entry 1 starts as 0x01000000, reaches 0x80000000 after seven plain shifts, and the
            // eighth leaves 0x04C11DB7.
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        // The register's top byte combined with the input byte selects the entry, which replaces
        // eight single-bit steps.
        foreach (byte b in data) crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        return crc;
    }
}

/// <summary>
/// Writes an Ogg Opus stream (RFC 7845 over RFC 3533): OpusHead and OpusTags pages, then audio pages whose
/// granule positions count decoded 48 kHz samples (the pre-skip among them); the last page carries the end-of-stream flag
/// and trims the final packet to the true length.
/// </summary>
public sealed class OggOpusWriter : IDisposable
{
    /// <summary>
    /// The page header stores its segment count in one byte, hence this limit.
    /// </summary>
    private const int MaxSegments = 255;
    private const long PageGranuleSpan = 48000; // about a second of audio per page

    private readonly Stream stream;
    private readonly uint serial;
    private readonly int preSkip;
    /// <summary>
    /// Whole packets waiting for their page; nothing reaches the stream until a later WritePacket
    /// or Finish flushes them.
    /// </summary>
    private readonly List<byte[]> pagePackets = new();
    private uint sequence;
    /// <summary>
    /// Decoded samples up to the end of the last accepted packet; pageStartGranule is the same
    /// count before the first waiting packet, so their difference is the waiting duration.
    /// </summary>
    private long granule;
    private long pageStartGranule;
    private int pageSegments;
    private bool finished;

    /// <param name="preSkip">Samples at 48 kHz to drop at the start of decoding (the encoder's look-ahead).</param>
    public OggOpusWriter(Stream stream, int channels, int inputSampleRate, int preSkip, string vendor, IEnumerable<string>? comments = null, uint? serial = null)
    {
        this.stream = stream;
        this.preSkip = preSkip;
        this.serial = serial ?? (uint)Random.Shared.Next();
        // Granules count decoded samples, the pre-skip among them: the stream starts at 0.
        granule = 0;
        pageStartGranule = 0;

        // Bytes 16 and 17, the output gain, are not set and stay 0.
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)inputSampleRate);
        head[18] = 0; // mapping family 0: mono or stereo
        // Each header gets a page of its own with granule 0, so audio starts on page number 2.
        WritePage(new[] { head }, 0, bos: true, eos: false);

        var tags = new MemoryStream();
        tags.Write("OpusTags"u8);
        WriteString(tags, vendor);
        var list = comments?.ToList() ?? new List<string>();
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)list.Count);
        tags.Write(n);
        foreach (var c in list) WriteString(tags, c);
        WritePage(new[] { tags.ToArray() }, 0, bos: false, eos: false);
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)bytes.Length);
        s.Write(n);
        s.Write(bytes);
    }

    /// <summary>Appends one Opus packet that decodes to samples48k samples (per channel, at 48 kHz).</summary>
    public void WritePacket(ReadOnlySpan<byte> packet, int samples48k)
    {
        if (finished) throw new InvalidOperationException("stream finished");
        // One lacing value per full 255 bytes plus a closing one below 255: 254 bytes take 1, 255
        // take 2 and 600 take 3 (255, 255, 90).
        int segments = packet.Length / 255 + 1;
        // Flushing happens before the new packet is added, so after any WritePacket at least one
        // packet is left for Finish. With packets of 2880 samples, 17 make 48960, and the 18th
        // call writes them out.
        if (pagePackets.Count > 0 && (pageSegments + segments > MaxSegments || granule - pageStartGranule >= PageGranuleSpan))
        {
            // granule does not yet include the new packet, so it is the end position of the page
            // being written.
            WritePage(pagePackets, granule, bos: false, eos: false);
            pagePackets.Clear();
            pageSegments = 0;
            pageStartGranule = granule;
        }
        // The copy lets the caller reuse its packet buffer between calls.
        pagePackets.Add(packet.ToArray());
        pageSegments += segments;
        granule += samples48k;
    }

    /// <summary>
    /// Writes the last page with the end-of-stream flag. playableSamples48k, when given, is the true length of
    /// the audio (without pre-skip) so the decoder trims the padding of the final packet.
    /// </summary>
    public void Finish(long? playableSamples48k = null)
    {
        // A repeated call does nothing, so Dispose may follow an explicit Finish without writing a
        // second last page.
        if (finished) return;
        finished = true;
        long end = granule;
        // The end can only move back, never beyond the samples written. With pre-skip 312, 48000
        // playable samples and a granule of 48960, the end becomes 48312 and the decoder drops the
        // last 648.
        if (playableSamples48k is long p && preSkip + p < granule) end = preSkip + p;
        WritePage(pagePackets, end, bos: false, eos: true);
        pagePackets.Clear();
        // The stream is flushed but not closed; it stays the caller's to dispose.
        stream.Flush();
    }

    private void WritePage(IReadOnlyList<byte[]> packets, long granulePos, bool bos, bool eos)
    {
        var lacing = new List<byte>();
        int body = 0;
        foreach (var p in packets)
        {
            int left = p.Length;
            while (left >= 255) { lacing.Add(255); left -= 255; }
            // The closing value is added even when it is 0: 510 bytes give 255, 255, 0. Without it
            // a reader would join the next packet to this one.
            lacing.Add((byte)left);
            body += p.Length;
        }
        var page = new byte[27 + lacing.Count + body];
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        // The continuation flag 0x01 is never set, because packets are not split across pages
        // here.
        page[5] = (byte)((bos ? 0x02 : 0) | (eos ? 0x04 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granulePos);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence++);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        int o = 27 + lacing.Count;
        foreach (var p in packets) { p.CopyTo(page, o); o += p.Length; }
        // This must come last: the sum covers all other fields and the body, with bytes 22 to 25
        // still zero from the allocation.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc.Compute(page));
        stream.Write(page);
    }

    /// <summary>
    /// Without an earlier Finish this ends the stream untrimmed, at the full count of samples
    /// written.
    /// </summary>
    public void Dispose() => Finish();
}

/// <summary>Reads an Ogg Opus stream: checks page checksums, reassembles packets, parses the two headers.</summary>
public static class OggOpusReader
{
    public static OggOpusFile Read(ReadOnlySpan<byte> data)
    {
        var packets = new List<byte[]>();
        // Bytes of a packet whose end has not been seen; they carry over from one page to the
        // next.
        var partial = new List<byte>();
        long lastGranule = -1;
        int pos = 0, pages = 0;
        uint? serial = null;
        while (pos < data.Length)
        {
            if (data.Length - pos < 27) throw new OggFormatException($"truncated Ogg page at byte {pos}");
            var h = data[pos..];
            if (!h[..4].SequenceEqual("OggS"u8)) throw new OggFormatException($"no Ogg page at byte {pos}");
            if (h[4] != 0) throw new OggFormatException($"unsupported Ogg version {h[4]}");
            int flags = h[5];
            long gran = BinaryPrimitives.ReadInt64LittleEndian(h[6..]);
            uint ser = BinaryPrimitives.ReadUInt32LittleEndian(h[14..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
            int nseg = h[26];
            // The segment table must be wholly present before its values are summed into the body
            // length, which is then checked in turn.
            if (h.Length < 27 + nseg) throw new OggFormatException($"truncated Ogg page at byte {pos}");
            int body = 0;
            for (int i = 0; i < nseg; i++) body += h[27 + i];
            int size = 27 + nseg + body;
            if (h.Length < size) throw new OggFormatException($"truncated Ogg page at byte {pos}");
            // The checksum was made with its own field zero, so the field is cleared in a copy;
            // the input is read-only.
            var page = h[..size].ToArray();
            page[22] = page[23] = page[24] = page[25] = 0;
            if (OggCrc.Compute(page) != crc) throw new OggFormatException($"bad Ogg page checksum at byte {pos}");
            serial ??= ser;
            if (ser != serial) throw new OggFormatException("multiplexed Ogg streams are not supported");
            // A page not marked as a continuation starts a new packet, so leftover bytes mean the
            // previous one never ended.
            if ((flags & 0x01) == 0 && partial.Count > 0) throw new OggFormatException($"unterminated packet before byte {pos}");
            int o = 27 + nseg;
            for (int i = 0; i < nseg; i++)
            {
                int len = h[27 + i];
                for (int k = 0; k < len; k++) partial.Add(h[o + k]);
                o += len;
                // A length below 255 ends the packet, possibly an empty one; 255 means more
                // follows, if need be on the next page.
                if (len < 255) { packets.Add(partial.ToArray()); partial.Clear(); }
            }
            // A granule of -1 marks a page on which no packet ends, so the earlier position
            // stands.
            if (gran != -1) lastGranule = gran;
            pages++;
            pos += size;
            // Bytes after the end-of-stream page are not looked at.
            if ((flags & 0x04) != 0) break;
        }
        if (pages == 0) throw new OggFormatException("empty file");
        if (packets.Count < 2) throw new OggFormatException("missing Opus headers");
        var head = ParseHead(packets[0]);
        var (vendor, comments) = ParseTags(packets[1]);
        return new OggOpusFile(head, vendor, comments, packets.Skip(2).ToList(), Math.Max(0, lastGranule));
    }

    private static OpusHead ParseHead(byte[] p)
    {
        if (p.Length < 19 || !p.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new OggFormatException("not an Ogg Opus stream (no OpusHead)");
        // Only the upper four bits must be zero, so versions 0 to 15 pass and 16 upwards are
        // refused.
        if (p[8] >> 4 != 0) throw new OggFormatException($"unsupported OpusHead version {p[8]}");
        int channels = p[9];
        if (p[18] != 0 || channels is < 1 or > 2) throw new OggFormatException($"unsupported channel mapping {p[18]} with {channels} channels");
        return new OpusHead(channels, BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(10)),
            (int)BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)), BinaryPrimitives.ReadInt16LittleEndian(p.AsSpan(16)));
    }

    private static (string, List<string>) ParseTags(byte[] p)
    {
        // 16 bytes is the smallest valid block: the 8-byte signature, an empty vendor's length and
        // a zero comment count.
        if (p.Length < 16 || !p.AsSpan(0, 8).SequenceEqual("OpusTags"u8)) throw new OggFormatException("bad Ogg Opus stream (no OpusTags)");
        int o = 8;
        string vendor = ReadString(p, ref o);
        if (o + 4 > p.Length) throw new OggFormatException("truncated OpusTags");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(o));
        o += 4;
        var list = new List<string>();
        // The count comes from the file and reserves no memory; if it is too high, ReadString runs
        // out of bytes and throws.
        for (uint i = 0; i < n; i++) list.Add(ReadString(p, ref o));
        return (vendor, list);
    }

    private static string ReadString(byte[] p, ref int o)
    {
        if (o + 4 > p.Length) throw new OggFormatException("truncated OpusTags");
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(o));
        o += 4;
        // The comparison is made in 64 bits, so a length above int.MaxValue is refused before the
        // casts below.
        if (len > p.Length - o) throw new OggFormatException("truncated OpusTags");
        string s = Encoding.UTF8.GetString(p, o, (int)len);
        o += (int)len;
        return s;
    }
}
