namespace VoiceClient.Network;

/// <summary>
/// Drops datagrams at random with a fixed probability, so transports can be tried under loss on
/// loopback without network tools. Thread-safe; a seed makes a run repeatable.
/// </summary>
public sealed class DatagramLoss
{
    private readonly object gate = new();
    private readonly Random random;

    public DatagramLoss(double probability, int? seed = null)
    {
        if (double.IsNaN(probability) || probability < 0 || probability > 1)
            throw new ArgumentOutOfRangeException(nameof(probability), "loss must be between 0 and 1");
        Probability = probability;
        random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    public double Probability { get; }

    /// <summary>True when the next datagram is to be dropped.</summary>
    public bool ShouldDrop()
    {
        if (Probability <= 0) return false;
        if (Probability >= 1) return true;
        lock (gate) return random.NextDouble() < Probability;
    }
}
