using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>Small helpers the character's drivers share.</summary>
internal static class Motion
{
    /// <summary>x moved toward y by at most d; y itself when it is within d.</summary>
    public static float MoveTowards(float x, float y, float d)
    {
        if (MathF.Abs(y - x) <= d) return y;
        return x + MathF.Sign(y - x) * d;
    }

    /// <summary>Euler degrees in the engine's order (Z, then X, then Y).</summary>
    public static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>A uniform value in [0, 1).</summary>
    public static float Value(Random rng) => (float)rng.NextDouble();

    /// <summary>A uniform value in [min, max].</summary>
    public static float Range(Random rng, float min, float max) => min + (max - min) * (float)rng.NextDouble();
}
