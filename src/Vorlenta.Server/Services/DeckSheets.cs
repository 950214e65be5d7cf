using System.Diagnostics;
using Vorlenta.Art.Cards;

namespace Vorlenta.Server.Services;

/// <summary>
/// Draws the deck-design pictures into the content folder when they are missing, in the background at start, so
/// that every design can be downloaded as its name + ".png"; pictures already there are left alone.
/// </summary>
public sealed class DeckSheets(ServerOptions options, ILogger<DeckSheets> log) : IHostedService
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when every design's picture is in the content folder.</summary>
    public Task Ready => _ready.Task;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var folder = Path.Combine(options.DataFolder, "content");
        if (!options.Content.DrawDeckDesigns)
        {
            _ready.TrySetResult();
            return Task.CompletedTask;
        }
        _ = Task.Run(() =>
        {
            try
            {
                var watch = Stopwatch.StartNew();
                var written = CardSheetWriter.EnsureSheets(folder);
                if (written.Count > 0)
                    log.LogInformation("Drew {Count} deck designs into {Folder} in {Ms} ms", written.Count, folder, watch.ElapsedMilliseconds);
                _ready.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogError(e, "Could not draw the deck designs into {Folder}", folder);
                _ready.TrySetException(e);
            }
        }, CancellationToken.None);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
