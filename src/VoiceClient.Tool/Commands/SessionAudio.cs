using Concentus;
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// The uplink encoding of the capture path (16 kHz mono, 60 ms frames, the audio engine's uplink encoder) and
/// the downlink decoding of the playback path, for audio that comes from and goes to files.
/// </summary>
public static class SessionAudio
{
    public const int SampleRate = OpusCodecs.SampleRate;
    public const int FrameSamples = 960;
    public const double FrameSeconds = FrameSamples / (double)SampleRate;
    private const int MaxPacket = 1276;
    private const int MaxFrame = 5760;

    public static IOpusEncoder CreateUplinkEncoder() => OpusCodecs.CreateUplinkEncoder();

    /// <summary>Cuts 16 kHz mono samples into 60 ms frames (the last one padded with silence) and encodes each.</summary>
    public static List<byte[]> EncodeUplink(ReadOnlySpan<float> samples)
    {
        var enc = CreateUplinkEncoder();
        var frames = new List<byte[]>(samples.Length / FrameSamples + 1);
        var pcm = new short[FrameSamples];
        var packet = new byte[MaxPacket];
        for (int off = 0; off < samples.Length; off += FrameSamples)
        {
            int n = Math.Min(FrameSamples, samples.Length - off);
            for (int i = 0; i < FrameSamples; i++) pcm[i] = i < n ? WavFile.ToInt16(samples[off + i]) : (short)0;
            int len = enc.Encode(pcm, FrameSamples, packet, packet.Length);
            if (len > 0) frames.Add(packet.AsSpan(0, len).ToArray());
        }
        return frames;
    }

    /// <summary>Reads a WAV file as 16 kHz mono (other rates and channel counts are converted).</summary>
    public static float[] ReadWav(string path) => WavFile.ToMono16k(WavFile.Read(path));

    /// <summary>
    /// Decodes downlink payloads (2-byte sentence index, then one Opus packet) in order into 16 kHz mono
    /// samples. A packet that does not decode is skipped; the count of such packets is returned.
    /// </summary>
    public static float[] DecodeReply(IEnumerable<byte[]> payloads, out int undecodable)
    {
        var dec = OpusCodecs.CreateDownlinkDecoder();
        var all = new List<float>();
        var frame = new short[MaxFrame];
        undecodable = 0;
        foreach (var p in payloads)
        {
            int n;
            try { n = p.Length > 2 ? dec.Decode(p.AsSpan(2), frame, MaxFrame, false) : 0; }
            catch (Exception) { n = 0; }
            if (n <= 0) { undecodable++; continue; }
            for (int i = 0; i < n; i++) all.Add(frame[i] / 32768f);
        }
        return all.ToArray();
    }
}
