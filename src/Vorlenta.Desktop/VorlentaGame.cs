using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Vorlenta.Connect;
using Vorlenta.Desktop.Platform;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Desktop.Ui;

namespace Vorlenta.Desktop;

/// <summary>
/// The window: a 1280 × 720 virtual screen, drawn straight into a window of that size and otherwise into its own
/// target shown letterboxed, the Myra desktop on it, and the frame loop that runs the program session.
/// </summary>
public sealed class VorlentaGame : Microsoft.Xna.Framework.Game
{
    public const int VirtualWidth = 1280;
    public const int VirtualHeight = 720;

    /// <summary>The local setting that remembers full screen (1) or a window (0) between runs.</summary>
    public const string ChiaveSchermoIntero = "SchermoIntero";

    private readonly GraphicsDeviceManager _graphics;
    private ProgramOptions _options;
    private RenderTarget2D _target = null!;
    private SpriteBatch _batch = null!;
    private Panel _root = null!;
    private Panel _screens = null!;
    private Panel _dialogs = null!;
    private Panel _messages = null!;
    private string? _screenshotPath;
    private TaskCompletionSource<string>? _screenshotDone;
    private readonly Stopwatch _frameWatch = new();
    private Point _windowed = new(VirtualWidth, VirtualHeight);

    public VorlentaGame(ProgramOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = VirtualWidth,
            PreferredBackBufferHeight = VirtualHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.AllowUserResizing = true;
        Window.Title = "Vorlenta";
    }

    public Myra.Graphics2D.UI.Desktop Desktop { get; private set; } = null!;

    /// <summary>The keys every screen shares; the window's key events go through it.</summary>
    public KeyboardNavigation Keyboard { get; private set; } = null!;

    public Skin Skin { get; private set; } = null!;

    public Pictures Pictures { get; private set; } = null!;

    public SoundOutput Sound { get; private set; } = null!;

    public ProgramSession? Session { get; private set; }

    /// <summary>Work posted from other threads (the UI tests) runs at the start of a frame, on this one.</summary>
    public MainThreadQueue Commands { get; } = new();

    /// <summary>When set, the program's mouse instead of the real one, in virtual coordinates.</summary>
    public MouseInfo? InjectedMouse { get; set; }

    /// <summary>When set, the program's keyboard instead of the real one.</summary>
    public Keys[]? InjectedKeys { get; set; }

    /// <summary>The keys held down this frame, as the screens read them.</summary>
    public static Func<Keys[]> DownKeys { get; private set; } = () => [];

    /// <summary>When set, quitting calls this instead of closing the window.</summary>
    public Action? QuitOverride { get; set; }

    /// <summary>Called once per frame after the update, with the update and draw time of the last frame.</summary>
    public event Action<TimeSpan>? FrameDone;

    public long Frames { get; private set; }

