using System.Globalization;

namespace Vorlenta.Desktop;

/// <summary>
/// The bench's split of the resident memory by kind of mapping, read from /proc/self/smaps (Linux only):
/// which part is compiled code, which the graphics driver, which the heaps.
/// </summary>
internal static class BenchMemory
{
    public static string Breakdown()
    {
        const string smaps = "/proc/self/smaps";
        if (!File.Exists(smaps))
            return "";
        var kb = new Dictionary<string, long>();
        var kind = "";
        foreach (var line in File.ReadLines(smaps))
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kb[kind] = kb.GetValueOrDefault(kind) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            else if (IsHeader(line))
                kind = Kind(line);
        }
        var gc = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024;
        // The collector's regions are anonymous mappings too: the rest of those is the native side.
        if (kb.TryGetValue("anonymous", out var anonymous))
        {
            kb["anonymous"] = Math.Max(0, anonymous - gc);
            kb["managed heap (GC committed)"] = gc;
        }
        return string.Join(", ", kb.Where(p => p.Value >= 1024).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value / 1024}"));
    }

    // A mapping's first line starts with its address range; its fields ("Rss:", "VmFlags:") with a name and a colon.
    private static bool IsHeader(string line)
    {
        var first = line.AsSpan(0, Math.Max(0, line.IndexOf(' ')));
        return first.Contains('-') && !first.EndsWith(":");
    }

    private static string Kind(string header)
    {
        var fields = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length > 5 ? fields[5].Trim() : "";
        if (path.Length == 0)
            return "anonymous";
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
            return "native heap (brk)";
        return path.StartsWith('[') ? "stacks and kernel" : "other files";
    }
}
