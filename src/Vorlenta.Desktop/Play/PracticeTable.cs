/*
 * Walks a private table from connection to match as a small state machine, one step per call of
 * Update. The step number only grows, and a guarded case whose condition is not yet true does
 * nothing in that frame and is tried again in the next. From step 3 on, the RoomManager made in
 * step 1 takes over the table and is updated here until the match screen exists.
 */
using Vorlenta.Connect.Rooms;
using Vorlenta.Game;
using Vorlenta.Game.Lobby;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Play;

/// <summary>
/// A private table of one variant and stake level filled with four computer players and started: connect, create
/// the table, seat the computer players, and start the countdown once all four are ready. Call <see cref="Update"/>
/// every frame until <see cref="Started"/>.
/// </summary>
public sealed class PracticeTable
{
    private readonly ClientContext _context;
    private readonly RoomClient _room;
    private readonly VarianteGioco _variante;
    private readonly ModalitaGioco _modalita;
    private readonly string _password = Guid.NewGuid().ToString("N")[..8];
    private RoomManager? _salotto;
    private int _step;
    private bool _pressed;

    public PracticeTable(ClientContext context, VarianteGioco variante, ModalitaGioco modalita)
    {
        _context = context;
        // Connect, CreateRoom and SeatBots are called on the concrete client, so a context holding
        // another room service, such as NoRoom, fails here with an InvalidCastException.
        _room = (RoomClient)context.Room;
        _variante = variante;
        _modalita = modalita;
    }

    public bool Started => _context.MatchScreen is not null;

    public void Update()
    {
        switch (_step)
        {
            case 0:
                _room.NickName = _context.PlayerData.DisplayName;
                if (!_room.IsConnected)
                    _room.Connect();
                _step = 1;
                break;
            case 1 when _room.IsConnected:
                _context.BriscolaManager.Variante = _variante;
                _context.BriscolaManager.Modalita = _modalita;
                _salotto = new RoomManager(_context, _room);
                // Subscribed before CreateRoom is called, so the join that follows cannot be
                // missed.
                _room.JoinedRoom += _salotto.Show;
                var data = _context.PlayerData;
                _room.CreateRoom(new RoomCreateOptions
                {
                    LobbyKeys = ["N", "V", "M", "P", "C"],
                    Properties = new()
                    {
                        ["N"] = WireValue.Of(data.DisplayName),
                        ["V"] = WireValue.Of((int)_variante),
                        ["M"] = WireValue.Of((int)_modalita),
                        ["P"] = WireValue.Of(_password),
                        ["C"] = WireValue.Of(61),
                    },
                }, new Dictionary<string, object> { ["PFID"] = data.BackEndId, ["AV"] = "A-Avatar", ["R"] = false, ["IM"] = false });
                _step = 2;
                break;
            case 2 when _room.CurrentRoom is not null:
                // The password must be the one stored under "P" when the room was created.
                _room.SeatBots(4, _password);
                _step = 3;
                break;
            case 3:
                _salotto!.Update();
                // The start button can stay visible for several frames; _pressed keeps the click
                // to one.
                if (_salotto.startButtonVisible && !_salotto.countDownPanelVisible && !_pressed)
                {
                    _pressed = true;
                    _salotto.OnCLickStart();
                }
                if (Started)
                {
                    _room.JoinedRoom -= _salotto.Show;
                    // No case matches 4, so later calls of Update do nothing.
                    _step = 4;
                }
                break;
        }
    }
}