    /// <summary>Where the virtual screen sits in the window.</summary>
    public Rectangle Letterbox { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        MyraEnvironment.Game = this;
        _target = new RenderTarget2D(GraphicsDevice, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _batch = new SpriteBatch(GraphicsDevice);
        Skin = new Skin(GraphicsDevice, Fonts.Load());
        Pictures = new Pictures(Skin);
        Sound = new SoundOutput(new ConsoleLog(_options.Verbose), AudioDevice.Present());

        Desktop = new Myra.Graphics2D.UI.Desktop
        {
            HasExternalTextInput = true,
            BoundsFetcher = () => new Rectangle(0, 0, VirtualWidth, VirtualHeight),
        };
        Window.TextInput += (_, e) =>
        {
            // Ctrl+A and the like are commands, not text; AltGr (Ctrl with Alt) still types.
            if (!char.IsControl(e.Character) && !Keyboard.Shortcut)
                Desktop.OnChar(e.Character);
        };
        MyraEnvironment.MouseInfoGetter = MouseInVirtualScreen;
        DownKeys = () => InjectedKeys ?? Microsoft.Xna.Framework.Input.Keyboard.GetState().GetPressedKeys();
        var root = _root = new Panel { Background = Skin.Background };
        _screens = new Panel { Id = "screens" };
        _dialogs = new Panel { Id = "dialogs" };
        _messages = new Panel { Id = "messages" };
        Keyboard = new KeyboardNavigation(Desktop, _dialogs, () => Session?.Screens.View) { FullScreen = ToggleFullScreen };
        MyraEnvironment.DownKeysGetter = Keyboard.FillDownKeys;
        Window.KeyDown += (_, e) => Keyboard.KeyDown(e.Key);
        Window.KeyUp += (_, e) => Keyboard.KeyUp(e.Key);
        Deactivated += (_, _) => Keyboard.ReleaseAll();
        root.Widgets.Add(_screens);
        root.Widgets.Add(_dialogs);
        root.Widgets.Add(_messages);
        Desktop.Root = root;
        StartSession(_options);
    }

    /// <summary>Ends the running program session, if any, and starts a new one: a second start of the program.</summary>
    public void StartSession(ProgramOptions options)
    {
        Session?.Dispose();
        _dialogs.Widgets.Clear();
        _messages.Widgets.Clear();
        _options = options;
        Session = new ProgramSession(options, Skin, Pictures, Sound, _screens, _dialogs, _messages, Quit);
        _schermoIntero = Session.Settings.GetInt(ChiaveSchermoIntero, 0) == 1;
    }

    /// <summary>The full screen the settings ask for, set once the window has shown a frame: a switch made before is undone by the window's first resize.</summary>
    private bool? _schermoIntero;

    /// <summary>True while the window covers the whole display.</summary>
    public bool FullScreen => _graphics.IsFullScreen;

    /// <summary>F11 and Alt+Enter: full screen or back to the window, remembered in the local settings.</summary>
    public void ToggleFullScreen()
    {
        _schermoIntero = null;
        SetFullScreen(!FullScreen);
        Session?.Settings.SetInt(ChiaveSchermoIntero, FullScreen ? 1 : 0);
    }

    /// <summary>The whole display at its own resolution, without a mode switch, the virtual screen letterboxed in it; or the window at the size it had.</summary>
    private void SetFullScreen(bool on)
    {
        if (_graphics.IsFullScreen == on)
            return;
        if (on)
        {
            _windowed = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowed.X;
            _graphics.PreferredBackBufferHeight = _windowed.Y;
        }
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
    }

    /// <summary>Ends the running program session without closing the window.</summary>
    public void EndSession()
    {
        Session?.Dispose();
        Session = null;
        _dialogs.Widgets.Clear();
        _messages.Widgets.Clear();
    }

    private void Quit()
    {
        if (QuitOverride is { } quit)
            quit();
        else
            Exit();
    }

    /// <summary>Saves the virtual screen as it will be drawn next frame.</summary>
    public Task<string> ScreenshotAsync(string path)
    {
        _screenshotPath = path;
        _screenshotDone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _screenshotDone.Task;
    }

    private MouseInfo MouseInVirtualScreen()
    {
        if (InjectedMouse is { } injected)
            return injected;
        var state = Mouse.GetState();
        return new MouseInfo
        {
            Position = ToVirtual(state.Position),
            IsLeftButtonDown = state.LeftButton == ButtonState.Pressed,
            IsMiddleButtonDown = state.MiddleButton == ButtonState.Pressed,
            IsRightButtonDown = state.RightButton == ButtonState.Pressed,
            Wheel = state.ScrollWheelValue,
        };
    }

    /// <summary>A window position on the virtual screen.</summary>
    public Point ToVirtual(Point window)
    {
        var box = Letterbox.Width == 0 ? new Rectangle(0, 0, VirtualWidth, VirtualHeight) : Letterbox;
        var scale = box.Width / (float)VirtualWidth;
        return new Point((int)((window.X - box.X) / scale), (int)((window.Y - box.Y) / scale));
    }

    public static Rectangle Fit(int width, int height)
    {
        var scale = Math.Min(width / (float)VirtualWidth, height / (float)VirtualHeight);
        var w = (int)(VirtualWidth * scale);
        var h = (int)(VirtualHeight * scale);
        return new Rectangle((width - w) / 2, (height - h) / 2, w, h);
    }

    protected override void Update(GameTime gameTime)
    {
        _frameWatch.Restart();
        if (_schermoIntero is { } wanted && Frames > 0)
        {
            _schermoIntero = null;
            SetFullScreen(wanted);
        }
        Commands.Pump();
        Sound.Update();
        Session?.Frame();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // A table screen draws its own felt and cards under the widgets, and its motion over them.
        var table = Session?.Screens.View as ITableView;
        table?.PrepareTable(_batch);
        // A window of the virtual screen's size is drawn into directly; the extra target is for other sizes and pictures.
        var parameters = GraphicsDevice.PresentationParameters;
        var direct = _screenshotPath is null && parameters.BackBufferWidth == VirtualWidth && parameters.BackBufferHeight == VirtualHeight;
        GraphicsDevice.SetRenderTarget(direct ? null : _target);
        GraphicsDevice.Clear(Skin.FeltDark);
        var background = table is null ? Skin.Background : null;
        if (_root.Background != background)
            _root.Background = background;
        table?.DrawTable(_batch);
        Desktop.Render();
        if (table is not null)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            table.DrawOverlay(_batch);
            _batch.End();
        }
        if (direct)
            Letterbox = new Rectangle(0, 0, VirtualWidth, VirtualHeight);
        else
            ShowTarget();
        base.Draw(gameTime);
        Frames++;
        FrameDone?.Invoke(_frameWatch.Elapsed);
    }

    /// <summary>The virtual screen letterboxed into the window, and saved when a picture was asked for.</summary>
    private void ShowTarget()
    {
        GraphicsDevice.SetRenderTarget(null);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using (var file = File.Create(path))
                    _target.SaveAsPng(file, VirtualWidth, VirtualHeight);
                _screenshotDone?.TrySetResult(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _screenshotDone?.TrySetException(e);
            }
        }

        var viewport = GraphicsDevice.Viewport;
        Letterbox = Fit(viewport.Width, viewport.Height);
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
        _batch.Draw(_target, Letterbox, Color.White);
        _batch.End();
    }

    /// <summary>How long the last frame's hand-over to the screen took.</summary>
    public TimeSpan LastPresent { get; private set; }

    protected override void EndDraw()
    {
        var started = Stopwatch.GetTimestamp();
        base.EndDraw();
        LastPresent = Stopwatch.GetElapsedTime(started);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Session?.Close();
        base.OnExiting(sender, args);
    }

    /// <summary>The program closes with its window; an embedded back end stops after the window is gone.</summary>
    protected override void Dispose(bool disposing)
    {
        var session = Session;
        Session = null;
        if (disposing)
        {
            session?.Close();
            Sound?.Dispose();
            Skin?.Dispose();
            _target?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
        if (disposing && session is not null)
        {
            session.Log.Info("finestra chiusa");
            session.Dispose();
        }
    }
}
