/*
 * Chooses between the harnesses in this assembly and BenchmarkDotNet by the first argument.
 * Harnesses are found by reflection, so a new one needs no registration here.
 */
using BenchmarkDotNet.Running;

namespace VoiceClient.Bench;

/// <summary>
/// `-- NAME [options]` runs the harness of that name; anything else goes to BenchmarkDotNet's switcher
/// (e.g. `-- --filter *Kcp*`).
/// </summary>
public static class Program
{
    /// <summary>
    /// A harness needs a public constructor without parameters to be listed. Two with the same Name
    /// would make ToDictionary throw.
    /// </summary>
    public static IReadOnlyDictionary<string, IBenchHarness> Harnesses { get; } = typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IBenchHarness).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IBenchHarness)Activator.CreateInstance(t)!)
        .ToDictionary(h => h.Name, StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "help" or "--list-harnesses")
        {
            Console.WriteLine("usage: VoiceClient.Bench HARNESS [options] | BenchmarkDotNet options");
            foreach (var h in Harnesses.Values.OrderBy(h => h.Name)) Console.WriteLine("  " + h.Usage);
            return 0;
        }
        // Names match case-sensitively, and the harness gets the arguments without its own name.
        if (args.Length > 0 && Harnesses.TryGetValue(args[0], out var harness)) return harness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
