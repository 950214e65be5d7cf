using System.Globalization;

namespace Vorlenta.Server.Tests;

/// <summary>A server's Prometheus route read as a scraper reads it: each series' name, labels and value.</summary>
public sealed class Prometheus(IReadOnlyList<(string Name, Dictionary<string, string> Labels, double Value)> series)
{
    public static async Task<Prometheus> ScrapeAsync(HttpClient http, string path = "/metrics")
    {
        var text = await http.GetStringAsync(path);
        var series = new List<(string, Dictionary<string, string>, double)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var space = line.LastIndexOf(' ');
            var brace = line.IndexOf('{');
            var name = brace < 0 ? line[..space] : line[..brace];
            var labels = new Dictionary<string, string>();
            if (brace >= 0)
                foreach (var pair in line[(brace + 1)..line.LastIndexOf('}')].Split("\",", StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = pair.IndexOf('=');
                    labels[pair[..eq]] = pair[(eq + 1)..].Trim('"');
                }
            series.Add((name, labels, double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture)));
        }
        return new Prometheus(series);
    }

    /// <summary>The sum of a metric's series whose labels hold every given pair; 0 when it has none yet.</summary>
    public double Sum(string name, params (string Label, string Value)[] labels) =>
        series.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Label) == l.Value)).Sum(s => s.Value);

    public bool Has(string name) => series.Any(s => s.Name == name);
}
