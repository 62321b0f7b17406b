using System.Runtime.InteropServices;

namespace VoiceClient.Audio;

/// <summary>
/// Our binding to the C API of a native libopus (Debian's libopus.so.0): create, encode, decode, ctl,
/// destroy, resolved from the loaded library by name. opus_encoder_ctl and opus_decoder_ctl are variadic in
/// C; they are called with one fixed int or pointer argument, which the x64 and Linux/Windows arm64 calling
/// conventions pass exactly as a variadic argument (callers read values back with the GET requests to check).
/// </summary>
internal sealed unsafe class LibOpus
{
    // Request numbers of the public opus_defines.h API.
    public const int SetApplication = 4000, GetApplication = 4001;
    public const int SetBitrate = 4002, GetBitrate = 4003;
    public const int SetMaxBandwidth = 4004, GetMaxBandwidth = 4005;
    public const int SetVbr = 4006, GetVbr = 4007;
    public const int SetBandwidth = 4008, GetBandwidth = 4009;
    public const int SetComplexity = 4010, GetComplexity = 4011;
    public const int SetInbandFec = 4012, GetInbandFec = 4013;
    public const int SetPacketLossPerc = 4014, GetPacketLossPerc = 4015;
    public const int SetDtx = 4016, GetDtx = 4017;
    public const int SetVbrConstraint = 4020, GetVbrConstraint = 4021;
    public const int SetForceChannels = 4022, GetForceChannels = 4023;
    public const int SetSignal = 4024, GetSignal = 4025;
    public const int GetLookahead = 4027;
    public const int ResetState = 4028;
    public const int GetSampleRate = 4029;
    public const int GetFinalRange = 4031;
    public const int GetPitch = 4033;
    public const int SetGain = 4034, GetGain = 4045;
    public const int SetLsbDepth = 4036, GetLsbDepth = 4037;
    public const int GetLastPacketDuration = 4039;
    public const int SetExpertFrameDuration = 4040, GetExpertFrameDuration = 4041;
    public const int SetPredictionDisabled = 4042, GetPredictionDisabled = 4043;
    public const int SetForceMode = 11002; // the encoder honours it; there is no GET request

    public const int BadArg = -1;

    private readonly delegate* unmanaged<int, int, int, int*, IntPtr> encoderCreate;
    private readonly delegate* unmanaged<IntPtr, short*, int, byte*, int, int> encode;
    private readonly delegate* unmanaged<IntPtr, float*, int, byte*, int, int> encodeFloat;
    private readonly delegate* unmanaged<IntPtr, int, int, int> encoderCtlInt;
    private readonly delegate* unmanaged<IntPtr, int, int*, int> encoderCtlGet;
    private readonly delegate* unmanaged<IntPtr, void> encoderDestroy;
    private readonly delegate* unmanaged<int, int, int*, IntPtr> decoderCreate;
    private readonly delegate* unmanaged<IntPtr, byte*, int, short*, int, int, int> decode;
    private readonly delegate* unmanaged<IntPtr, byte*, int, float*, int, int, int> decodeFloat;
    private readonly delegate* unmanaged<IntPtr, int, int, int> decoderCtlInt;
    private readonly delegate* unmanaged<IntPtr, int, int*, int> decoderCtlGet;
    private readonly delegate* unmanaged<IntPtr, void> decoderDestroy;
    private readonly delegate* unmanaged<IntPtr> versionString;

