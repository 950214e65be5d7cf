using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// The real window, started once for the whole UI suite (MonoGame and Myra keep static state: one Game per
/// process) on a thread of its own that runs the frame loop. Tests act on it between frames, by widget id,
/// with an injected mouse and typed characters, and save a screenshot of each step.
/// </summary>
public sealed class UiApp : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly Thread _thread;
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "vorlenta-ui-" + Guid.NewGuid().ToString("N"));
    private readonly HashSet<string> _cleared = [];
    private Exception? _startError;

    public UiApp()
    {
        Available = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        OutputFolder = Environment.GetEnvironmentVariable("VORLENTA_TEST_OUTPUT") is { Length: > 0 } o
            ? o
            : Path.Combine(RepositoryRoot(), "test-output", "desktop");
        if (!Available)
        {
            _thread = new Thread(() => { });
            return;
        }
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                Game = new VorlentaGame(Options("warm-up"));
                Game.QuitOverride = () =>
                {
                    QuitRequests++;
                    // A quit ends the program: its session and embedded server stop, the window stays for the next test.
                    Game.Commands.Post(() => Game.EndSession());
                };
                Game.FrameDone += _ => ready.Set();
                Game.Run();
            }
            catch (Exception e)
            {
                _startError = e;
                ready.Set();
            }
        }) { IsBackground = true, Name = "window" };
        _thread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || _startError is not null)
            throw new InvalidOperationException("the window did not start", _startError);
    }

    public bool Available { get; }

    public string OutputFolder { get; }

    public VorlentaGame Game { get; private set; } = null!;

    public int QuitRequests { get; private set; }

    public ProgramSession Session => Game.Session ?? throw new InvalidOperationException("no program running");

    public ProgramOptions Options(string name) => new()
    {
        DataFolder = Path.Combine(_scratch, name, "data"),
        SettingsFolder = Path.Combine(_scratch, name, "settings"),
    };

    /// <summary>A first start of the program on folders of its own, optionally with local settings already there.</summary>
    public Task<ProgramOptions> StartProgram(string name, Dictionary<string, string>? settings = null, Uri? server = null)
    {
        var options = Options(name) with { Servers = server is null ? null : [server] };
        if (settings is not null)
        {
            var store = new FileSettingsStore(Path.Combine(options.SettingsFolder, "settings.json"));
            foreach (var (k, v) in settings)
                store.SetString(k, v);
        }
        return OnUi(() =>
        {
            Game.StartSession(options);
            return options;
        });
    }

    /// <summary>A first start that accepts the terms, picks a nickname and lands on the main menu.</summary>
    public async Task LoginAsNewPlayer(string test, string nick, Dictionary<string, string>? settings = null, Uri? server = null)
    {
        var all = new Dictionary<string, string> { ["Accetto"] = "1" };
        foreach (var (k, v) in settings ?? [])
            all[k] = v;
        await StartProgram(test, all, server);
        await WaitScreen("Login");
        await Click("buttonEntra");
        await WaitScreen("Impostazioni");
        await Click("DisplayName");
        await Type(nick);
        await Click("buttonChiudi");
        await Click("yesNo.conferma");
        await WaitScreen("MainMenu");
    }

    /// <summary>Quits the running program and starts it again on the same folders.</summary>
    public Task Restart() => OnUi(() => Game.StartSession(Session.Options));

    public Task<T> OnUi<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Game.Commands.Post(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(Patience);
    }

    public Task OnUi(Action work) => OnUi(() =>
    {
        work();
        return true;
    });

    public async Task Frames(int count)
    {
        var target = await OnUi(() => Game.Frames) + count;
        while (await OnUi(() => Game.Frames) < target)
            await Task.Delay(5);
    }

    public async Task WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (!await OnUi(condition))
        {
            if (DateTime.UtcNow > deadline)
            {
                var log = string.Join("\n", Session.Log.Lines.TakeLast(15));
                throw new TimeoutException($"waited in vain for {what}; screen {await OnUi(() => Session.Screens.Current)}\n{log}");
            }
            await Task.Delay(20);
        }
    }

    public Task WaitScreen(string name) =>
        WaitFor(() => Session.Screens.Current == name && Session.Screens.View is not null, "screen " + name);

    /// <summary>The widget with an id, on the screen or in a dialog; null when there is none.</summary>
    public Widget? FindNow(string id)
    {
        foreach (var w in Game.Desktop.Root.GetChildren(true, w => w.Id == id))
            return w;
        foreach (var top in Game.Desktop.Widgets)
        {
            if (top.Id == id)
                return top;
            if (top.FindChildById(id) is { } inner)
                return inner;
        }
        return null;
    }

    public static bool IsShown(Widget w)
    {
        for (var x = w; x is not null; x = x.Parent)
            if (!x.Visible)
                return false;
        return w.Desktop is not null;
    }

    public Task<bool> Shown(string id) => OnUi(() => FindNow(id) is { } w && IsShown(w));

    public Task<T> Read<T>(string id, Func<Widget, T> read) where T : notnull =>
        OnUi(() => read(FindNow(id) ?? throw new InvalidOperationException("no widget " + id)));

    public Task<string> Text(string id) => Read(id, w => w switch
    {
        Label l => l.Text ?? "",
        TextBox t => t.Text ?? "",
        _ => throw new InvalidOperationException(id + " has no text"),
    });

    /// <summary>Moves the mouse over the widget's centre, presses and releases it, one frame apart.</summary>
    public async Task Click(string id)
    {
        await WaitFor(() => FindNow(id) is { } w && IsShown(w) && w.ActualBounds.Width > 0, "widget " + id + " on screen");
        var point = await OnUi(() =>
        {
            var w = FindNow(id)!;
            var b = w.ActualBounds;
            return w.ToGlobal(new Point(b.Width / 2, b.Height / 2));
        });
        await Mouse(point, false);
        var inside = await OnUi(() =>
        {
            var w = FindNow(id)!;
            return (w.IsMouseInside, $"{id}: actual {w.ActualBounds} bounds {w.Bounds} container {w.ContainerBounds} origin {w.ToGlobal(Point.Zero)} clicked {point}");
        });
        if (!inside.IsMouseInside)
            throw new InvalidOperationException("the mouse is not over " + inside.Item2);
        await Mouse(point, true);
        await Mouse(point, false);
        await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = new Point(-100, -100) });
        await Frames(1);
    }

    /// <summary>Presses and releases the mouse at a point of the virtual screen, as a person clicks the table.</summary>
    public async Task ClickAt(Point point)
    {
        await Mouse(point, false);
        await Mouse(point, true);
        await Mouse(point, false);
        await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = new Point(-100, -100) });
        await Frames(1);
    }

    /// <summary>Holds keys down until the next call; none releases them.</summary>
    public async Task HoldKeys(params Microsoft.Xna.Framework.Input.Keys[] keys)
    {
        await OnUi(() => Game.InjectedKeys = keys);
        await Frames(2);
    }

    private async Task Mouse(Point at, bool down)
    {
        await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = at, IsLeftButtonDown = down });
        await Frames(2);
    }

    /// <summary>Types into the focused widget, as the window's text input would.</summary>
    public async Task Type(string text)
    {
        await OnUi(() =>
        {
            foreach (var c in text)
                Game.Desktop.OnChar(c);
        });
        await Frames(1);
    }

    /// <summary>Presses a key, as the window's key events would, with modifier keys held around it; repeats a held key.</summary>
    public async Task Key(Microsoft.Xna.Framework.Input.Keys key, int repeats = 1, params Microsoft.Xna.Framework.Input.Keys[] held)
    {
        await OnUi(() =>
        {
            foreach (var m in held)
                Game.Keyboard.KeyDown(m);
            for (var i = 0; i < repeats; i++)
                Game.Keyboard.KeyDown(key);
            Game.Keyboard.KeyUp(key);
            foreach (var m in held)
                Game.Keyboard.KeyUp(m);
        });
        await Frames(2);
    }

    /// <summary>Presses the mouse on a widget at a fraction of its width and drags to another fraction, frame by frame.</summary>
    public async Task Drag(string id, float from, float to, int steps = 8)
    {
        await WaitFor(() => FindNow(id) is { } w && IsShown(w) && w.ActualBounds.Width > 0, "widget " + id + " on screen");
        var (origin, width, height) = await OnUi(() =>
        {
            var w = FindNow(id)!;
            return (w.ToGlobal(Point.Zero), w.ActualBounds.Width, w.ActualBounds.Height);
        });
        Point At(float f) => new(origin.X + (int)(f * width), origin.Y + height / 2);
        await Mouse(At(from), false);
        await Mouse(At(from), true);
        for (var i = 1; i <= steps; i++)
            await Mouse(At(from + (to - from) * i / steps), true);
        await Mouse(At(to), false);
        await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = new Point(-100, -100) });
        await Frames(1);
    }

    /// <summary>Turns the mouse wheel over a widget's centre, one notch a frame; a positive count scrolls down.</summary>
    public async Task Wheel(string id, int notches)
    {
        await WaitFor(() => FindNow(id) is { } w && IsShown(w) && w.ActualBounds.Width > 0, "widget " + id + " on screen");
        var at = await OnUi(() =>
        {
            var w = FindNow(id)!;
            return w.ToGlobal(new Point(w.ActualBounds.Width / 2, w.ActualBounds.Height / 2));
        });
        await Mouse(at, false);
        for (var i = 1; i <= notches; i++)
        {
            var wheel = -120 * i;
            await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = at, Wheel = wheel });
            await Frames(2);
        }
        // Away from every widget, the wheel's return to rest scrolls nothing.
        await OnUi(() => Game.InjectedMouse = new MouseInfo { Position = new Point(-100, -100) });
        await Frames(1);
    }

    public async Task Backspace(int times = 1)
    {
        await OnUi(() =>
        {
            for (var i = 0; i < times; i++)
                Game.Desktop.OnKeyDown(Microsoft.Xna.Framework.Input.Keys.Back);
        });
        await Frames(1);
    }

    public async Task<string> Screenshot(string test, string step)
    {
        await Frames(2);
        var folder = Path.Combine(OutputFolder, test);
        // Each run replaces the last run's pictures of a test.
        if (_cleared.Add(test) && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        var n = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        var path = Path.Combine(folder, $"{n + 1:00}-{step}.png");
        var saving = await OnUi(() => Game.ScreenshotAsync(path));
        return await saving.WaitAsync(Patience);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorlenta.slnx")))
                return dir.FullName;
        return Path.GetTempPath();
    }

    public void Dispose()
    {
        if (Game is not null)
        {
            Game.Commands.Post(() =>
            {
                Game.EndSession();
                Game.Exit();
            });
            _thread.Join(TimeSpan.FromSeconds(30));
        }
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<UiApp>
{
    public const string Name = "window";
}
