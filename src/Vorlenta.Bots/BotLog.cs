using Vorlenta.Game.Platform;

namespace Vorlenta.Bots;

/// <summary>A bot's log: kept for reading after a run, and echoed when asked.</summary>
public sealed class BotLog(string name) : ILog
{
    private readonly object _gate = new();

    public List<string> Lines { get; } = [];

    public bool Echo { get; set; }

    public void Info(string message) => Add("INFO", message);

    public void Warning(string message) => Add("WARN", message);

    public void Error(string message) => Add("ERROR", message);

    private void Add(string level, string message)
    {
        lock (_gate)
            Lines.Add(level + " " + message);
        // Only problems are echoed: the match results are printed as a report of their own.
        if (Echo && level != "INFO")
            Console.WriteLine($"[{name}] {level} {message}");
    }
}
