/*
 * Builds repeatable 16 kHz PCM and carries it through Opus in both directions. Voice, Silence and
 * Noise return sample arrays, which Opus cuts into packets to send; Decode turns received packets
 * back into samples. Each call makes its own codec, whose state runs on from packet to packet, so
 * a stream must be decoded whole and in order.
 */
using Concentus;
using Concentus.Enums;

namespace VoiceService.Tests;

/// <summary>Generated test audio, 16 kHz mono, and its Opus packets (60 ms frames, as the client sends them).</summary>
public static class Signals
{
    /// <summary>A voice-like signal: a 140 Hz buzz with harmonics, opening and closing four times a second.</summary>
    public static short[] Voice(double seconds, double levelDb = -18)
    {
        int n = (int)(seconds * 16000);
        var pcm = new short[n];
        double amp = Math.Pow(10, levelDb / 20) * 32767 * 1.6;
        for (int i = 0; i < n; i++)
        {
            double t = i / 16000.0;
            double buzz = Math.Sin(2 * Math.PI * 140 * t) + 0.5 * Math.Sin(2 * Math.PI * 280 * t) + 0.3 * Math.Sin(2 * Math.PI * 700 * t);
            double syllable = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 4 * t);
            // The three sines sum to at most 1.8 and syllable to 1, so the peak stays within amp:
            // about 6600 at -18 dB.
            pcm[i] = (short)Math.Clamp(buzz * syllable * amp / 1.8, -32767, 32767);
        }
        return pcm;
    }

    public static short[] Silence(double seconds) => new short[(int)(seconds * 16000)];

    public static short[] Noise(double seconds, double levelDb)
    {
        var rng = new Random(7);
        int n = (int)(seconds * 16000);
        var pcm = new short[n];
        // The RMS of uniform noise is its peak over the square root of 3, so 1.7 puts the RMS near
        // levelDb: -40 dB gives a peak of 557 and an RMS of about 322.
        double amp = Math.Pow(10, levelDb / 20) * 32767 * 1.7;
        for (int i = 0; i < n; i++) pcm[i] = (short)Math.Clamp((rng.NextDouble() * 2 - 1) * amp, -32767, 32767);
        return pcm;
    }

    public static List<byte[]> Opus(short[] pcm)
    {
        var enc = OpusCodecFactory.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        enc.Bitrate = 32000;
        enc.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        var list = new List<byte[]>();
        var buf = new byte[1276];
        var frame = new short[960];
        for (int off = 0; off < pcm.Length; off += 960)
        {
            // Clears what the previous frame left, so a short tail ends in silence: 1000 samples
            // give two packets, the second with 40 samples and 920 zeros.
            Array.Clear(frame);
            pcm.AsSpan(off, Math.Min(960, pcm.Length - off)).CopyTo(frame);
            int len = enc.Encode(frame, 960, buf, buf.Length);
            list.Add(buf.AsSpan(0, len).ToArray());
        }
        return list;
    }

    /// <summary>Decodes downlink Opus packets; every one must decode to a 60 ms frame.</summary>
    public static short[] Decode(IEnumerable<byte[]> packets)
    {
        var dec = OpusCodecFactory.CreateDecoder(16000, 1);
        var all = new List<short>();
        var frame = new short[5760];
        foreach (var p in packets)
        {
            int n = dec.Decode(p, frame, 5760, false);
            Assert.Equal(960, n);
            all.AddRange(frame.AsSpan(0, n).ToArray());
        }
        return all.ToArray();
    }
}
