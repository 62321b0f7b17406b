/*
 * Adapts one native libopus encoder state to Concentus's encoder interface. The constructor
 * creates the state and gives it to an owning handle, and each encode or control call holds a
 * lease on it while native code runs. Settings live in libopus, so property getters query it each
 * time; the forced mode is the exception and is mirrored in a field. Encode calls return a
 * negative code on failure, whereas properties throw.
 */
using Concentus;
using Concentus.Enums;

namespace VoiceClient.Audio;

/// <summary>
/// An Opus encoder on the native libopus, behind the codec interface the rest of the code uses. Like any
/// codec state it belongs to one thread at a time; disposing it while another thread encodes waits for that
/// call to return.
/// </summary>
internal sealed unsafe class NativeOpusEncoder : IOpusEncoder
{
    private readonly LibOpus lib;
    private readonly OpusStateHandle state;
    /// <summary>
    /// Managed copy of the last mode libopus accepted, needed because that setting has no GET
    /// request.
    /// </summary>
    private OpusMode forceMode = OpusMode.MODE_AUTO;

    public NativeOpusEncoder(LibOpus lib, int sampleRate, int channels, OpusApplication application)
    {
        this.lib = lib;
        IntPtr st = lib.CreateEncoder(sampleRate, channels, (int)application, out int error);
        // Checked before the handle is made, so a failed creation throws with the libopus error
        // name and leaves no wrapper around a null state.
        if (st == IntPtr.Zero || error != 0)
            throw new ArgumentException($"opus_encoder_create({sampleRate}, {channels}, {application}): {OpusCodecs.ErrorName(error)}");
        state = new OpusStateHandle(lib, st, isEncoder: true);
        NumChannels = channels;
    }

    public int NumChannels { get; }

    /// <summary>
    /// Returns the packet's byte count or a negative libopus code. The PCM is interleaved and
    /// frame_size counts samples per channel, so 960 with two channels needs 1920 values in the
    /// span.
    /// </summary>
    public int Encode(ReadOnlySpan<short> in_pcm, int frame_size, Span<byte> out_data, int max_data_bytes)
    {
        // The native encoder sees only a pointer and a limit, so the limit must not exceed the
        // span: a request for 4000 bytes into a 1275-byte span passes 1275. An empty span gives 0
        // and is refused below.
        int max = Math.Min(max_data_bytes, out_data.Length);
        if (frame_size <= 0 || in_pcm.Length < frame_size * NumChannels || max <= 0) return LibOpus.BadArg;
        using var use = state.Use();
        fixed (short* pcm = in_pcm)
        fixed (byte* data = out_data)
            return lib.Encode(use.State, pcm, frame_size, data, max);
    }

    public int Encode(ReadOnlySpan<float> in_pcm, int frame_size, Span<byte> out_data, int max_data_bytes)
    {
        int max = Math.Min(max_data_bytes, out_data.Length);
        if (frame_size <= 0 || in_pcm.Length < frame_size * NumChannels || max <= 0) return LibOpus.BadArg;
        using var use = state.Use();
        fixed (float* pcm = in_pcm)
        fixed (byte* data = out_data)
            return lib.Encode(use.State, pcm, frame_size, data, max);
    }

    /// <summary>
    /// Turns a nonzero ctl result into an exception, so a property assignment that returns normally
    /// was accepted by libopus.
    /// </summary>
    private void Set(int request, int value)
    {
        int r;
        using (var use = state.Use()) r = lib.EncoderCtl(use.State, request, value);
        if (r != 0) throw new ArgumentException($"opus_encoder_ctl({request}, {value}): {OpusCodecs.ErrorName(r)}");
    }

    /// <summary>
    /// The lease covers just the native call; the value is copied out before it ends and is
    /// returned only when the result code is zero.
    /// </summary>
    private int Get(int request)
    {
        int r, value;
        using (var use = state.Use()) r = lib.EncoderCtl(use.State, request, out value);
        if (r != 0) throw new InvalidOperationException($"opus_encoder_ctl({request}): {OpusCodecs.ErrorName(r)}");
        return value;
    }

    /// <summary>
    /// This request takes no argument in libopus; the 0 merely fills the fixed int parameter of the
    /// binding.
    /// </summary>
    public void ResetState() => Set(LibOpus.ResetState, 0);
    public string GetVersionString() => lib.Version;

    /// <summary>
    /// Enum properties here cast straight to and from int, so they depend on the Concentus enum
    /// numbers matching those of libopus.
    /// </summary>
    public OpusApplication Application { get => (OpusApplication)Get(LibOpus.GetApplication); set => Set(LibOpus.SetApplication, (int)value); }
    public int Bitrate { get => Get(LibOpus.GetBitrate); set => Set(LibOpus.SetBitrate, value); }
    public int ForceChannels { get => Get(LibOpus.GetForceChannels); set => Set(LibOpus.SetForceChannels, value); }
    public OpusBandwidth MaxBandwidth { get => (OpusBandwidth)Get(LibOpus.GetMaxBandwidth); set => Set(LibOpus.SetMaxBandwidth, (int)value); }
    public OpusBandwidth Bandwidth { get => (OpusBandwidth)Get(LibOpus.GetBandwidth); set => Set(LibOpus.SetBandwidth, (int)value); }
    public bool UseDTX { get => Get(LibOpus.GetDtx) != 0; set => Set(LibOpus.SetDtx, value ? 1 : 0); }
    public int Complexity { get => Get(LibOpus.GetComplexity); set => Set(LibOpus.SetComplexity, value); }
    public bool UseInbandFEC { get => Get(LibOpus.GetInbandFec) != 0; set => Set(LibOpus.SetInbandFec, value ? 1 : 0); }
    public int PacketLossPercent { get => Get(LibOpus.GetPacketLossPerc); set => Set(LibOpus.SetPacketLossPerc, value); }
    public bool UseVBR { get => Get(LibOpus.GetVbr) != 0; set => Set(LibOpus.SetVbr, value ? 1 : 0); }
    public bool UseConstrainedVBR { get => Get(LibOpus.GetVbrConstraint) != 0; set => Set(LibOpus.SetVbrConstraint, value ? 1 : 0); }
    public OpusSignal SignalType { get => (OpusSignal)Get(LibOpus.GetSignal); set => Set(LibOpus.SetSignal, (int)value); }
    public int Lookahead => Get(LibOpus.GetLookahead);
    public int SampleRate => Get(LibOpus.GetSampleRate);
    public uint FinalRange => unchecked((uint)Get(LibOpus.GetFinalRange));
    public int LSBDepth { get => Get(LibOpus.GetLsbDepth); set => Set(LibOpus.SetLsbDepth, value); }
    public OpusFramesize ExpertFrameDuration { get => (OpusFramesize)Get(LibOpus.GetExpertFrameDuration); set => Set(LibOpus.SetExpertFrameDuration, (int)value); }
    public bool PredictionDisabled { get => Get(LibOpus.GetPredictionDisabled) != 0; set => Set(LibOpus.SetPredictionDisabled, value ? 1 : 0); }

    public OpusMode ForceMode
    {
        get => forceMode;
        // The order matters: Set throws on refusal, leaving the field at the mode still in force.
        set { Set(LibOpus.SetForceMode, (int)value); forceMode = value; }
    }

    /// <summary>
    /// Frees the state at once, or when the lease of a running call is released; later calls on
    /// this object throw from the lease.
    /// </summary>
    public void Dispose() => state.Dispose();
}
