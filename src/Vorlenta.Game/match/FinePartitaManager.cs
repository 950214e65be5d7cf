using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Match;

/// <summary>
/// The result panel at the end of a match. Every client scores the match by itself, settles only its own coins,
/// and then lets its player continue at the table or leave.
/// </summary>
public sealed class FinePartitaManager
{
    public const double DurataConteggio = 2;

    /// <summary>The longest the continue check waits for this client's results to reach the back end.</summary>
    public const double AttesaRegistrazioni = 20;
    public const string MessaggioGettoniInsufficienti = "Gettoni insufficienti";
    public const string MessaggioMazzoVerificato = "Mazzo verificato";
    public const string MessaggioMazzoNonVerificabile = "Mazzo non verificabile";

    public static readonly Colore Rosso = new(1, 0, 0);
    public static readonly Colore Verde = new(0, 1, 0);

    private readonly MatchScreen _screen;
    private double _conteggioStart;

    internal FinePartitaManager(MatchScreen screen) => _screen = screen;

    public bool Visible { get; private set; }

    /// <summary>The continue and leave buttons, shown once the popup is closed.</summary>
    public bool ButtonsVisible { get; private set; }

    /// <summary>The panel told to a player the master kicked.</summary>
    public bool NonDesideratoVisible { get; private set; }

    public int TotaleCompagni { get; private set; }

    public int TotaleAvversari { get; private set; }

    public bool HaiVinto { get; private set; }

    public int MoltiplicatorePosta { get; private set; } = 1;

    public int GettoniVinti { get; private set; }

    public List<EndMatchPlayer> Righe { get; } = new(5);

    public EsitoPopup? Popup { get; private set; }

    /// <summary>
    /// The check of the deal once the table's server revealed it: <see cref="MessaggioMazzoVerificato"/> when the
    /// deck and salt produce the commitment received with the cards and every card seen sits where the deck says,
    /// <see cref="MessaggioMazzoNonVerificabile"/> otherwise; empty until the reveal.
    /// </summary>
    public string VerificaText { get; private set; } = "";

    public bool MazzoVerificato { get; private set; }

    /// <summary>Raised on a seat-less replica when a match has been scored, instead of showing the result.</summary>
    public event Action? PartitaFinita;

    /// <summary>The totals count up over 2 s, then turn green for the side that won and red for the other.</summary>
    public string totaleCompagniText => Conteggio(TotaleCompagni);

    public string totaleAvversariText => Conteggio(TotaleAvversari);

    public Colore ColoreCompagni => ConteggioFinito ? (TotaleCompagni < _screen.Context.MatchManager.ChiamataAttuale ? Rosso : Verde) : Colore.Bianco;

    public Colore ColoreAvversari => ConteggioFinito ? (TotaleCompagni < _screen.Context.MatchManager.ChiamataAttuale ? Verde : Rosso) : Colore.Bianco;

    private bool ConteggioFinito => _screen.Context.Clock.Now - _conteggioStart >= DurataConteggio;

    public void ShowFinePartita()
    {
        var context = _screen.Context;
        var match = context.MatchManager;
        var settings = context.BriscolaManager;
        _screen.Chat.HideChat();
        Visible = true;
        ButtonsVisible = false;
        NonDesideratoVisible = false;
        match.PartitaIniziata = false;
        TotaleCompagni = 0;
        TotaleAvversari = 0;
        Righe.Clear();
        foreach (var player in _screen.ListPlayer.Players)
        {
            Righe.Add(new EndMatchPlayer(_screen, player));
            if (EsitoPartita.IsLatoChiamante(player.TipoGiocatore))
                TotaleCompagni += player.PuntiPresi;
            else
                TotaleAvversari += player.PuntiPresi;
        }
        if (context.Seatless)
        {
            PartitaFinita?.Invoke();
            return;
        }
        var ruolo = _screen.ListPlayer.localPlayer.TipoGiocatore;
        HaiVinto = EsitoPartita.HaVinto(ruolo, TotaleCompagni, match.ChiamataAttuale);
        MoltiplicatorePosta = EsitoPartita.Moltiplicatore(settings.Variante, match.ChiamataAttuale, TotaleCompagni, ruolo);
        GettoniVinti = BriscolaFunction.GetPosta(settings.Modalita);
        _conteggioStart = context.Clock.Now;
        context.Log.Info($"fine partita: chiamante {TotaleCompagni} su {match.ChiamataAttuale}, " +
            $"{(HaiVinto ? "vinta" : "persa")} per {MoltiplicatorePosta} x {GettoniVinti}");
        Popup = HaiVinto ? new HaiVintoManager(_screen) : new HaiPerso(_screen);
        Popup.Show(GettoniVinti, MoltiplicatorePosta);
    }

