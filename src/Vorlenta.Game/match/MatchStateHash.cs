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
        var visitor = new Whole { Hash = new Fnv() };
        Visit(context, known, ref visitor);
        return visitor.Hash.Value;
    }

    /// <summary>The fingerprint of each part, in hex and joined by ",": what a client sends the referee.</summary>
    public static string Sections(ClientContext context, ulong known = ~0UL)
    {
        var visitor = new ByPart { P0 = new Fnv(), P1 = new Fnv(), P2 = new Fnv(), P3 = new Fnv(), P4 = new Fnv() };
        Visit(context, known, ref visitor);
        return string.Create(CultureInfo.InvariantCulture,
            $"{visitor.P0.Value:x16},{visitor.P1.Value:x16},{visitor.P2.Value:x16},{visitor.P3.Value:x16},{visitor.P4.Value:x16}");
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
        var visitor = new Text { Builder = new StringBuilder() };
        Visit(context, known, ref visitor);
        return visitor.Builder.ToString();
    }

    private interface IVisitor
    {
        /// <param name="index">The seat or trick the value belongs to, −1 for none: no name is built unless described.</param>
        void Add(int part, string name, int index, int value);
    }

    private struct Whole : IVisitor
    {
        public Fnv Hash;

        public void Add(int part, string name, int index, int value) => Hash.Add(value);
    }

    private struct ByPart : IVisitor
    {
        public Fnv P0, P1, P2, P3, P4;

        public void Add(int part, string name, int index, int value)
        {
            switch (part)
            {
                case 0: P0.Add(value); break;
                case 1: P1.Add(value); break;
                case 2: P2.Add(value); break;
                case 3: P3.Add(value); break;
                default: P4.Add(value); break;
            }
        }
    }

    private struct Text : IVisitor
    {
        public StringBuilder Builder;

        public void Add(int part, string name, int index, int value)
        {
            Builder.Append(name);
            if (index >= 0)
                Builder.Append(index);
            Builder.Append('=').Append(value).Append(' ');
        }
    }

    private static void Visit<T>(ClientContext context, ulong known, ref T add) where T : struct, IVisitor
    {
        var match = context.MatchManager;
        var settings = context.BriscolaManager;
        add.Add(0, "fase", -1, (int)settings.GameState);
        add.Add(0, "chiamata", -1, match.ChiamataAttuale);
        add.Add(0, "chiamante", -1, match.IdChiamante);
        add.Add(0, "cartaChiamata", -1, match.IndiceCartaChiamata);
        add.Add(0, "iniziata", -1, match.PartitaIniziata ? 1 : 0);
        add.Add(0, "rangoDue", -1, settings.IndiceCartaChiamaDue);
        var screen = context.MatchScreen;
        if (screen is null)
            return;
        add.Add(0, "mazziere", -1, screen.DealerManager.CurrentDealer?.IdPlayer ?? -1);
        add.Add(0, "mano", -1, screen.Mano.NumeroMano);
        add.Add(0, "giocate", -1, screen.Mano.CountPlayerEndTurno);
        add.Add(0, "turno", -1, screen.Mano.CurrentPlayer?.IdPlayer ?? -1);
        add.Add(0, "pronti", -1, screen.ProntiManager.GiocatoriPronti);
        foreach (var player in screen.ListPlayer.Players)
        {
            add.Add(1, "ruolo", player.IdPlayer, (int)player.TipoGiocatore);
            add.Add(1, "punti", player.IdPlayer, player.PuntiPresi);
            add.Add(1, "passo", player.IdPlayer, player.SlotPlayer.passoManager.Value ? 1 : 0);
            add.Add(1, "puntata", player.IdPlayer, player.SlotPlayer.puntichiamatiManager.Value);
            add.Add(1, "rango", player.IdPlayer, player.SlotPlayer.puntichiamatiManager.IndiceCartaChiamaDue);
            add.Add(2, "carte", player.IdPlayer, player.MyCards.Count);
            // The positions a hand holds, whatever order it is sorted in.
            var held = 0UL;
            foreach (var carta in player.MyCards)
                held |= 1UL << carta.IndicePosizioneMazzo;
            add.Add(2, "h", player.IdPlayer, (int)held);
            add.Add(2, "h", player.IdPlayer, (int)(held >> 32));
        }
        for (var t = 0; t < screen.Mano.handCard.Length; t++)
            foreach (var carta in screen.Mano.handCard[t])
                add.Add(3, "presa", t, carta.IndicePosizioneMazzo);
        foreach (var carta in screen.Mazzo.carte)
        {
            add.Add(4, "c", -1, (known & (1UL << carta.IndicePosizioneMazzo)) != 0 ? carta.indexCard : Cards.CardIndex.Unknown);
            add.Add(4, "g", -1, carta.buttata ? 1 : 0);
            add.Add(4, "p", -1, carta.IdPlayer);
        }
    }

    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(int value)
        {
            // Feeds the int lowest byte first: 258 goes in as 2, 1, 0, 0. The product relies on
            // wrapping at 64 bits.
            for (var i = 0; i < 4; i++)
            {
                Value ^= (byte)(value >> (8 * i));
                Value *= 1099511628211UL;
            }
        }
    }
}
