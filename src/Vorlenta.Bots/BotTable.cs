using Vorlenta.Game.Cards;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>Five bots at one table of a variant and stake level: the first creates it, the others join.</summary>
public sealed class BotTable(IReadOnlyList<Bot> bots, VarianteGioco variante, ModalitaGioco modalita)
{
    public static readonly string[] LobbyKeys =
        ["N", "V", "M", "P", "C", "G0", "G1", "G2", "G3", "G4", "PF0", "PF1", "PF2", "PF3", "PF4", "A0", "A1", "A2", "A3", "A4"];

    private bool _creating;

    public IReadOnlyList<Bot> Bots => bots;

    public string? Room => bots[0].Room.CurrentRoom;

    /// <summary>Moves the table on: create it, then join it; the waiting room does the rest.</summary>
    public void Step()
    {
        var master = bots[0];
        if (bots.Any(b => !b.Room.IsConnected))
            return;
        if (!_creating)
        {
            _creating = true;
            foreach (var bot in bots)
            {
                bot.Context.BriscolaManager.Variante = variante;
                bot.Context.BriscolaManager.Modalita = modalita;
            }
            master.Room.CreateRoom(Options(master), master.PlayerProperties());
            return;
        }
        if (Room is not { } name)
            return;
        foreach (var bot in bots.Skip(1))
            if (bot.Room.CurrentRoom is null && !_joining.Contains(bot))
            {
                _joining.Add(bot);
                bot.Room.JoinRoom(name, "", bot.PlayerProperties());
            }
    }

    private readonly HashSet<Bot> _joining = [];

    private RoomCreateOptions Options(Bot creator)
    {
        var properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of(creator.Name),
            ["V"] = WireValue.Of((int)variante),
            ["M"] = WireValue.Of((int)modalita),
            ["P"] = WireValue.Of(""),
            ["C"] = WireValue.Of(61),
        };
        for (var i = 0; i < 5; i++)
        {
            properties["G" + i] = WireValue.Of(i == 0 ? creator.Name : "In attesa");
            properties["PF" + i] = WireValue.Of(i == 0 ? creator.Context.PlayerData.BackEndId : "In attesa");
            properties["A" + i] = WireValue.Of(i == 0 ? creator.Context.PlayerData.NameAvatar : "A-Avatar");
        }
        return new RoomCreateOptions { MaxPlayers = 5, PlayerTtlMs = 60000, LobbyKeys = LobbyKeys, Properties = properties };
    }

    /// <summary>The bail of the table's stake level, which a bot's coins must cover to sit or continue.</summary>
    public int Cauzione => BriscolaFunction.getCauzioneModalita(modalita);
}
