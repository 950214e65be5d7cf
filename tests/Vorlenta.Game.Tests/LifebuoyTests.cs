using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The lifebuoy on five replicas: all five agree and get the bail back, or one refuses and the match goes on.</summary>
public class LifebuoyTests
{
    /// <summary>
    /// The balance each client must be back at once the bail is returned. It is not passed to the
    /// table here, so it has to match what AbandonmentTests.Table starts with.
    /// </summary>
    private const int Iniziale = 10_000;

    public enum Risposta
    {
        Ignora,
        Accetta,
        Rifiuta,
    }

    /// <summary>Answers the lifebuoy panel as told, and otherwise plays as the inner player does.</summary>
    private sealed class Rispondente(IDecider gioco) : IDecider
    {
        /// <summary>
        /// Can be set during a run, so a test can change a player's answer between two requests.
        /// </summary>
        public Risposta Risposta { get; set; } = Risposta.Accetta;

        public bool Act(MatchScreen screen)
        {
            var panel = screen.SalvagenteManager.conferma;
            // Rifiutato keeps a player from answering again on a panel already refused. With
            // Ignora the call falls through to the game, so the match can go on while the panel
            // stays open.
            if (panel.Visible && !panel.Rifiutato && Risposta != Risposta.Ignora)
            {
                if (Risposta == Risposta.Accetta)
                    panel.OnClickAccetto();
                else
                    panel.OnClickRifiuto();
                return true;
            }
            return gioco.Act(screen);
        }
    }

    /// <summary>A table in its auction, where every bidding panel waits for its own 60 s.</summary>
    private static (MatchTable Table, List<Rispondente> Risposte) InAsta(Risposta risposta = Risposta.Accetta, Func<int, bool>? stay = null)
    {
        var risposte = new List<Rispondente>();
        var table = AbandonmentTests.Table(_ =>
        {
            // With Bids off nobody answers the bidding panel, which keeps the auction open while
            // the lifebuoy is tested.
            var r = new Rispondente(new ScriptedPlayer { Bids = false }) { Risposta = risposta };
            risposte.Add(r);
            return r;
        }, stay: stay);
        table.RunUntil(() => table.Replicas.Any(r => r.Context.MatchScreen?.AstaPanel is { IsOpen: true }));
        return (table, risposte);
    }

    private static void Chiedi(Replica replica)
    {
        // The click only opens the question; the request goes to the table, and a use is spent,
        // once the question is confirmed.
        var domanda = replica.Screen.SalvagenteButton.OnClickSalvagente();
        Assert.NotNull(domanda);
        Assert.Equal(("Conferma Salvagente", "Desideri Usare il Salvagente?"), (domanda.textTitolo, domanda.textBody));
        Assert.Same(domanda, replica.Screen.SalvagenteButton.Domanda);
        domanda.OnClickConferma();
    }

    /// <summary>Every client has its bail back and, unless it is <paramref name="uscito"/>, is still at the table.</summary>
    private static void AssertRimborsati(IEnumerable<Replica> replicas, Replica? uscito = null)
    {
        foreach (var replica in replicas)
        {
            var dialog = Assert.Single(replica.LobbyNotices.OfType<SalvagenteDialog>());
            Assert.Equal("+150", dialog.cauzioneText);
            // Exactly these two operations, in this order: the bail is taken at the start and
            // given back by the lifebuoy. With the 150 shown in the dialog, the balance goes from
            // 10,000 to 9,850 and back.
            Assert.Equal(["NuovaCauzione", "Salvagente"], replica.BackEnd.Applied.Select(a => a.Name));
            Assert.Equal((Iniziale, Iniziale), (replica.BackEnd.Balance, replica.Context.PlayerData.Gettoni));
            // The match must not count as started either, both in the back end and in the local
            // data.
            Assert.Equal((0, 0), (replica.BackEnd.Iniziate, replica.Context.PlayerData.Iniziate));
            Assert.Equal(0, replica.BackEnd.HeldBails.Values.Sum());
            Assert.Contains(replica.BackEnd.Events, e => e.Name == "Salvagente");
            Assert.Equal(replica == uscito, replica.Room.HasLeft);
            Assert.False(replica.Context.AbbandonoManager.HaAbbandonato);
            // Closing the dialog clears the flag, so the notice is not due again.
            dialog.OnCloseButton();
            Assert.False(replica.Context.PlayerData.Salvagente);
        }
    }

    /// <summary>
    /// The dialog alone is not enough: its close button must have appeared and no cloud call may be
    /// pending, or the balances would be read too early.
    /// </summary>
    private static void RunUntilRimborsati(MatchTable table, IEnumerable<Replica> replicas) => table.RunUntil(() =>
        replicas.All(r => r.LobbyNotices.OfType<SalvagenteDialog>().Any(d => d.closeButton) && r.Context.CloudManager.InAttesa == 0));

