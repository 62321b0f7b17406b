namespace VoiceService;

/// <summary>Where a forced error code is sent.</summary>
public enum ErrorCarrier
{
    /// <summary>A raw error datagram of the transport in use (0xFF … for KCP, 0xAB 0xCD … for AUDP).</summary>
    Raw = 0,
    /// <summary>Control packet 0x0B with the code in byte 1.</summary>
    Packet0B = 1,
    /// <summary>Control packet 0x09 whose byte 1 is the code.</summary>
    Type9 = 2,
}

/// <summary>
/// Faults injected into one run. All off by default. Values are read at the moment they apply, so a test
/// may change them while the service runs. Probabilities are in [0, 1].
/// </summary>
public sealed class FaultOptions
{
    /// <summary>Chance that a datagram (either direction, KCP and AUDP) is dropped.</summary>
    public double LossRate { get; set; }
    /// <summary>Chance that an outgoing datagram is sent twice.</summary>
    public double DuplicateRate { get; set; }
    /// <summary>Chance that an outgoing datagram is held back and sent after the next one.</summary>
    public double ReorderRate { get; set; }
    /// <summary>Extra delay for every outgoing datagram, in milliseconds.</summary>
    public int DelayMs { get; set; }
    /// <summary>Random extra delay added on top of <see cref="DelayMs"/>, up to this many milliseconds.</summary>
    public int JitterMs { get; set; }

    /// <summary>The first N hellos that would be accepted are ignored (no answer at all).</summary>
    public int DropFirstHellos { get; set; }
    /// <summary>When non-zero, hellos are answered with this error code instead of 0x05.</summary>
    public int HelloErrorCode { get; set; }
    /// <summary>How many hellos get <see cref="HelloErrorCode"/>; then hellos are accepted again. Negative = all.</summary>
    public int HelloErrorCount { get; set; } = 1;
    public ErrorCarrier HelloErrorCarrier { get; set; } = ErrorCarrier.Raw;

    /// <summary>When non-zero, every API request is answered with this status and no body.</summary>
    public int HttpStatus { get; set; }
    /// <summary>API requests are never answered (the connection is held until the client gives up).</summary>
    public bool HttpNoAnswer { get; set; }

    /// <summary>The reply brain waits this long before its first output.</summary>
    public int BrainDelayMs { get; set; }

    internal int hellosDropped;
    internal int hellosErrored;

    /// <summary>Counts one hello against <see cref="DropFirstHellos"/>; true when it must be dropped.</summary>
    internal bool TakeHelloDrop() => Interlocked.Increment(ref hellosDropped) <= DropFirstHellos;

    /// <summary>The error code this hello must get, or 0.</summary>
    internal int TakeHelloError()
    {
        int code = HelloErrorCode;
        if (code == 0) return 0;
        if (HelloErrorCount < 0) return code;
        return Interlocked.Increment(ref hellosErrored) <= HelloErrorCount ? code : 0;
    }

    /// <summary>Every fault back to off and the hello counters restarted (the service keeps this object, so it is reset in place).</summary>
    public void Reset()
    {
        LossRate = 0;
        DuplicateRate = 0;
        ReorderRate = 0;
        DelayMs = 0;
        JitterMs = 0;
        DropFirstHellos = 0;
        HelloErrorCode = 0;
        HelloErrorCount = 1;
        HelloErrorCarrier = ErrorCarrier.Raw;
        HttpStatus = 0;
        HttpNoAnswer = false;
        BrainDelayMs = 0;
        ResetCounters();
    }

    /// <summary>Restarts the hello counters (for a test that sets new hello faults).</summary>
    public void ResetCounters()
    {
        Interlocked.Exchange(ref hellosDropped, 0);
        Interlocked.Exchange(ref hellosErrored, 0);
    }
}
