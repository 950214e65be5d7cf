/*
 * Shows a RoomManager's table as five seat rows beside a column of controls, with a countdown card
 * over both. The constructor lays out the fixed widgets and sends clicks to the room; the seats
 * are filled by the first Update that finds players. Each Update compares the room's players with
 * the rows on screen, rebuilds the seats if they differ, then refreshes each row and the texts and
 * visibility of the controls. A SeatRow wraps one player: some of its values are read once at
 * construction, the rest on each update.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Art.Avatars;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The waiting room: five seats, the ready flags, the master's start and kick, computer players, the countdown.</summary>
public sealed class SalottoPanel
{
    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly RoomManager _room;
    private readonly VerticalStackPanel _seats;
    private readonly Button _start;
    private readonly Label _startLabel;
    private readonly Button _computer;
    private readonly Panel _livelli;
    private readonly Label _livello;
    private readonly Label _status;
    private readonly Panel _countDown;
    private readonly Label _countDownText;
    /// <summary>
    /// Holds the occupied seats only, in the order of the room's Righe; free seats are plain panels
    /// with no entry here. Update relies on index i meaning the same player in both lists.
    /// </summary>
    private readonly List<SeatRow> _rows = [];

    /// <param name="ask">Shows a question before leaving the table.</param>
    public SalottoPanel(Skin skin, Pictures pictures, RoomManager room, string stakeLine, Action<YesNoManager?> ask)
    {
        _skin = skin;
        _pictures = pictures;
        _room = room;
        Root = new Panel { Id = "salotto" };
        // The height fits five seats exactly: 5 × 96 plus 4 gaps of 8 is 512, and the padding of
        // 14 above and below brings it to 540. A change to the seat height or spacing must change
        // this too.
        var seatsCard = new Panel { Width = 820, Height = 540, Background = skin.Panel, Padding = new Thickness(18, 14), Left = 24 };
        _seats = new VerticalStackPanel { Spacing = 8, Id = "salotto.posti" };
        seatsCard.Widgets.Add(_seats);
        Root.Widgets.Add(seatsCard);

        var side = new VerticalStackPanel { Spacing = 18, Left = 870, Width = 360 };
        var title = skin.Text("Il tavolo", 30, Skin.Gold, bold: true);
        // Written once and not refreshed by Update, so a table with another stake needs a new
        // panel.
        var stake = skin.Text(stakeLine, 18, Skin.Cream);
        stake.Wrap = true;
        stake.Width = 360;
        _status = skin.Text("", 20, Skin.Muted, id: "salotto.stato");
        _status.Wrap = true;
        _status.Width = 360;
        _start = skin.MakeButton("", "startButton", Skin.Kind.Primary, 360, 70, 28);
        // Update changes the caption through this label, so the button's content must be a Label;
        // the cast throws if it is anything else.
        _startLabel = (Label)_start.Content;
        _start.Click += (_, _) => _room.OnCLickStart();
        _computer = skin.MakeButton("Aggiungi giocatori computer", "computerButton", Skin.Kind.Secondary, 360, 60, 21);
        _computer.Click += (_, _) => _room.OnClickComputer();
        _livelli = new Panel { Width = 360 };
        var livelliStack = new VerticalStackPanel { Spacing = 6 };
        _livello = skin.Text("", 18, Skin.Cream, id: "computerLevel");
        var livelliButtons = new HorizontalStackPanel { Spacing = 12 };
        foreach (var (livello, testo) in new[] { (ComputerLevel.Heuristic, "Base"), (ComputerLevel.Searching, "Esperti") })
        {
            var b = skin.MakeButton(testo, "computerLevel." + livello, Skin.Kind.Secondary, 174, 44, 19);
            // The foreach variable is new in each pass, so each button sends its own level. The
            // enum name also ends the button's id, as in "computerLevel.Searching".
            b.Click += (_, _) => _room.OnClickLivelloComputer(livello);
            livelliButtons.Widgets.Add(b);
        }
        livelliStack.Widgets.Add(_livello);
        livelliStack.Widgets.Add(livelliButtons);
        _livelli.Widgets.Add(livelliStack);
        var back = skin.MakeButton("Lascia il tavolo", "salotto.indietro", Skin.Kind.Danger, 360, 56);
        // Leaving goes through the room first; whatever it returns, null included, is passed to
        // ask, which has to cope with null.
        back.Click += (_, _) => ask(_room.OnClickEsci());
        side.Widgets.Add(title);
        side.Widgets.Add(stake);
        side.Widgets.Add(_status);
        side.Widgets.Add(_start);
        side.Widgets.Add(_computer);
        side.Widgets.Add(_livelli);
        side.Widgets.Add(back);
        Root.Widgets.Add(side);

        var digitCard = new Panel { Width = 260, Height = 260, Background = skin.Panel, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        var stack = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Spacing = 4 };
        var si = skin.Text("Si comincia!", 24, Skin.Cream, bold: true);
        si.HorizontalAlignment = HorizontalAlignment.Center;
        _countDownText = skin.Text("", 120, Skin.Gold, bold: true, id: "countdownText");
        _countDownText.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(si);
        stack.Widgets.Add(_countDownText);
        digitCard.Widgets.Add(stack);
        // Starts hidden and is added to Root last, so when Update shows it, it lies over the seats
        // and the controls.
        _countDown = skin.Modal("countDownPanel", digitCard);
        _countDown.Visible = false;
        Root.Widgets.Add(_countDown);
    }

    public Panel Root { get; }

    /// <summary>The master's start or everyone else's ready.</summary>
    public Button StartButton => _start;

    public void Update()
    {
        var rows = _room.Righe;
        // Players are compared by reference, not by content: a new object in a seat forces a
        // rebuild, while a changed flag on the same object is left to the row's own Update. The
        // count test must come first, since it stops the lookup in _rows from running past the
        // end.
        if (rows.Count != _rows.Count || rows.Where((r, i) => !ReferenceEquals(r, _rows[i].Model)).Any())
            Rebuild();
        foreach (var row in _rows)
            row.Update();
        // The master gives no ready, so with a full table this reaches 4 at most.
        var ready = rows.Count(r => !r.Master && r.Pronto);
        var free = 5 - rows.Count;
        // Free seats come first and give the same text to everyone: with 3 players, free is 2 and
        // the line reads "Posti liberi: 2". Only at a full table does the text split, with the
        // ready count for the master and a prompt to confirm for the others.
        var status = free > 0
            ? $"Posti liberi: {free}. Il padrone del tavolo può completarlo con giocatori computer."
            : _room.IsMaster
                ? ready >= 4 ? "Tutti pronti: tocca a te iniziare." : $"Pronti {ready} su 4: si attende che tutti confermino."
                : "Conferma quando sei pronto; il padrone del tavolo avvia la partita.";
        if (_status.Text != status)
            _status.Text = status;
        // Hidden during the countdown even if the room still allows it, so the start cannot be
        // pressed a second time with the mouse.
        Show(_start, _room.startButtonVisible && !_room.countDownPanelVisible);
        var label = _room.IsMaster ? "Inizia la partita" : "Sono pronto";
        if (_startLabel.Text != label)
            _startLabel.Text = label;
        Show(_computer, _room.computerButtonVisible);
        // The level choice follows the same flag as the button that adds computer players, as it
        // has no use without it.
        Show(_livelli, _room.computerButtonVisible);
        // Any level other than Searching is shown as "Base".
        var livello = "Livello dei giocatori computer: " + (_room.LivelloComputer == ComputerLevel.Searching ? "Esperti" : "Base");
        if (_livello.Text != livello)
            _livello.Text = livello;
        Show(_countDown, _room.countDownPanelVisible);
        if (_countDownText.Text != _room.countdownText)
            _countDownText.Text = _room.countdownText;
    }

    /// <summary>
    /// Empties the list and the widgets together, then fills five places: players first, in room
    /// order, then free seats. With 3 players, places 0 to 2 are rows and 3 and 4 are empty.
    /// Update's count test relies on the room holding no more than five players.
    /// </summary>
    private void Rebuild()
    {
        _rows.Clear();
        _seats.Widgets.Clear();
        for (var i = 0; i < 5; i++)
        {
            if (i < _room.Righe.Count)
            {
                var row = new SeatRow(_skin, _pictures, _room.Righe[i], i);
                _rows.Add(row);
                _seats.Widgets.Add(row.Root);
            }
            else
            {
                _seats.Widgets.Add(EmptySeat(i));
            }
        }
    }

    /// <summary>
    /// Has the height of an occupied seat, so the column does not move when someone sits down or
    /// leaves. Its id carries the place, as in "posto.3.libero".
    /// </summary>
    private Panel EmptySeat(int index)
    {
        var panel = new Panel { Id = "posto." + index + ".libero", Height = 96, Background = _skin.Bar, Padding = new Thickness(16, 8) };
        var text = _skin.Text("Posto libero", 22, Skin.Muted);
        text.VerticalAlignment = VerticalAlignment.Center;
        text.Left = 104;
        panel.Widgets.Add(text);
        return panel;
    }


    /// <summary>One seated player: avatar with medals, nickname, won/started and percentage, ready flag, kick.</summary>
    private sealed class SeatRow
    {
        private readonly Skin _skin;
        private readonly Panel _dimmed;
        private readonly AvatarView _avatar;
        private readonly Label _percent;
        private readonly Panel _flag;
        private readonly Label _flagText;
        private readonly Panel _inactive;
        private readonly Button _kick;

        public SeatRow(Skin skin, Pictures pictures, roomPlayer model, int index)
        {
            // Avatar, medals, name and wins are read from the model here and not again, so a
            // change to them shows only when a new player object leads to a rebuild. Percentage,
            // opacity, flag, kick button and inactive mark are refreshed in Update.
            _skin = skin;
            Model = model;
            Root = new Panel { Id = "posto." + index, Height = 96, Background = skin.Bar, Padding = new Thickness(16, 6) };
            // Groups avatar, name, wins and percentage so that one opacity fades them together;
            // the flag and the kick button are children of Root and keep their full strength.
            _dimmed = new Panel();
            var avatarModel = new AvatarManager(AvatarCollection.Names);
            avatarModel.LoadAvatarFromResource(model.Avatar);
            avatarModel.medagliaOro.Valore = model.MedaglieOro;
            avatarModel.medagliaArgento.Valore = model.MedaglieArgento;
            avatarModel.medagliaBronzo.Valore = model.MedaglieBronzo;
            _avatar = new AvatarView(skin, pictures, avatarModel, 64, "posto." + index + ".avatar");
            _dimmed.Widgets.Add(_avatar.Root);
            var name = skin.Text(model.DisplayName, 26, Skin.Cream, bold: true, id: "posto." + index + ".nome");
            name.Left = 92;
            name.Top = 6;
            _dimmed.Widgets.Add(name);
            var won = skin.Text("Vittorie " + model.VittorieText, 19, Skin.Muted, id: "posto." + index + ".vittorie");
            won.Left = 92;
            won.Top = 44;
            _dimmed.Widgets.Add(won);
            _percent = skin.Text("", 19, Color.White, bold: true, id: "posto." + index + ".percentuale");
            _percent.Left = 300;
            _percent.Top = 44;
            _dimmed.Widgets.Add(_percent);
            Root.Widgets.Add(_dimmed);

            _flag = new Panel { Width = 196, Height = 38, Left = 420, VerticalAlignment = VerticalAlignment.Center };
            _flagText = skin.Text("", 18, Skin.Ink, bold: true, id: "posto." + index + ".stato");
            _flagText.HorizontalAlignment = HorizontalAlignment.Center;
            _flagText.VerticalAlignment = VerticalAlignment.Center;
            _flag.Widgets.Add(_flagText);
            Root.Widgets.Add(_flag);

            _kick = skin.MakeButton("Espelli", "posto." + index + ".espelli", Skin.Kind.Danger, 120, 44, 18);
            _kick.HorizontalAlignment = HorizontalAlignment.Right;
            _kick.VerticalAlignment = VerticalAlignment.Center;
            _kick.Click += (_, _) => Model.OnClickCkickOff();
            Root.Widgets.Add(_kick);

            // A dark square of the avatar's size, 64, with alpha 170 of 255, so the picture still
            // shows through by about a third. It has no offset and is added last, which puts it
            // over the avatar at the left of the row.
            _inactive = new Panel { Width = 64, Height = 64, Background = new SolidBrush(new Color(0, 0, 0, 170)), Visible = false, Id = "posto." + index + ".inattivo" };
            var dots = skin.Text("…", 30, Skin.Cream, bold: true);
            dots.HorizontalAlignment = HorizontalAlignment.Center;
            dots.VerticalAlignment = VerticalAlignment.Center;
            _inactive.Widgets.Add(dots);
            Root.Widgets.Add(_inactive);
        }

        public roomPlayer Model { get; }

        public Panel Root { get; }

        public void Update()
        {
            _avatar.Update();
            if (_percent.Text != Model.vittoriePercentuale)
                _percent.Text = Model.vittoriePercentuale;
            var c = Model.ColorePercentuale;
            // Only red, green and blue are taken over, so the colour is opaque; fading comes from
            // the opacity of the group.
            _percent.TextColor = new Color(c.R, c.G, c.B);
            _dimmed.Opacity = Model.Opacita;
            // Master is tested before ready, so the master's seat shows its role whatever the
            // ready flag says.
            var (text, brush) = Model.Master
                ? ("Padrone del tavolo", (IBrush)_skin.Button)
                : Model.Pronto ? ("Pronto", new SolidBrush(new Color(0x4C, 0xC0, 0x6A))) : ("Non ancora pronto", _skin.ButtonDisabled);
            // The three states have three different texts, so comparing the text is enough to
            // decide on the brush too. Comparing brushes would not work, as the ready one is
            // created anew on each call. The label starts empty, so the first update sets both.
            if (_flagText.Text != text)
            {
                _flagText.Text = text;
                _flag.Background = brush;
            }
            if (_kick.Visible != Model.kickButtonVisible)
                _kick.Visible = Model.kickButtonVisible;
            if (_inactive.Visible != Model.Inattivo)
                _inactive.Visible = Model.Inattivo;
        }
    }
}
