using System.Globalization;
using System.Text;

namespace Vorlenta.Game.Match;

/// <summary>
/// A fingerprint of the part of a match that a seat must hold as the table does: phase, turn, auction, call,
/// roles, hands, tricks and points, and the cards as that seat knows them. Display-only and per-client state
/// (panels, timers) is left out. A card a seat has not been shown counts as unknown, so a client's fingerprint of
/// its own match equals the referee's fingerprint of that seat's view.
/// </summary>
public static class MatchStateHash
{
    /// <summary>The parts of the state, each fingerprinted on its own so that a difference can be named.</summary>
    public static readonly IReadOnlyList<string> Parti = ["fase", "posti", "mani", "prese", "carte"];

    public static ulong Compute(ClientContext context) => Compute(context, ~0UL);

    /// <param name="known">One bit per deck position whose card the seat knows; the others hash as unknown.</param>
    public static ulong Compute(ClientContext context, ulong known)
    {
        var hash = new Fnv();
        Visit(context, known, (part, name, value) => hash.Add(value));
        return hash.Value;
    }

    /// <summary>The fingerprint of each part, in hex and joined by ",": what a client sends the referee.</summary>
    public static string Sections(ClientContext context, ulong known = ~0UL)
    {
        var hashes = new Fnv[Parti.Count];
        for (var i = 0; i < hashes.Length; i++)
            hashes[i] = new Fnv();
        Visit(context, known, (part, name, value) => hashes[part].Add(value));
        return string.Join(',', hashes.Select(h => h.Value.ToString("x16", CultureInfo.InvariantCulture)));
    }

    /// <summary>The name of the first part where two <see cref="Sections"/> differ, or null when they agree.</summary>
    public static string? FirstDifference(string sections, string expected)
    {
        if (sections == expected)
            return null;
        var a = sections.Split(',');
        var b = expected.Split(',');
        for (var i = 0; i < Parti.Count; i++)
            if (i >= a.Length || i >= b.Length || a[i] != b[i])
                return Parti[i];
        return "forma dell'impronta";
    }

    /// <summary>The same values as text, to show where two replicas differ.</summary>
    public static string Describe(ClientContext context, ulong known = ~0UL)
    {
        var text = new StringBuilder();
        Visit(context, known, (part, name, value) => text.Append(name).Append('=').Append(value).Append(' '));
        return text.ToString();
    }

    private static void Visit(ClientContext context, ulong known, Action<int, string, int> add)
    {
        var match = context.MatchManager;
        var settings = context.BriscolaManager;
        add(0, "fase", (int)settings.GameState);
        add(0, "chiamata", match.ChiamataAttuale);
        add(0, "chiamante", match.IdChiamante);
        add(0, "cartaChiamata", match.IndiceCartaChiamata);
        add(0, "iniziata", match.PartitaIniziata ? 1 : 0);
        add(0, "rangoDue", settings.IndiceCartaChiamaDue);
        var screen = context.MatchScreen;
        if (screen is null)
            return;
        add(0, "mazziere", screen.DealerManager.CurrentDealer?.IdPlayer ?? -1);
        add(0, "mano", screen.Mano.NumeroMano);
        add(0, "giocate", screen.Mano.CountPlayerEndTurno);
        add(0, "turno", screen.Mano.CurrentPlayer?.IdPlayer ?? -1);
        add(0, "pronti", screen.ProntiManager.GiocatoriPronti);
        foreach (var player in screen.ListPlayer.Players)
        {
            add(1, "ruolo" + player.IdPlayer, (int)player.TipoGiocatore);
            add(1, "punti" + player.IdPlayer, player.PuntiPresi);
            add(1, "passo" + player.IdPlayer, player.SlotPlayer.passoManager.Value ? 1 : 0);
            add(1, "puntata" + player.IdPlayer, player.SlotPlayer.puntichiamatiManager.Value);
            add(1, "rango" + player.IdPlayer, player.SlotPlayer.puntichiamatiManager.IndiceCartaChiamaDue);
            add(2, "carte" + player.IdPlayer, player.MyCards.Count);
            foreach (var position in player.MyCards.Select(c => c.IndicePosizioneMazzo).Order())
                add(2, "h", position);
        }
        for (var t = 0; t < screen.Mano.handCard.Length; t++)
            foreach (var carta in screen.Mano.handCard[t])
                add(3, "presa" + t, carta.IndicePosizioneMazzo);
        foreach (var carta in screen.Mazzo.carte)
        {
            add(4, "c", (known & (1UL << carta.IndicePosizioneMazzo)) != 0 ? carta.indexCard : Cards.CardIndex.Unknown);
            add(4, "g", carta.buttata ? 1 : 0);
            add(4, "p", carta.IdPlayer);
        }
    }

    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(int value)
        {
            for (var i = 0; i < 4; i++)
            {
                Value ^= (byte)(value >> (8 * i));
                Value *= 1099511628211UL;
            }
        }
    }
}
