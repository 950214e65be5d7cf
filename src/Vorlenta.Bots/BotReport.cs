/*
 * Turns the bots' match reports into console text. Update is meant to be called again and again
 * while tables play: it writes a block for each match that has become complete since the last
 * call, then at intervals a progress line per table. The only state is the count of blocks already
 * printed per table and the time of the next progress. Block and Standings build their strings
 * from their arguments alone, so they can be used without an instance.
 */
using System.Globalization;
using System.Text;
using Vorlenta.Game.Cards;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>What the bots command prints for a person: one block per finished match, progress meanwhile, standings at the end.</summary>
public sealed class BotReport(TextWriter output)
{
    /// <summary>
    /// Matches already printed, keyed by table object; a table not yet present reads as 0.
    /// </summary>
    private readonly Dictionary<BotTable, int> _printed = [];
    private DateTime _nextProgress = DateTime.UtcNow.AddSeconds(ProgressSeconds);

    public const double ProgressSeconds = 10;

    /// <summary>
    /// A role without a name here, None included, prints as a dash.
    /// </summary>
    public static string Ruolo(TipoGiocatore ruolo) => ruolo switch
    {
        TipoGiocatore.Chiamante => "chiamante",
        TipoGiocatore.SuperChimante => "chiamante solo",
        TipoGiocatore.Compagno => "compagno",
        TipoGiocatore.Avversario => "avversario",
        _ => "-",
    };

    /// <summary>
    /// Gives 5 as "+5", 0 as "0" and -5 as "-5".
    /// </summary>
    public static string Segno(int n) => (n > 0 ? "+" : "") + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prints the blocks of matches every bot of a table has finished, and now and then where the running ones are.</summary>
    public void Update(IReadOnlyList<BotTable> tables)
    {
        for (var t = 0; t < tables.Count; t++)
        {
            var table = tables[t];
            _printed.TryGetValue(table, out var done);
            // The slowest bot decides, because a block needs a row from all of them: with report
            // counts 3, 3, 2, 3, 3 and one block printed, ready is 2 and only "partita 2" is
            // written now.
            var ready = table.Bots.Min(b => b.Reports.Count);
            for (var n = done; n < ready; n++)
                output.Write(Block(t + 1, n + 1, table.Bots.Select(b => b.Reports[n]).ToList()));
            _printed[table] = ready;
        }
        if (DateTime.UtcNow < _nextProgress)
            return;
        // Counted from now rather than from the missed time, so a late call prints progress once
        // and not in a burst.
        _nextProgress = DateTime.UtcNow.AddSeconds(ProgressSeconds);
        for (var t = 0; t < tables.Count; t++)
            if (Progress(t + 1, tables[t]) is { } line)
                output.WriteLine(line);
    }

    /// <summary>
    /// Null while the first bot, which speaks for the table, has no match screen.
    /// </summary>
    private string? Progress(int tavolo, BotTable table)
    {
        var bot = table.Bots[0];
        if (bot.Context.MatchScreen is not { } screen)
            return null;
        var match = bot.Context.MatchManager;
        // Counted from zero, and below zero until the auction is over.
        var mano = screen.Mano.NumeroMano;
        var numero = bot.Reports.Count + 1;
        var fase = mano < 0
            ? "asta in corso"
            : $"mano {mano + 1} di {bot.Context.BriscolaManager.NumeroMani}, contratto {match.ChiamataAttuale}";
        return $"  … tavolo {tavolo}, partita {numero}: {fase}";
    }

    /// <summary>
    /// Expects at least one report, all of the same match: the heading comes from the first, the
    /// rows from each.
    /// </summary>
    public static string Block(int tavolo, int numero, IReadOnlyList<MatchReport> reports)
    {
        var r = reports[0];
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"Tavolo {tavolo} · partita {numero} · {BriscolaFunction.GetVarianteDescrizione(r.Variante)} · tavolo {r.Modalita} " +
            $"(posta {BriscolaFunction.GetPosta(r.Modalita)}, diritto {BriscolaFunction.GetDiritto(r.Modalita)})");
        var rango = r.Rango is null ? "" : $" su {r.Rango}";
        s.AppendLine(CultureInfo.InvariantCulture, $"  contratto {r.Contratto}{rango} · chiamante {r.Chiamante} · carta chiamata {CardIndex.Name(r.CartaChiamata)} " +
            $"(briscola {(CardIndex.IsValid(r.CartaChiamata) ? ((Suite)CardIndex.Suit(r.CartaChiamata)).ToString() : "-")}) · compagno {r.Compagno}");
        // Reaching the contract exactly is enough: 61 points on a contract of 61 win.
        var vince = r.PuntiChiamante >= r.Contratto ? "vince il chiamante" : "vincono gli avversari";
        s.AppendLine(CultureInfo.InvariantCulture, $"  punti: chiamante e compagno {r.PuntiChiamante}, avversari {r.PuntiAvversari} · {vince}");
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"giocatore",-10} {"ruolo",-15} {"vinti/persi",11} {"diritto",8} {"variazione",10} {"saldo",8}");
        foreach (var p in reports)
        {
            // Amount carries no sign of its own here, so a loss is negated; the fee is likewise
            // printed as a deduction.
            var amount = p.Esito.Won ? p.Esito.Amount : -p.Esito.Amount;
            s.AppendLine(CultureInfo.InvariantCulture,
                $"  {p.Giocatore,-10} {Ruolo(p.Ruolo),-15} {Segno(amount),11} {-p.Esito.Fee,8} {Segno(p.Esito.Change),10} {p.Saldo,8}");
        }
        s.AppendLine();
        return s.ToString();
    }

    /// <summary>The final table: every bot's matches, wins, total change and balance, best first.</summary>
    public static string Standings(IEnumerable<Bot> bots)
    {
        var s = new StringBuilder();
        s.AppendLine("Classifica finale");
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"giocatore",-10} {"partite",7} {"vinte",6} {"diritti",8} {"variazione",10} {"saldo",8}");
        // Equal totals fall back to the name, compared ordinally, so the order does not depend on
        // the machine's culture.
        foreach (var b in bots.OrderByDescending(b => b.Reports.Sum(r => r.Esito.Change)).ThenBy(b => b.Name, StringComparer.Ordinal))
        {
            var total = b.Reports.Sum(r => r.Esito.Change);
            // The balance as of the last finished match, or the current coins for a bot that
            // finished none.
            var saldo = b.Reports.Count > 0 ? b.Reports[^1].Saldo : b.Context.PlayerData.Gettoni;
            s.AppendLine(CultureInfo.InvariantCulture,
                $"  {b.Name,-10} {b.Reports.Count,7} {b.Reports.Count(r => r.Esito.Won),6} {-b.Reports.Sum(r => r.Esito.Fee),8} {Segno(total),10} {saldo,8}");
        }
        return s.ToString();
    }
}
