/*
 * Finds the benchmark sections by reflection, runs the wanted ones in a fixed order and prints
 * each figure as its section hands it over. Figures printed before a section throws therefore stay
 * on the screen, and the next section still runs. The exit code is 1 if any section failed. The
 * sections share the two helpers in Measure, which run a body repeatedly on the calling thread
 * after a warm-up.
 */
using System.Diagnostics;
using System.Reflection;
using TimberHaul.Bench;

// The child's arguments are read by position, so the flag counts only in first place and is
// handled before names are picked out.
if (args.Length > 0 && args[0] == "--mission-run") return MissionBench.RunChild(args);

// Every IBenchSection in this assembly is a named group of figures; pass names to run only those.
var sections = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSection).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchSection)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
    .ToList();
var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
bool quick = args.Contains("--quick");
Console.WriteLine($"{"figure",-58} {"value",14}  unit");
int failures = 0;
foreach (IBenchSection s in sections)
{
    if (wanted.Count > 0 && !wanted.Contains(s.Name)) continue;
    var sw = Stopwatch.StartNew();
    try
    {
        // Sections written as iterators do their work while being enumerated, so this loop has to
        // sit inside both the try and the stopwatch's span.
        foreach (BenchFigure f in s.Run(quick))
            Console.WriteLine($"{s.Name + ": " + f.Label,-58} {f.Value,14:0.###}  {f.Unit}");
    }
    catch (Exception ex)
    {
        failures++;
        Console.WriteLine($"{s.Name}: failed: {ex.GetType().Name}: {ex.Message}");
    }
    Console.Error.WriteLine($"({s.Name} took {sw.Elapsed.TotalSeconds:0.0} s)");
}
return failures == 0 ? 0 : 1;

namespace TimberHaul.Bench
{
    public readonly record struct BenchFigure(string Label, double Value, string Unit);

    public interface IBenchSection
    {
        string Name { get; }
        int Order => 100;
        IEnumerable<BenchFigure> Run(bool quick);
    }

    public static class Measure
    {
        /// <summary>Median of per-iteration times in microseconds after a warm-up.</summary>
        public static double MedianMicros(int warmup, int iterations, Action body)
        {
            for (int i = 0; i < warmup; i++) body();
            var samples = new double[iterations];
            for (int i = 0; i < iterations; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                body();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(samples);
            // With an even count this is the upper of the two middle samples: 200 iterations give
            // samples[100]. Zero iterations would throw here.
            return samples[iterations / 2];
        }

        /// <summary>Bytes allocated on this thread per call of body, over many calls.</summary>
        public static double BytesPerCall(int warmup, int iterations, Action body)
        {
            for (int i = 0; i < warmup; i++) body();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) body();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
        }
    }
}