    [Fact]
    public void Accepted_by_all_five_sends_everyone_to_the_waiting_room_with_the_bail_back_and_a_later_leave_is_no_abandonment()
    {
        // One client stays on the match screen a moment longer, to see a player leave after the agreement.
        var (table, _) = InAsta(stay: seat => seat == 4);
        var requester = table.Replicas[2];
        var button = requester.Screen.SalvagenteButton;
        Chiedi(requester);
        Assert.Equal(1, button.countSalvagenti);
        // Only the first four are awaited, because the fifth is held on the match screen and has
        // no lobby notice yet.
        RunUntilRimborsati(table, table.Replicas.Take(4));

        Assert.True(table.Replicas[4].Screen.SalvagenteManager.attivo);
        Assert.Equal(5, table.Replicas[4].Screen.SalvagenteManager.countConferme);
        Assert.All(table.Replicas[4].Screen.ListPlayer.SlotPlayers, s => Assert.True(s.SalvagenteVisible));
        // The agreement is already active on the fifth client when this departure reaches it, so
        // it must not be recorded as an abandonment.
        table.Replicas[0].Room.LeaveRoom();
        table.Settle();
        var late = table.Replicas[4];
        Assert.False(late.Context.AbbandonoManager.HaAbbandonato);
        // The held client is taken through the step by hand: its match screen closes first, then
        // the lobby's notices for the match are collected.
        late.Context.CloseMatchScreen();
        late.LobbyNotices.AddRange(LobbyManager.AvvisiDellaPartita(late.Context));
        RunUntilRimborsati(table, table.Replicas.Skip(1));

        AssertRimborsati(table.Replicas, uscito: table.Replicas[0]);
    }

