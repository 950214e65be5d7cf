using Myra.Graphics2D.UI;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Screens;

/// <summary>
/// Opens screens by name. The switch waits for the end of the frame, so a controller that opens a screen from
/// its own handler is not ended in the middle of it; the last screen's view and controllers are disposed.
/// </summary>
public sealed class ScreenHost : IScreens, IDisposable
{
    private readonly Panel _layer;
    private readonly Dictionary<string, Func<ScreenView>> _screens = new(StringComparer.Ordinal);
    private readonly Action _onSwitch;
    private string? _pending;

    public ScreenHost(Panel layer, Action onSwitch)
    {
        _layer = layer;
        _onSwitch = onSwitch;
    }

    public string? Current { get; private set; }

    /// <summary>The screen open before the current one, so a side screen can go back to it.</summary>
    public string? Previous { get; private set; }

    public ScreenView? View { get; private set; }

    /// <summary>How many screens have been opened; tests wait on it.</summary>
    public int Opened { get; private set; }

    public void Register(string name, Func<ScreenView> factory) => _screens[name] = factory;

    public bool IsRegistered(string name) => _screens.ContainsKey(name);

    public void Open(string name)
    {
        if (!_screens.ContainsKey(name))
            throw new ArgumentException($"no screen named '{name}'", nameof(name));
        _pending = name;
    }

    /// <summary>Called once per frame.</summary>
    public void Advance()
    {
        if (_pending is null)
            return;
        var name = _pending;
        _pending = null;
        Previous = Current;
        Close();
        _onSwitch();
        var view = _screens[name]();
        View = view;
        Current = name;
        Opened++;
        _layer.Widgets.Add(view.Root);
        view.Open();
    }

    private void Close()
    {
        if (View is null)
            return;
        _layer.Widgets.Remove(View.Root);
        View.Dispose();
        View = null;
        Current = null;
    }

    public void Dispose() => Close();
}
