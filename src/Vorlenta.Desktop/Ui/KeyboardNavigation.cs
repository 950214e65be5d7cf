using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens;

namespace Vorlenta.Desktop.Ui;

/// <summary>
/// The keys every screen shares. Esc presses the top dialog's back button, or does the screen's back action;
/// Enter presses the focused button, else the dialog's or the screen's default button; Space presses the
/// focused button or ticks the focused box; Tab and Shift+Tab move the focus among the top layer's controls; a focused text field gets
/// Ctrl+A and the editing keys; F11 and Alt+Enter switch full screen on and off. Keys come as the window's key events, repeats included, so a held or a fast
/// key is never lost between two frames; Myra is told only which modifier keys are down.
/// </summary>
public sealed class KeyboardNavigation
{
    private static readonly ConditionalWeakTable<Widget, LayerKeys> Layers = new();
    private static readonly Keys[] Modifiers = [Keys.LeftShift, Keys.RightShift, Keys.LeftControl, Keys.RightControl, Keys.LeftAlt, Keys.RightAlt];

    private readonly Myra.Graphics2D.UI.Desktop _desktop;
    private readonly Panel _dialogs;
    private readonly Func<ScreenView?> _screen;
    private readonly HashSet<Keys> _down = [];

    public KeyboardNavigation(Myra.Graphics2D.UI.Desktop desktop, Panel dialogs, Func<ScreenView?> screen)
    {
        _desktop = desktop;
        _dialogs = dialogs;
        _screen = screen;
    }

    private sealed record LayerKeys(Button? Back, Button? Confirm);

    /// <summary>Makes a modal layer the keys' target while it is shown: Esc presses back, Enter confirm.</summary>
    public static void Layer(Widget layer, Button? back, Button? confirm) => Layers.AddOrUpdate(layer, new LayerKeys(back, confirm));

    /// <summary>What F11 and Alt+Enter do: full screen or the window.</summary>
    public Action? FullScreen { get; init; }

    public bool Shift => _down.Contains(Keys.LeftShift) || _down.Contains(Keys.RightShift);

    public bool Control => _down.Contains(Keys.LeftControl) || _down.Contains(Keys.RightControl);

    public bool Alt => _down.Contains(Keys.LeftAlt) || _down.Contains(Keys.RightAlt);

    /// <summary>Control without Alt: a shortcut, whose letter is not typed.</summary>
    public bool Shortcut => Control && !Alt;

    /// <summary>Myra's view of the keyboard: the modifiers only, so that it fires no key of its own.</summary>
    public void FillDownKeys(bool[] keys)
    {
        Array.Clear(keys);
        foreach (var k in Modifiers)
            if (_down.Contains(k))
                keys[(int)k] = true;
    }

    public void KeyUp(Keys key) => _down.Remove(key);

    /// <summary>The window lost the keyboard: no key is down any more.</summary>
    public void ReleaseAll() => _down.Clear();

    /// <summary>One key press, or one repeat of a held key.</summary>
    public void KeyDown(Keys key)
    {
        if (Array.IndexOf(Modifiers, key) >= 0)
        {
            _down.Add(key);
            return;
        }
        if (key == Keys.F11 || key == Keys.Enter && Alt)
        {
            FullScreen?.Invoke();
            return;
        }
        var (root, keys) = TopLayer();
        var focused = _desktop.FocusedKeyboardWidget is { } f && IsShown(f) && IsInside(f, root) ? f : null;
        switch (key)
        {
            case Keys.Escape:
                if (keys is not null)
                    Press(keys.Back);
                else
                    _screen()?.BackAction?.Invoke();
                return;
            case Keys.Tab:
                MoveFocus(root, focused, Shift ? -1 : 1);
                return;
            case Keys.Enter when focused is ButtonBase2 b and not CheckButton:
                Activate(b);
                return;
            case Keys.Enter:
                Press(keys is not null ? keys.Confirm : _screen()?.DefaultButton);
                return;
            case Keys.Space when focused is ButtonBase2 b:
                Activate(b);
                return;
        }
        if (focused is TextBox box && Control && key == Keys.A)
        {
            box.SelectAll();
            return;
        }
        _desktop.OnKeyDown(key);
    }

    private (Widget Root, LayerKeys? Keys) TopLayer()
    {
        for (var i = _dialogs.Widgets.Count - 1; i >= 0; i--)
        {
            var w = _dialogs.Widgets[i];
            if (w.Visible)
                return (w, Layers.TryGetValue(w, out var k) ? k : new LayerKeys(null, null));
        }
        if (_screen() is not { } screen)
            return (_desktop.Root, null);
        Widget? top = null;
        Visit(screen.Root, w =>
        {
            if (Layers.TryGetValue(w, out _))
                top = w;
        });
        return top is not null && Layers.TryGetValue(top, out var keys) ? (top, keys) : (screen.Root, null);
    }

    private void MoveFocus(Widget root, Widget? focused, int step)
    {
        var order = new List<Widget>();
        Visit(root, w =>
        {
            if (w.Enabled && (w is ButtonBase2 || w.AcceptsKeyboardFocus || w is TextBox { Readonly: false }))
                order.Add(w);
        });
        if (order.Count == 0)
            return;
        var at = focused is null ? -1 : order.IndexOf(focused);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        var target = order[next];
        target.AcceptsKeyboardFocus = true;
        _desktop.FocusedKeyboardWidget = target;
    }

    private static void Press(Button? button)
    {
        if (button is not null && IsShown(button) && button.Enabled)
            button.DoClick();
    }

    private static void Activate(ButtonBase2 button)
    {
        if (!button.Enabled)
            return;
        if (button is CheckButton check)
            check.IsChecked = !check.IsChecked;
        else
            button.DoClick();
    }

    /// <summary>Visits the shown widgets under a root, parents before children, in drawing order.</summary>
    private static void Visit(Widget w, Action<Widget> visit)
    {
        if (!w.Visible)
            return;
        visit(w);
        foreach (var child in w.GetChildren(false, _ => true).ToList())
            Visit(child, visit);
    }

    private static bool IsInside(Widget w, Widget root)
    {
        for (var x = w; x is not null; x = x.Parent)
            if (x == root)
                return true;
        return false;
    }

    private static bool IsShown(Widget w)
    {
        for (var x = w; x is not null; x = x.Parent)
            if (!x.Visible)
                return false;
        return w.Desktop is not null;
    }
}
