using System.Diagnostics;
using System.Globalization;

namespace Vorlenta.Desktop;

/// <summary>
/// The bench's split of the resident memory by kind of mapping, read from /proc/self/smaps (Linux only):
/// which part is compiled code, which the graphics driver, which the heaps, and the files that weigh most.
/// </summary>
internal static class BenchMemory
{
    // glibc aligns each thread arena's heap to its largest size, 64 MiB on 64-bit machines.
    private const long ArenaAlignment = 64L << 20;

    private sealed record Mapping(long Start, long SizeKb, string Permissions, string Path)
    {
        public long RssKb { get; set; }
        public long PssKb { get; set; }
    }

    public static string Breakdown()
    {
        var mappings = Read("/proc/self/smaps");
        if (mappings.Count == 0)
            return "";
        var kb = new Dictionary<string, long>();
        var files = new Dictionary<string, long>();
        for (var i = 0; i < mappings.Count; i++)
        {
            var m = mappings[i];
            var kind = Kind(m, i > 0 ? mappings[i - 1] : null, i + 1 < mappings.Count ? mappings[i + 1] : null);
            kb[kind] = kb.GetValueOrDefault(kind) + m.RssKb;
            if (m.Path.StartsWith('/') && !m.Path.Contains("doublemapper", StringComparison.Ordinal))
                files[System.IO.Path.GetFileName(m.Path)] = files.GetValueOrDefault(System.IO.Path.GetFileName(m.Path)) + m.RssKb;
        }
        var gc = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024;
        // The collector's regions are anonymous mappings too: the rest of those is the native side.
        if (kb.TryGetValue("other anonymous", out var anonymous))
        {
            kb["other anonymous"] = Math.Max(0, anonymous - gc);
            kb["managed heap (GC committed)"] = gc;
        }
        var rss = mappings.Sum(m => m.RssKb) / 1024;
        var pss = mappings.Sum(m => m.PssKb) / 1024;
        var parts = string.Join(", ", kb.Where(p => p.Value >= 1024).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value / 1024}"));
        var heaviest = string.Join(", ", files.OrderByDescending(p => p.Value).Take(12).Select(p => $"{p.Key} {p.Value / 1024.0:0.0}"));
        var threads = Process.GetCurrentProcess().Threads.Count;
        var dlls = mappings.Where(m => m.Path.EndsWith(".dll", StringComparison.Ordinal)).Select(m => m.Path).Distinct().Count();
        return $"rss {rss}, pss {pss}; {parts}\n  heaviest files (MiB):   {heaviest}\n  threads {threads}, assemblies mapped {dlls}";
    }

    private static List<Mapping> Read(string smaps)
    {
        var list = new List<Mapping>();
        if (!File.Exists(smaps))
            return list;
        foreach (var line in File.ReadLines(smaps))
        {
            if (IsHeader(line))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = fields[0].Split('-');
                var start = long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                list.Add(new Mapping(start, (end - start) / 1024, fields[1], fields.Length > 5 ? fields[5].Trim() : ""));
            }
            else if (list.Count > 0 && line.StartsWith("Rss:", StringComparison.Ordinal))
                list[^1].RssKb = Kb(line);
            else if (list.Count > 0 && line.StartsWith("Pss:", StringComparison.Ordinal))
                list[^1].PssKb = Kb(line);
        }
        return list;
    }

    private static long Kb(string line) => long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    // A mapping's first line starts with its address range; its fields ("Rss:", "VmFlags:") with a name and a colon.
    private static bool IsHeader(string line)
    {
        var first = line.AsSpan(0, Math.Max(0, line.IndexOf(' ')));
        return first.Contains('-') && !first.EndsWith(":");
    }

    private static string Kind(Mapping m, Mapping? before, Mapping? after)
    {
        var path = m.Path;
        if (path.Length == 0)
        {
            // An arena's heap is one aligned reservation, its used part readable and the rest not.
            if (m.Start % ArenaAlignment == 0 && m.Permissions.StartsWith("rw", StringComparison.Ordinal)
                && (m.SizeKb * 1024 == ArenaAlignment || after is { Permissions: "---p", Path: "" } && (m.SizeKb + after.SizeKb) * 1024 == ArenaAlignment))
                return "C heap arenas";
            // A thread's stack sits right above its guard page.
            if (before is { Permissions: "---p", Path: "", SizeKb: <= 64 } && before.Start + before.SizeKb * 1024 == m.Start)
                return "thread stacks";
            return "other anonymous";
        }
        if (path.Contains("doublemapper", StringComparison.Ordinal))
            return "JIT code and stubs";
        if (path.EndsWith(".dll", StringComparison.Ordinal))
            return "assemblies (IL and ReadyToRun code)";
        if (path.Contains("/dri/", StringComparison.Ordinal) || path.Contains("gallium", StringComparison.Ordinal) || path.Contains("LLVM", StringComparison.Ordinal)
            || path.Contains("libGL", StringComparison.Ordinal) || path.Contains("mesa", StringComparison.OrdinalIgnoreCase))
            return "GL driver";
        if (path.Contains("libcoreclr", StringComparison.Ordinal) || path.Contains("libclrjit", StringComparison.Ordinal) || path.Contains("libSystem.", StringComparison.Ordinal))
            return ".NET runtime";
        if (path.Contains(".so", StringComparison.Ordinal))
            return "other native libraries";
        if (path == "[heap]")
            return "C heap (brk)";
        if (path == "[stack]")
            return "thread stacks";
        return path.StartsWith('[') ? "kernel" : "other files";
    }
}
