using System.Globalization;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Lobby;

/// <summary>One table of the tables list: its name, players, minimum bid and lock.</summary>
public sealed class ServerInfo
{
    private int _players;
    private string _password = "";
    private int _chiamataMinima = 61;

    internal ServerInfo(RoomDescriptor room) => Room = room;

    public RoomDescriptor Room { get; }

    public string nomeTavolo { get; internal set; } = "";

    public string giocatoriText { get; private set; } = "0/5";

    public string textChiamataMinima { get; private set; } = "61";

    public Colore ColoreChiamataMinima { get; private set; } = Colore.Bianco;

    public bool passwordImage { get; private set; }

    /// <summary>A full table cannot be entered.</summary>
    public bool entraButton => playersInRoom < 5;

    public int playersInRoom
    {
        get => _players;
        internal set
        {
            _players = value;
            giocatoriText = value.ToString(CultureInfo.InvariantCulture) + "/5";
        }
    }

    /// <summary>Members see only a marker of a password, never the password itself.</summary>
    public string Password
    {
        get => _password;
        internal set
        {
            _password = value;
            passwordImage = value.Length > 0;
        }
    }

    public int ChiamataMinima
    {
        get => _chiamataMinima;
        internal set
        {
            _chiamataMinima = value;
            textChiamataMinima = value.ToString(CultureInfo.InvariantCulture);
            ColoreChiamataMinima = ColoreDi(value);
        }
    }

    /// <summary>71 blue, 91 green, anything else white.</summary>
    public static Colore ColoreDi(int chiamataMinima) => chiamataMinima switch
    {
        71 => new Colore(0, 0, 1),
        91 => new Colore(0, 1, 0),
        _ => Colore.Bianco,
    };
}
