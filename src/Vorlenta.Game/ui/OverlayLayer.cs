namespace Vorlenta.Game.Ui;

/// <summary>A dialog or panel shown over the screen until it removes itself.</summary>
public interface IOverlay
{
    bool Removed { get; }
}

/// <summary>The dialogs over the current screen; a screen change removes them all.</summary>
public sealed class OverlayLayer
{
    private readonly List<IOverlay> _items = [];

    public IReadOnlyList<IOverlay> Items
    {
        get
        {
            _items.RemoveAll(o => o.Removed);
            return _items;
        }
    }

    public T Add<T>(T overlay) where T : IOverlay
    {
        _items.Add(overlay);
        return overlay;
    }

    public void Clear() => _items.Clear();
}