    [Fact]
    public void One_refusal_cancels_it_for_everybody_and_the_match_plays_on()
    {
        var risposte = new List<Rispondente>();
        var table = AbandonmentTests.Table(seat =>
        {
            var r = new Rispondente(new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : [])) { Risposta = seat == 4 ? Risposta.Rifiuta : Risposta.Accetta };
            risposte.Add(r);
            return r;
        });
        // The request waits for the first played card, so the cancellation is tested in the middle
        // of play and not in the auction.
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.TiraCarta));
        Chiedi(table.Replicas[1]);
        // The history shows that the cancellation was sent; the empty queues show that every
        // client has handled it.
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.AnnullaSalvagente)
            && table.Replicas.All(r => r.Room.PendingDeliveries == 0));

        foreach (var replica in table.Replicas)
        {
            var manager = replica.Screen.SalvagenteManager;
            Assert.False(manager.conferma.Visible);
            // Acceptances given before the refusal are wiped as well, so none can count towards a
            // later request.
            Assert.Equal(0, manager.countConferme);
            Assert.False(manager.attivo);
            Assert.All(replica.Screen.ListPlayer.SlotPlayers, s => Assert.False(s.SalvagenteVisible));
            Assert.Contains(replica.Context.Messages.Popups, p => p.Messaggio == "Giocatore5\nSi è Rifiutato");
        }
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.ButtonsVisible && r.Context.CloudManager.InAttesa == 0));
        // The match ends as usual, with one win or loss booked per client and no refund.
        Assert.All(table.Replicas, r => Assert.Single(r.BackEnd.Applied, a => a.Name is "Vittoria" or "Sconfitta"));
        Assert.All(table.Replicas, r => Assert.DoesNotContain(r.BackEnd.Applied, a => a.Name == "Salvagente"));
    }

    [Fact]
    public void The_requester_waits_having_accepted_and_a_player_who_does_not_answer_accepts_after_20_s_while_the_text_counts_down()
    {
        var (table, _) = InAsta(Risposta.Ignora);
        Chiedi(table.Replicas[0]);
        table.Settle();
        var start = table.Clock.Now;
        var panels = table.Replicas.Select(r => r.Screen.SalvagenteManager.conferma).ToList();
        var requester = panels[0];
        Assert.Equal((false, true, true), (requester.Visible, requester.InAttesa, requester.Richiedente));
        Assert.Equal(("Hai chiesto di annullare la partita", "In attesa degli altri giocatori: 1 su 5 ha accettato"),
            (requester.TestoAttesa, requester.TestoAccettazioni));
        // Each of the others is asked by the requester's name.
        Assert.All(panels.Skip(1), p => Assert.Equal((true, "Giocatore1", "se non rispondi entro 20 accetterai automaticamente"),
            (p.Visible, p.NomeGiocatore, p.infoText)));
        table.Clock.AdvanceTo(start + 10.5);
        // A half goes to the even neighbour.
        Assert.All(panels.Skip(1), p => Assert.Equal("se non rispondi entro 10 accetterai automaticamente", p.infoText));
        table.Clock.AdvanceTo(start + 19.9);
        table.Settle();
        Assert.All(panels.Skip(1), p => Assert.True(p.Visible));
        Assert.All(table.Replicas, r => Assert.Equal(1, r.Screen.SalvagenteManager.countConferme));

        RunUntilRimborsati(table, table.Replicas);
        var acceptances = table.Room.History.Where(d => d.Code == (byte)MatchEvent.ConfermaSalvagente).ToList();
        Assert.Equal(5, acceptances.Count);
        Assert.Equal(table.Replicas[0].Room.LocalActorNumber, acceptances[0].SenderActor);
        Assert.True(acceptances[0].Time < start + 1);
        Assert.All(acceptances.Skip(1), d => Assert.Equal(start + 20, d.Time, 3));
        AssertRimborsati(table.Replicas);
    }

    [Fact]
    public void The_request_ends_at_the_fifth_acceptance_and_an_accepting_player_waits_until_then()
    {
        var (table, risposte) = InAsta(Risposta.Ignora);
        Chiedi(table.Replicas[2]);
        table.Settle();
        var start = table.Clock.Now;
        foreach (var seat in new[] { 0, 1, 3 })
            table.Replicas[seat].Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.Settle();
        var waiting = table.Replicas[0].Screen.SalvagenteManager.conferma;
        Assert.Equal((false, true, false), (waiting.Visible, waiting.InAttesa, waiting.Richiedente));
        Assert.Equal(("Hai accettato di annullare la partita", "In attesa degli altri giocatori: 4 su 5 hanno accettato"),
            (waiting.TestoAttesa, waiting.TestoAccettazioni));
        // Only the requester may withdraw while waiting.
        waiting.OnClickRifiuto();
        Assert.False(waiting.Rifiutato);

        table.Replicas[4].Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.RunUntil(() => table.Replicas.All(r => r.Context.RequestedScreen == ClientContext.SchermataLobby));
        Assert.True(table.Clock.Now < start + 1);
    }

    [Fact]
    public void The_requester_who_withdraws_cancels_it_for_everybody()
    {
        var (table, _) = InAsta(Risposta.Ignora);
        var requester = table.Replicas[3];
        Chiedi(requester);
        table.Settle();
        requester.Screen.SalvagenteManager.conferma.OnClickRifiuto();
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.AnnullaSalvagente)
            && table.Replicas.All(r => r.Room.PendingDeliveries == 0));
        Assert.All(table.Replicas, r => Assert.Equal((false, false, 0), (r.Screen.SalvagenteManager.conferma.Visible,
            r.Screen.SalvagenteManager.conferma.InAttesa, r.Screen.SalvagenteManager.countConferme)));
        Assert.All(table.Replicas, r => Assert.Contains(r.Context.Messages.Popups, p => p.Messaggio == "Giocatore4\nSi è Rifiutato"));
    }

    [Fact]
    public void Two_uses_then_the_button_is_spent_and_a_new_request_restarts_every_count()
    {
        var (table, risposte) = InAsta(Risposta.Rifiuta);
        var requester = table.Replicas[1];
        var button = requester.Screen.SalvagenteButton;
        Chiedi(requester);
        table.Settle();
        Assert.Equal(1, button.countSalvagenti);
        Assert.True(button.Interactable);

        // A second request while another is open: the count starts again from zero and every panel from 20 s.
        foreach (var r in risposte)
            r.Risposta = Risposta.Ignora;
        Chiedi(table.Replicas[3]);
        table.Settle();
        table.Clock.AdvanceTo(table.Clock.Now + 15);
        table.Replicas[0].Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.Replicas[2].Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.Settle();
        // The second requester's own acceptance and two others.
        Assert.All(table.Replicas, r => Assert.Equal(3, r.Screen.SalvagenteManager.countConferme));
        Chiedi(requester);
        table.Settle();
        Assert.Equal(0, button.countSalvagenti);
        Assert.False(button.Interactable);
        var restart = table.Clock.Now;
        Assert.All(table.Replicas, r => Assert.Equal((1, true, restart), (r.Screen.SalvagenteManager.countConferme,
            r.Screen.SalvagenteManager.conferma is { Visible: true } or { InAttesa: true }, r.Screen.SalvagenteManager.conferma.startTime)));

        // No use left: neither the button nor a stray confirmation asks the table again.
        Assert.Null(button.OnClickSalvagente());
        button.Conferma();
        Assert.Equal(3, table.Room.History.Count(d => d.Code == (byte)MatchEvent.RichiediSalvagente));

        RunUntilRimborsati(table, table.Replicas);
        AssertRimborsati(table.Replicas);
        // The lifebuoy took the table back to its waiting room: the next match there has none left.
        Assert.Equal(0, requester.Context.OpenMatchScreen().SalvagenteButton.countSalvagenti);
    }
}