    private LibOpus(IntPtr lib)
    {
        encoderCreate = (delegate* unmanaged<int, int, int, int*, IntPtr>)NativeLibrary.GetExport(lib, "opus_encoder_create");
        encode = (delegate* unmanaged<IntPtr, short*, int, byte*, int, int>)NativeLibrary.GetExport(lib, "opus_encode");
        encodeFloat = (delegate* unmanaged<IntPtr, float*, int, byte*, int, int>)NativeLibrary.GetExport(lib, "opus_encode_float");
        IntPtr ectl = NativeLibrary.GetExport(lib, "opus_encoder_ctl");
        encoderCtlInt = (delegate* unmanaged<IntPtr, int, int, int>)ectl;
        encoderCtlGet = (delegate* unmanaged<IntPtr, int, int*, int>)ectl;
        encoderDestroy = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "opus_encoder_destroy");
        decoderCreate = (delegate* unmanaged<int, int, int*, IntPtr>)NativeLibrary.GetExport(lib, "opus_decoder_create");
        decode = (delegate* unmanaged<IntPtr, byte*, int, short*, int, int, int>)NativeLibrary.GetExport(lib, "opus_decode");
        decodeFloat = (delegate* unmanaged<IntPtr, byte*, int, float*, int, int, int>)NativeLibrary.GetExport(lib, "opus_decode_float");
        IntPtr dctl = NativeLibrary.GetExport(lib, "opus_decoder_ctl");
        decoderCtlInt = (delegate* unmanaged<IntPtr, int, int, int>)dctl;
        decoderCtlGet = (delegate* unmanaged<IntPtr, int, int*, int>)dctl;
        decoderDestroy = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "opus_decoder_destroy");
        versionString = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(lib, "opus_get_version_string");
    }

    /// <summary>
    /// Loads the first of the names that is a usable libopus, or returns null with the reason. Apple's arm64
    /// convention passes variadic arguments on the stack, so the ctl calls above would be wrong there.
    /// </summary>
    public static LibOpus? TryLoad(IEnumerable<string> names, out string reason)
    {
        if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
        {
            reason = "the native binding does not support this platform";
            return null;
        }
        reason = "not found";
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            try { return new LibOpus(handle); }
            catch (EntryPointNotFoundException e)
            {
                reason = name + " lacks " + e.Message;
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }

    public string Version => Marshal.PtrToStringUTF8(versionString()) ?? "libopus";

    public IntPtr CreateEncoder(int rate, int channels, int application, out int error)
    {
        int e;
        IntPtr st = encoderCreate(rate, channels, application, &e);
        error = e;
        return st;
    }

    public IntPtr CreateDecoder(int rate, int channels, out int error)
    {
        int e;
        IntPtr st = decoderCreate(rate, channels, &e);
        error = e;
        return st;
    }

    public int Encode(IntPtr st, short* pcm, int frameSize, byte* data, int maxBytes) => encode(st, pcm, frameSize, data, maxBytes);
    public int Encode(IntPtr st, float* pcm, int frameSize, byte* data, int maxBytes) => encodeFloat(st, pcm, frameSize, data, maxBytes);
    public int Decode(IntPtr st, byte* data, int len, short* pcm, int frameSize, bool fec) => decode(st, data, len, pcm, frameSize, fec ? 1 : 0);
    public int Decode(IntPtr st, byte* data, int len, float* pcm, int frameSize, bool fec) => decodeFloat(st, data, len, pcm, frameSize, fec ? 1 : 0);
    public int EncoderCtl(IntPtr st, int request, int value) => encoderCtlInt(st, request, value);
    public int EncoderCtl(IntPtr st, int request, out int value)
    {
        int v = 0;
        int r = encoderCtlGet(st, request, &v);
        value = v;
        return r;
    }
    public int DecoderCtl(IntPtr st, int request, int value) => decoderCtlInt(st, request, value);
    public int DecoderCtl(IntPtr st, int request, out int value)
    {
        int v = 0;
        int r = decoderCtlGet(st, request, &v);
        value = v;
        return r;
    }
    public void DestroyEncoder(IntPtr st) => encoderDestroy(st);
    public void DestroyDecoder(IntPtr st) => decoderDestroy(st);
}

/// <summary>A libopus encoder or decoder state, destroyed once when the last call using it has returned.</summary>
internal sealed class OpusStateHandle : SafeHandle
{
    private readonly LibOpus lib;
    private readonly bool isEncoder;

    public OpusStateHandle(LibOpus lib, IntPtr state, bool isEncoder) : base(IntPtr.Zero, ownsHandle: true)
    {
        this.lib = lib;
        this.isEncoder = isEncoder;
        SetHandle(state);
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        if (isEncoder) lib.DestroyEncoder(handle);
        else lib.DestroyDecoder(handle);
        return true;
    }

    /// <summary>
    /// Keeps the state alive for one native call: disposing the codec on another thread meanwhile waits
    /// for the lease to end. Throws when the state is already freed.
    /// </summary>
    public Lease Use()
    {
        bool added = false;
        DangerousAddRef(ref added);
        return new Lease(this, added);
    }

    public readonly ref struct Lease
    {
        private readonly OpusStateHandle owner;
        private readonly bool added;

        internal Lease(OpusStateHandle owner, bool added)
        {
            this.owner = owner;
            this.added = added;
        }

        public IntPtr State => owner.DangerousGetHandle();

        public void Dispose()
        {
            if (added) owner.DangerousRelease();
        }
    }
}
