using Concentus;

namespace VoiceClient.Audio;

/// <summary>Whole-file Ogg Opus encoding with the uplink's encoder settings, and decoding back to PCM.</summary>
public static class OggOpusFiles
{
    private const int FrameSize = 960; // 60 ms at 16 kHz

    /// <summary>Encodes 16 kHz mono samples in [-1, 1] as an Ogg Opus file image.</summary>
    public static byte[] Encode(ReadOnlySpan<float> mono16k)
    {
        var enc = OpusCodecs.CreateUplinkEncoder();
        int lookahead = Math.Max(0, enc.Lookahead);
        using var ms = new MemoryStream();
        var writer = new OggOpusWriter(ms, 1, OpusCodecs.SampleRate, lookahead * 3, "VoiceClient " + OpusCodecs.Describe(enc) + " " + enc.GetVersionString(),
            new[] { "ENCODER=vctl opus-encode" });
        var pcm = new short[FrameSize];
        var packet = new byte[4096];
        // The encoder's look-ahead delays the signal: feed that much extra so the tail is not lost.
        int total = mono16k.Length + lookahead;
        for (int start = 0; start < total; start += FrameSize)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                int k = start + i;
                pcm[i] = k < mono16k.Length ? (short)(Math.Clamp(mono16k[k], -1f, 1f) * 32767f) : (short)0;
            }
            int n = enc.Encode(pcm, FrameSize, packet, packet.Length);
            writer.WritePacket(packet.AsSpan(0, n), FrameSize * 3);
        }
        writer.Finish((long)mono16k.Length * 3);
        return ms.ToArray();
    }

    /// <summary>Decoded audio: interleaved samples in [-1, 1].</summary>
    public sealed record Decoded(float[] Samples, int SampleRate, int Channels, int CorruptPackets);

    /// <summary>
    /// Decodes an Ogg Opus file at the given rate (0: the stream's input rate when Opus can decode at it, else
    /// 48 kHz), dropping the pre-skip and the end padding. Corrupt packets reset the decoder and are skipped.
    /// </summary>
    public static Decoded Decode(ReadOnlySpan<byte> file, int rate = 0)
    {
        var ogg = OggOpusReader.Read(file);
        int ch = ogg.Head.Channels;
        if (rate <= 0) rate = ogg.Head.InputSampleRate is 8000 or 12000 or 16000 or 24000 or 48000 ? ogg.Head.InputSampleRate : 48000;
        if (rate is not (8000 or 12000 or 16000 or 24000 or 48000)) throw new ArgumentException($"Opus cannot decode at {rate} Hz");
        var dec = OpusCodecs.CreateDecoder(rate, ch);
        var frame = new short[5760 * ch];
        var all = new List<float>();
        int corrupt = 0;
        foreach (var p in ogg.Packets)
        {
            int n;
            try { n = dec.Decode(p, frame, 5760, false); }
            catch (Exception) { n = -1; }
            if (n < 0) { corrupt++; dec.ResetState(); continue; }
            for (int i = 0; i < n * ch; i++) all.Add(frame[i] / 32768f);
        }
        long skip = (long)ogg.Head.PreSkip * rate / 48000 * ch;
        long playable = Math.Max(0, ogg.FinalGranule - ogg.Head.PreSkip) * rate / 48000 * ch;
        int start = (int)Math.Min(skip, all.Count);
        int count = (int)Math.Min(all.Count - start, playable);
        return new Decoded(all.GetRange(start, count).ToArray(), rate, ch, corrupt);
    }
}
