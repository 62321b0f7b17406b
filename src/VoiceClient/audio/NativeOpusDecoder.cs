/*
 * Adapts one native libopus decoder state to Concentus's decoder interface. The constructor
 * creates the state and hands it to a handle that owns it; each decode or control call then
 * borrows it through a short lease, so a concurrent dispose cannot free it mid-call. Decode calls
 * report failure as a negative return value, while property access throws.
 */
using Concentus;
using Concentus.Enums;

namespace VoiceClient.Audio;

/// <summary>
/// An Opus decoder on the native libopus, behind the codec interface the rest of the code uses. An empty
/// packet asks for loss concealment. One thread at a time, as any codec state.
/// </summary>
internal sealed unsafe class NativeOpusDecoder : IOpusDecoder
{
    private readonly LibOpus lib;
    private readonly OpusStateHandle state;

    public NativeOpusDecoder(LibOpus lib, int sampleRate, int channels)
    {
        this.lib = lib;
        IntPtr st = lib.CreateDecoder(sampleRate, channels, out int error);
        if (st == IntPtr.Zero || error != 0)
            throw new ArgumentException($"opus_decoder_create({sampleRate}, {channels}): {OpusCodecs.ErrorName(error)}");
        state = new OpusStateHandle(lib, st, isEncoder: false);
        NumChannels = channels;
    }

    public int NumChannels { get; }

    /// <summary>
    /// Returns samples per channel or a negative libopus code. With two channels and frame_size 960
    /// the span needs 1920 entries; a shorter one yields BadArg before native code runs.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> in_data, Span<short> out_pcm, int frame_size, bool decode_fec)
    {
        // libopus writes up to frame_size samples per channel: never more than the span holds.
        if (frame_size <= 0 || out_pcm.Length < frame_size * NumChannels) return LibOpus.BadArg;
        using var use = state.Use();
        fixed (byte* data = in_data)
        fixed (short* pcm = out_pcm)
            return lib.Decode(use.State, in_data.IsEmpty ? null : data, in_data.Length, pcm, frame_size, decode_fec);
    }

    public int Decode(ReadOnlySpan<byte> in_data, Span<float> out_pcm, int frame_size, bool decode_fec)
    {
        if (frame_size <= 0 || out_pcm.Length < frame_size * NumChannels) return LibOpus.BadArg;
        using var use = state.Use();
        fixed (byte* data = in_data)
        fixed (float* pcm = out_pcm)
            return lib.Decode(use.State, in_data.IsEmpty ? null : data, in_data.Length, pcm, frame_size, decode_fec);
    }

    /// <summary>
    /// Requests that libopus rejects surface as exceptions; after disposal, taking the lease throws
    /// instead.
    /// </summary>
    private void Set(int request, int value)
    {
        int r;
        using (var use = state.Use()) r = lib.DecoderCtl(use.State, request, value);
        if (r != 0) throw new ArgumentException($"opus_decoder_ctl({request}, {value}): {OpusCodecs.ErrorName(r)}");
    }

    private int Get(int request)
    {
        int r, value;
        using (var use = state.Use()) r = lib.DecoderCtl(use.State, request, out value);
        if (r != 0) throw new InvalidOperationException($"opus_decoder_ctl({request}): {OpusCodecs.ErrorName(r)}");
        return value;
    }

    public void ResetState() => Set(LibOpus.ResetState, 0);
    public string GetVersionString() => lib.Version;

    public OpusBandwidth Bandwidth => (OpusBandwidth)Get(LibOpus.GetBandwidth);
    /// <summary>
    /// The range is an unsigned 32-bit value read through an int, so -1 must come back as
    /// 4294967295 without an overflow check.
    /// </summary>
    public uint FinalRange => unchecked((uint)Get(LibOpus.GetFinalRange));
    public int Gain { get => Get(LibOpus.GetGain); set => Set(LibOpus.SetGain, value); }
    public int LastPacketDuration => Get(LibOpus.GetLastPacketDuration);
    public int Pitch => Get(LibOpus.GetPitch);
    public int SampleRate => Get(LibOpus.GetSampleRate);

    /// <summary>
    /// Repeated calls do nothing; with a decode in flight, the native destroy runs when its lease
    /// ends.
    /// </summary>
    public void Dispose() => state.Dispose();
}
