/*
 * Builds the panel of buttons and labels that steers a replay, and keeps its texts in line with
 * the player. Clicks act straight on the ReplayPlayer and change no label themselves; Update reads
 * the player's state back and writes what differs, so changes made by the keys or by automatic
 * play show up the same way. The player is looked up at every click and every Update, because the
 * panel outlives the single replay.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.History;

namespace Vorlenta.Desktop.Screens.Partite;

/// <summary>
/// The replay's controls, beside the player's hand: a step back and forward, play and pause, the speed, a button
/// per trick, and the running points of the two sides with the deal's check.
/// </summary>
public sealed class ReplayControlsView
{
    /// <summary>
    /// Returns the open replay, or null when there is none; the click handlers then do nothing and
    /// Update leaves the labels as they are.
    /// </summary>
    private readonly Func<ReplayPlayer?> _player;
    private readonly Label _trick;
    private readonly Label _points;
    private readonly Label _check;
    private readonly Label _speed;
    private readonly Label _playText;
    /// <summary>
    /// One button per trick, with trick n at index n − 1. Eight of them, 32 wide with gaps of 4,
    /// take 284 of the 286 inside the padding, so wider ones would not fit.
    /// </summary>
    private readonly Button[] _tricks = new Button[8];

    public ReplayControlsView(Skin skin, Func<ReplayPlayer?> player, Action back)
    {
        _player = player;
        Root = new Panel { Id = "replay.comandi", Left = 960, Top = 468, Width = 306, Height = 244, Background = skin.Panel, Padding = new Thickness(10, 8) };
        var stack = new VerticalStackPanel { Spacing = 7 };
        var head = new Panel { Height = 26 };
        _trick = skin.Text("", 18, Skin.Gold, bold: true, id: "replay.mano");
        head.Widgets.Add(_trick);
        var close = skin.MakeButton("Chiudi", "replay.chiudi", Skin.Kind.Danger, 86, 28, 15);
        close.HorizontalAlignment = HorizontalAlignment.Right;
        // Closing is left to the owner's action, the same one PartiteView gives to Esc; the panel
        // doesn't hide itself.
        close.Click += (_, _) => back();
        head.Widgets.Add(close);
        stack.Widgets.Add(head);
        _points = skin.Text("", 17, Skin.Cream, id: "replay.punti");
        stack.Widgets.Add(_points);
        _check = skin.Text("", 16, Skin.Muted, bold: true, id: "replay.verifica");
        stack.Widgets.Add(_check);

        var steps = new HorizontalStackPanel { Spacing = 8 };
        var previous = skin.MakeButton("‹", "replay.indietro", Skin.Kind.Secondary, 64, 44, 26);
        previous.Click += (_, _) => _player()?.Previous();
        Play = skin.MakeButton("Riproduci", "replay.riproduci", Skin.Kind.Primary, 146, 44, 20);
        // Kept so that Update can switch the text between play and pause. The cast relies on
        // MakeButton putting a Label directly in Content, and throws if that changes.
        _playText = (Label)Play.Content;
        Play.Click += (_, _) => _player()?.TogglePlay();
        var next = skin.MakeButton("›", "replay.avanti", Skin.Kind.Secondary, 64, 44, 26);
        next.Click += (_, _) => _player()?.Next();
        steps.Widgets.Add(previous);
        steps.Widgets.Add(Play);
        steps.Widgets.Add(next);
        stack.Widgets.Add(steps);

        var speed = new HorizontalStackPanel { Spacing = 8 };
        var label = skin.Text("Velocità", 17, Skin.Muted);
        label.VerticalAlignment = VerticalAlignment.Center;
        label.Width = 80;
        var slower = skin.MakeButton("−", "replay.lento", Skin.Kind.Secondary, 40, 30, 20);
        slower.Click += (_, _) => _player()?.Slower();
        _speed = skin.Text("", 18, Skin.Cream, bold: true, id: "replay.velocita");
        _speed.VerticalAlignment = VerticalAlignment.Center;
        _speed.Width = 40;
        var faster = skin.MakeButton("+", "replay.veloce", Skin.Kind.Secondary, 40, 30, 20);
        faster.Click += (_, _) => _player()?.Faster();
        var end = skin.MakeButton("Esito", "replay.esito", Skin.Kind.Secondary, 70, 30, 16);
        end.Click += (_, _) => _player()?.Last();
        speed.Widgets.Add(label);
        speed.Widgets.Add(slower);
        speed.Widgets.Add(_speed);
        speed.Widgets.Add(faster);
        speed.Widgets.Add(end);
        stack.Widgets.Add(speed);

        var tricks = new HorizontalStackPanel { Spacing = 4 };
        for (var i = 0; i < _tricks.Length; i++)
        {
            // A copy made inside the loop for the click to capture. The variable i is shared by
            // all the passes, so every button would otherwise ask for the trick of its final
            // value, 8.
            var n = i + 1;
            var b = skin.MakeButton(n.ToString(CultureInfo.InvariantCulture), "replay.mano." + n.ToString(CultureInfo.InvariantCulture), Skin.Kind.Secondary, 32, 30, 16);
            b.Click += (_, _) => _player()?.JumpToTrick(n);
            _tricks[i] = b;
            tricks.Widgets.Add(b);
        }
        stack.Widgets.Add(tricks);
        Root.Widgets.Add(stack);
    }

    public Panel Root { get; }

    /// <summary>
    /// Public so that PartiteView can make it the default button, which lets Enter play and pause.
    /// </summary>
    public Button Play { get; }

    public void Update()
    {
        if (_player() is not { } player)
            return;
        var step = player.Current;
        var replay = player.Replay;
        // Trick counts from 1, and 0 stands for the steps before the first trick: the deal if the
        // step is of that kind, otherwise the auction. The total comes from the variant, as
        // matches differ in length.
        Set(_trick, player.Trick == 0
            ? (step.Kind == ReplayStepKind.Deal ? "Distribuzione" : "Asta")
            : $"Mano {player.Trick} di {Vorlenta.Game.Rules.DealRules.TricksPerMatch(replay.Variante)}");
        // The sides exist only once there is a caller, a seat from 0 up, and a called card, a
        // number from 1 up. Until then the points can't be divided, and a sentence takes their
        // place.
        Set(_points, step.Caller >= 0 && step.Called > 0
            ? $"Chiamanti {step.CallingPoints} · Avversari {step.OpponentPoints}"
            : "Punti: si contano dopo la chiamata");
        Set(_check, replay.VerificaText);
        var colour = replay.DealVerified ? new Color(0x6C, 0xD0, 0x7A) : Skin.ErrorRed;
        if (_check.TextColor != colour)
            _check.TextColor = colour;
        Set(_speed, player.SpeedText);
        Set(_playText, player.Playing ? "Pausa" : "Riproduci");
        for (var i = 0; i < _tricks.Length; i++)
        {
            // A button works only if the replay has a start for its trick: with five starts, 1 to
            // 5 are enabled and 6 to 8 are not.
            var shown = i < replay.TrickStarts.Count;
            if (_tricks[i].Enabled != shown)
                _tricks[i].Enabled = shown;
        }
    }

    /// <summary>
    /// Writes the text only when it differs, since Update repeats these calls on each pass, mostly
    /// with the same values.
    /// </summary>
    private static void Set(Label label, string text)
    {
        if (label.Text != text)
            label.Text = text;
    }
}
