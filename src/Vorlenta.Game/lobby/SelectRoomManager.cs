using System.Globalization;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Lobby;

/// <summary>The room information window: who sits at a table, by seat.</summary>
public sealed class SelectRoomManager : IOverlay
{
    private readonly Func<string, RoomDescriptor?> _latest;

    internal SelectRoomManager(RoomDescriptor room, Func<string, RoomDescriptor?> latest, ClientContext context)
    {
        this.room = room;
        _latest = latest;
        for (var i = 0; i < 5; i++)
        {
            listaGiocatori[i] = new Voce();
            infoPlayers[i] = new Account.InfoPlayer(context);
        }
        Update();
    }

    /// <summary>The table shown; the lobby's later descriptor of it replaces it as it arrives.</summary>
    public RoomDescriptor room { get; private set; }

    public Voce[] listaGiocatori { get; } = new Voce[5];

    /// <summary>The seats as friends to add, by seat.</summary>
    public Account.InfoPlayer[] infoPlayers { get; } = new Account.InfoPlayer[5];

    public string NomeTavolo => room.Text("N");

    public bool Removed { get; private set; }

    /// <summary>Every frame: the first k entries shown, k the players at the table.</summary>
    public void Update()
    {
        if (_latest(room.Name) is { } fresh)
            room = fresh;
        var k = Math.Min(room.PlayerCount, 5);
        for (var i = 0; i < 5; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var voce = listaGiocatori[i];
            voce.Visible = i < k;
            voce.Nome = room.Text("G" + index);
            voce.BackEndId = room.Text("PF" + index);
            voce.Avatar = room.Text("A" + index);
            var info = infoPlayers[i];
            info.NomeGiocatore = voce.Nome;
            info.BackEndId = voce.BackEndId;
            info.NomeAvatar = voce.Avatar;
        }
    }

    public void OnClickClose() => Removed = true;

    /// <summary>One seat of the window.</summary>
    public sealed class Voce
    {
        public bool Visible { get; internal set; }

        public string Nome { get; internal set; } = "";

        public string BackEndId { get; internal set; } = "";

        public string Avatar { get; internal set; } = "";
    }
}
