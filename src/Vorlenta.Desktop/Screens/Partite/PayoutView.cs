/*
 * Fills a panel with the result of a finished replay and shows it only while the player stands on
 * the last step. PartiteView calls Update after the player has moved; the panel's visibility
 * follows the player at each call, while the texts and rows are written once per replay and kept.
 * AddColumns lays out the header and the seat rows over the same column offsets, so their cells
 * must stay in the same order.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.History;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Screens.Partite;

/// <summary>
/// The replay's last step: each seat's result, the multiplier with the rules that made it, the coins, the fee and
/// what the match did to the balance, under the deal's check recomputed on this machine.
/// </summary>
public sealed class PayoutView
{
    /// <summary>
    /// Left edges of the seven cells. The explanation of the multiplier, cell 3, has the widest
    /// space, 350 from 420 to 770.
    /// </summary>
    private static readonly int[] Columns = [0, 200, 330, 420, 770, 860, 940];

    private readonly Skin _skin;
    private readonly Func<ReplayPlayer?> _player;
    private readonly VerticalStackPanel _rows;
    private readonly Label _summary;
    private readonly Label _check;
    /// <summary>
    /// The replay whose rows are in the panel. It stays set while the panel is hidden, so stepping
    /// back and returning to the end doesn't build them again.
    /// </summary>
    private MatchReplay? _shown;

    public PayoutView(Skin skin, Func<ReplayPlayer?> player)
    {
        _skin = skin;
        _player = player;
        Root = new Panel { Id = "replay.esito.pannello", Width = 1040, Height = 400, Top = 40, HorizontalAlignment = HorizontalAlignment.Center, Background = skin.Panel, Padding = new Thickness(20, 14), Visible = false };
        var title = skin.Text("Esito della partita", 30, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        Root.Widgets.Add(title);
        _summary = skin.Text("", 20, Skin.Cream, id: "replay.esito.riassunto");
        _summary.HorizontalAlignment = HorizontalAlignment.Center;
        _summary.Top = 44;
        Root.Widgets.Add(_summary);
        var header = new Panel { Top = 82, Height = 24 };
        AddColumns(header, ["Giocatore", "Ruolo", "Esito", "Moltiplicatore", "Gettoni", "Diritto", "Saldo"], Skin.Muted, 16);
        Root.Widgets.Add(header);
        // Five seats take 5 × 38 plus 4 × 6, or 214, and end at 324 of the 372 inside the padding,
        // which leaves the bottom for the check's line.
        _rows = new VerticalStackPanel { Top = 110, Spacing = 6, Id = "replay.esito.righe" };
        Root.Widgets.Add(_rows);
        _check = skin.Text("", 20, Skin.Muted, bold: true, id: "replay.esito.verifica");
        _check.HorizontalAlignment = HorizontalAlignment.Center;
        _check.VerticalAlignment = VerticalAlignment.Bottom;
        Root.Widgets.Add(_check);
    }

    public Panel Root { get; }

    public void Update()
    {
        var player = _player();
        // A replay without payout lines never shows the panel, not even at its end.
        var shown = player is { AtEnd: true } && player.Replay.Payout.Count > 0;
        if (Root.Visible != shown)
            Root.Visible = shown;
        // The test on shown must come first: it is what guarantees that player isn't null in the
        // second half.
        if (!shown || ReferenceEquals(_shown, player!.Replay))
            return;
        var replay = player.Replay;
        _shown = replay;
        var (calling, opponents) = replay.FinalPoints;
        // Read only with the player at the end, so the contract in the summary is the one that was
        // played.
        var step = player.Current;
        _summary.Text = $"Chiamata {step.Contract} · chiamanti {calling} punti, avversari {opponents} · posta {Vorlenta.Game.Cards.BriscolaFunction.GetPosta(replay.Modalita)} gettoni";
        _rows.Widgets.Clear();
        foreach (var line in replay.Payout)
        {
            // The player's own row gets the button's background, and dark ink to be readable on
            // it.
            var mine = line.Seat == player.MySeat;
            var row = new Panel { Height = 38, Background = mine ? _skin.Button : _skin.Bar, Padding = new Thickness(8, 0) };
            var ink = mine ? Skin.Ink : Skin.Cream;
            var role = line.Ruolo switch
            {
                TipoGiocatore.Chiamante => "Chiamante",
                TipoGiocatore.SuperChimante => "Da solo",
                TipoGiocatore.Compagno => "Compagno",
                _ => "Avversario",
            };
            // No multiplier and no coins means there is nothing to call won or lost, so the cell
            // gets a dash whatever Vinto says.
            var outcome = line.Moltiplicatore == 0 && line.Gettoni == 0 ? "—" : line.Vinto ? "Vinta" : "Persa";
            // Gettoni is an amount without a sign and Vinto supplies it: 30 coins lost read "−30".
            // Saldo carries its own sign, so a negative one is turned positive before the minus is
            // written: −45 becomes "−" and 45.
            var coins = line.Gettoni == 0 ? "0" : (line.Vinto ? "+" : "−") + N(line.Gettoni);
            var balance = line.Saldo > 0 ? "+" + N(line.Saldo) : line.Saldo < 0 ? "−" + N(-line.Saldo) : "0";
            AddColumns(row, [replay.Seats[line.Seat].Nickname, role, outcome, line.Spiegazione, coins,
                line.Diritto == 0 ? "0" : "−" + N(line.Diritto), balance], ink, 17, "esito." + N(line.Seat));
            _rows.Widgets.Add(row);
        }
        // The sentence on the promised deck is added only when the deal verified; otherwise
        // VerificaText stands alone, in red.
        _check.Text = replay.VerificaText + (replay.DealVerified ? ": il mazzo rivelato è quello promesso prima della prima carta" : "");
        _check.TextColor = replay.DealVerified ? new Color(0x6C, 0xD0, 0x7A) : Skin.ErrorRed;
    }

    /// <summary>
    /// Cell 3 is two points smaller to fit its longer text. With an id each cell gets a name of its
    /// own, such as "esito.3.6" for the balance of seat 3; the header passes none.
    /// </summary>
    private void AddColumns(Panel row, string[] texts, Color colour, int size, string? id = null)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            var label = _skin.Text(texts[i], i == 3 ? size - 2 : size, colour, bold: i is 0 or 6, id: id is null ? null : id + "." + N(i));
            label.Left = Columns[i];
            label.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(label);
        }
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
