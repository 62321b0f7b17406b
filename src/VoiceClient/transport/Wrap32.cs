namespace VoiceClient.Network;

/// <summary>
/// Ordering of 32-bit sequence numbers and millisecond clocks that wrap around: a is after b when the
/// forward distance from b to a is under half the range. Every such comparison goes through here.
/// </summary>
public static class Wrap32
{
    /// <summary>Signed distance from <paramref name="earlier"/> to <paramref name="later"/>.</summary>
    public static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));

    public static bool Before(uint a, uint b) => Diff(a, b) < 0;
    public static bool After(uint a, uint b) => Diff(a, b) > 0;
    public static bool AtOrAfter(uint a, uint b) => Diff(a, b) >= 0;
    public static bool AtOrBefore(uint a, uint b) => Diff(a, b) <= 0;
}