    internal void AzzeraVerifica()
    {
        VerificaText = "";
        MazzoVerificato = false;
    }

    /// <summary>Checks the revealed deal here, from what this seat received, never from the server's word.</summary>
    public void VerificaMazzo(string mazzo, string sale)
    {
        var context = _screen.Context;
        var match = context.MatchManager;
        string? problema = null;
        if (match.ImpegnoMazzo.Length == 0 || !DeckCommitment.Matches(match.ImpegnoMazzo, sale, mazzo))
            problema = "l'impegno ricevuto con le carte non corrisponde al mazzo rivelato";
        else
            problema = DeckCommitment.Mismatch(mazzo, context.BriscolaManager.CarteInGioco, match.CarteViste, match.PosizioniScambio);
        MazzoVerificato = problema is null;
        VerificaText = MazzoVerificato ? MessaggioMazzoVerificato : MessaggioMazzoNonVerificabile;
        if (MazzoVerificato)
            context.Log.Info("mazzo verificato: " + match.ImpegnoMazzo);
        else
            context.Log.Error("mazzo non verificabile: " + problema);
    }

    internal void PopupChiuso(EsitoPopup popup)
    {
        if (Popup == popup)
            Popup = null;
        _screen.Context.Veltro.MostraDopoPartita(() => Showbutton(true));
    }

    public void Showbutton(bool show) => ButtonsVisible = show;

    public void OnClickContinua()
    {
        var context = _screen.Context;
        Showbutton(false);
        if (context.PlayerData.Espluso)
        {
            NonDesideratoVisible = true;
            return;
        }
        if (context.MatchManager.GiocatoreUscito)
        {
            context.OpenScreen(ClientContext.SchermataLobby);
            return;
        }
        ContinuaIlGioco();
    }

    /// <summary>
    /// The next match needs its bail: the back end's balance decides, read once this client's results are through
    /// (a balance read before the last loss was applied would let a bail through that the back end then refuses);
    /// a failed read counts as too little. A back end that takes nothing for <see cref="AttesaRegistrazioni"/>
    /// seconds does not keep the player waiting for ever: the read goes ahead.
    /// </summary>
    public void ContinuaIlGioco()
    {
        var context = _screen.Context;
        var letto = false;
        ScheduledRoutine? limite = null;
        void Leggi()
        {
            if (letto)
                return;
            letto = true;
            context.Scheduler.Stop(limite);
            _screen.WaitCursorVisible = false;
            LeggiSaldo();
        }
        _screen.WaitCursorVisible = true;
        limite = context.Scheduler.After(AttesaRegistrazioni, Leggi);
        context.CloudManager.DopoLeRegistrazioni(Leggi);
    }

    private void LeggiSaldo()
    {
        var context = _screen.Context;
        if (context.MatchScreen != _screen)
            return;
        var cauzione = BriscolaFunction.getCauzioneModalita(context.BriscolaManager.Modalita);
        context.BackEnd.GetVirtualCurrency(
            balance =>
            {
                if (balance >= cauzione)
                {
                    Hide();
                    _screen.ProntiManager.Show();
                    _screen.ProntiManager.SendReadyToMasterClient();
                }
                else
                {
                    GettoniInsufficienti();
                }
            },
            error =>
            {
                context.Log.Warning("saldo non letto: " + error);
                GettoniInsufficienti();
            });
    }

    public void OnClickEsci() => LasciaIlTavolo();

    public void LasciaIlTavolo()
    {
        var context = _screen.Context;
        Showbutton(false);
        context.Room.LeaveRoom();
        context.OpenScreen(ClientContext.SchermataMainMenu);
    }

    public void Hide() => Visible = false;

    /// <summary>The notice for a player the master expelled.</summary>
    public void MostraNonDesiderato() => NonDesideratoVisible = true;

    private void GettoniInsufficienti()
    {
        var context = _screen.Context;
        context.Messages.Show(MessaggioGettoniInsufficienti, 1);
        context.Scheduler.After(2, LasciaIlTavolo);
    }

    private string Conteggio(int totale)
    {
        var elapsed = _screen.Context.Clock.Now - _conteggioStart;
        var shown = elapsed >= DurataConteggio ? totale : (int)(elapsed / DurataConteggio * totale);
        return shown.ToString(CultureInfo.InvariantCulture);
    }
}
