namespace VoiceService;

/// <summary>The transport side of one accepted session. Thread-safe.</summary>
internal interface IDownlink
{
    /// <summary>"kcp" or "audp".</summary>
    string TransportName { get; }
    /// <summary>Sends one application message; the transport decides how (reliable control, unreliable media).</summary>
    void Send(byte[] message);
    /// <summary>Sends an error code by the given carrier (raw datagram of this transport, or a control packet).</summary>
    void SendError(int code, string message, ErrorCarrier carrier);
}
