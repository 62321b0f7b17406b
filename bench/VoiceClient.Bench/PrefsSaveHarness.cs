/*
 * Times repeated saves of a preference store in a temporary directory, once with 20 keys and once
 * with 400. For each size it fills the store, warms up, then times each change and save together,
 * and prints the file size, median, p99 and allocation per save. The directory is deleted even
 * when a save throws.
 */
using System.Diagnostics;
using System.Globalization;
using VoiceClient.Engine;

namespace VoiceClient.Bench;

/// <summary>
/// Time of one preferences save (one key changed, then Save: temporary file, fsync, rename) for a profile of
/// the app's size and for a large file, median and p99 over many saves, and the bytes allocated per save.
/// </summary>
public sealed class PrefsSaveHarness : IBenchHarness
{
    public string Name => "prefs-save";
    public string Usage => "prefs-save [--saves N]   time and allocation of one preferences save (20 and 400 keys)";

    public int Run(string[] args)
    {
        int saves = 300;
        int at = Array.IndexOf(args, "--saves");
        if (at >= 0 && at + 1 < args.Length) saves = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        Log.SetSinks();
        foreach (int keys in new[] { 20, 400 })
        {
            string dir = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
            try
            {
                var store = new JsonFilePreferenceStore(Path.Combine(dir, "preferences.json"));
                // Each value is 47 characters or slightly more, so the file grows with the number
                // of keys.
                for (int k = 0; k < keys; k++) store.SetString("key" + k, "value-" + k + new string('x', 40));
                store.Save();
                // The warm-up ends on -19 and the timed loop starts at 0, so each timed save
                // writes a changed value.
                for (int i = 0; i < 20; i++) { store.SetInt("n", -i); store.Save(); } // warm-up
                var times = new double[saves];
                // Read after the times array is created, so that array is not counted. The counter
                // covers this thread only.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < saves; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetInt("n", i);
                    store.Save();
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                Array.Sort(times);
                // Indexes into the sorted times: 300 saves read element 150 for the median and 297
                // for p99.
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "keys={0,4} file={1,6} B  save median={2:0.000} ms p99={3:0.000} ms  alloc/save={4:0} B",
                    keys, new FileInfo(store.FilePath).Length, times[saves / 2], times[(int)(saves * 0.99)], (double)allocated / saves));
            }
            finally { Directory.Delete(dir, true); }
        }
        return 0;
    }
}
