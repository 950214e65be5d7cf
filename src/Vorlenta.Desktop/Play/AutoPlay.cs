using System.Globalization;
using Myra.Graphics2D.UI;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens;
using Vorlenta.Desktop.Screens.Lobby;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Play;

/// <summary>
/// `--autoplay N`: signs in, opens a practice table filled with computer players, and lets the computer players'
/// brain play the local seat through the same buttons and card clicks a person uses; prints one line per card the
/// seat plays and one per match, and quits after N matches.
/// </summary>
public sealed class AutoPlay
{
    /// <summary>A person's pause before each action, so the play can be followed.</summary>
    private const double Pause = 0.35;

    private readonly VorlentaGame _game;
    private readonly int _matches;
    private readonly BotBrain _brain = new(new Random(11));
    private readonly VarianteGioco _variante;
    private readonly ModalitaGioco _modalita;
    private string? _lastPressed;
    private double _lastPressedAt;
    private double _readyAt;
    private bool _loginPressed;
    private bool _namePressed;
    private EsitoPopup? _recorded;
    private bool _leaving;
    private string? _traced;
    private bool _confirmName;

    /// <summary>The tricks of the match on the table whose card from this seat has been printed.</summary>
    private int _tricksPrinted;

    public AutoPlay(VorlentaGame game, int matches, VarianteGioco variante = VarianteGioco.BriscolaChiamata, ModalitaGioco modalita = ModalitaGioco.Starter)
    {
        _game = game;
        _matches = matches;
        _variante = variante;
        _modalita = modalita;
    }

    public List<string> Lines { get; } = [];

    /// <summary>Prints a line per card this seat plays; off where the play is only a backdrop (the bench).</summary>
    public bool PrintPlays { get; init; }

    public bool Done { get; private set; }

    public static int Run(ProgramOptions options)
    {
        using var game = new VorlentaGame(options);
        var auto = new AutoPlay(game, options.Autoplay, options.AutoplayVariant) { PrintPlays = true };
        var started = DateTime.UtcNow;
        game.FrameDone += _ =>
        {
            auto.Frame();
            if (auto.Done)
                game.Exit();
            else if (DateTime.UtcNow - started > TimeSpan.FromMinutes(10 + 5 * options.Autoplay))
            {
                Console.Error.WriteLine("autoplay: stuck on screen " + game.Session?.Screens.Current);
                game.Exit();
            }
        };
        game.Run();
        return auto.Lines.Count == options.Autoplay ? 0 : 1;
    }

    /// <summary>One step per frame at most, after the person's pause.</summary>
    public void Frame()
    {
        if (Done || _game.Session is not { } session)
            return;
        var program = session.Program;
        var now = program.Clock.Now;
        if (Environment.GetEnvironmentVariable("VORLENTA_AUTOPLAY_TRACE") is { Length: > 0 } && session.Screens.Current != _traced)
        {
            _traced = session.Screens.Current;
            Console.Error.WriteLine($"autoplay: screen {_traced}, nickname '{program.PlayerData.DisplayName}'");
        }
        switch (session.Screens.View)
        {
            case LoginView login when !_loginPressed:
                _loginPressed = true;
                login.Controller.accettoTogle = true;
                login.Controller.OnClickEntra();
                return;
            case ImpostazioniView settings when !_namePressed && settings.Controller.DisplayNameEditable:
                _namePressed = true;
                settings.Controller.DisplayName = "Auto" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
                settings.Controller.OnClickClose();
                _confirmName = true;
                return;
            case ImpostazioniView when _confirmName && program.Overlays.Items.OfType<Vorlenta.Game.Ui.YesNoManager>().LastOrDefault() is { Visible: true } domanda:
                // The nickname is locked once saved: the settings ask first.
                _confirmName = false;
                domanda.OnClickConferma();
                return;
            case MainMenuView when _leaving:
                Done = true;
                return;
            case MainMenuView when !_namePressed && string.IsNullOrEmpty(program.PlayerData.DisplayName) && now >= _readyAt:
                // A new player without a nickname chooses one in the settings first.
                if (Press(session.Screens.View!, "buttonImpostazioni"))
                    _readyAt = now + 1;
                return;
            case MainMenuView or LobbyView when now >= _readyAt:
                // The way a person gets to a practice table: play, the variant, the stake level, practice, start.
                string[] road = ["startButton", "buttonAllenamento", "modalita." + _modalita, "variante." + _variante, "buttonGioca"];
                foreach (var id in road)
                {
                    // A button whose panel is slow to answer is not pressed twice.
                    if (id == _lastPressed && now - _lastPressedAt < 5)
                        continue;
                    if (!Press(session.Screens.View!, id))
                        continue;
                    _lastPressed = id;
                    _lastPressedAt = now;
                    _readyAt = now + 1;
                    break;
                }
                return;
            case MatchView view when view.Screen is { } screen:
                if (PrintPlays)
                    PrintPlayedCards(screen);
                if (now < _readyAt || !Act(view, screen))
                    return;
                _readyAt = now + Pause;
                return;
        }
    }

    /// <summary>Presses what the screen asks for; false when nothing is asked.</summary>
    private bool Act(MatchView view, MatchScreen screen)
    {
        var fine = screen.FinePartita;
        if (screen.AstaPanel is { IsOpen: true } asta)
        {
            // The brain decides; the panel's own buttons carry it out.
            return Press(view, _brain.Decide(screen, asta) switch
            {
                BotBrain.BidChoice.Pezzente => "buttonPezzente",
                BotBrain.BidChoice.Bid => "buttonChiamo",
                _ => "buttonPassa",
            });
        }
        // The two variants' own panels take the brain's decision on their controllers.
        if (screen.AstaChiamaDuePanel is { IsOpen: true } due)
        {
            _brain.BidChiamaDue(screen, due);
            return true;
        }
        if (screen.PaloPanel is { IsOpen: true } palo)
        {
            palo.OnClickSeme(BotBrain.SemeChiamaDue(screen));
            palo.OnClickConferma();
            return true;
        }
        if (screen.MontePanel is { IsOpen: true } monte)
        {
            BotBrain.Monte(screen, monte);
            return true;
        }
        if (screen.CompagnoPanel is { IsOpen: true } compagno)
        {
            return Press(view, compagno.buttonPanelVisible ? "buttonConferma" : PartnerCallStep(compagno.IndexCard, BotBrain.Call(screen)));
        }
        if (screen.PrendiManager.prendiButtonClickable)
            return Press(view, "buttonPrendi");
        var local = screen.ListPlayer.localPlayer;
        if (local.IsMyturn && local.MyCards.Where(c => c.Clickable).ToList() is { Count: > 0 } playable)
        {
            view.ClickCard(BotBrain.Play(screen, playable));
            return true;
        }
        if (fine.Popup is { ChiudiVisible: true } popup)
        {
            if (!ReferenceEquals(_recorded, popup))
            {
                _recorded = popup;
                Lines.Add(Describe(screen));
                Console.WriteLine(Lines[^1]);
            }
            return Press(view, "buttonChiudiEsito");
        }
        if (fine.Visible && fine.ButtonsVisible)
        {
            if (Lines.Count < _matches)
                return Press(view, "buttonContinua");
            _leaving = true;
            return Press(view, "buttonEsci");
        }
        return false;
    }

    /// <summary>
    /// One line per card this seat played, once the table has taken it (it shows in the trick), so whoever watches
    /// the output, a person or a test, knows how far the match is and what the hand still holds.
    /// </summary>
    private void PrintPlayedCards(MatchScreen screen)
    {
        var seat = screen.Context.PlayerData.MyId;
        if (seat < 0 || seat >= screen.ListPlayer.Players.Count)
            return;
        var local = screen.ListPlayer.Players[seat];
        var mano = screen.Mano;
        var played = 0;
        while (played <= mano.NumeroMano && played < mano.handCard.Length && mano.handCard[played].Any(c => c.IdPlayer == seat))
            played++;
        // A new deal starts the count again.
        if (played < _tricksPrinted)
            _tricksPrinted = 0;
        for (; _tricksPrinted < played; _tricksPrinted++)
        {
            var card = mano.handCard[_tricksPrinted].First(c => c.IdPlayer == seat);
            var hand = local.MyCards.Count > 0 ? string.Join(", ", local.MyCards.Select(c => TableRenderer.CardName(c.indexCard))) : "-";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mano {_tricksPrinted + 1} di {mano.NumeroDiMani} della partita {Lines.Count + 1}: giocato {TableRenderer.CardName(card.indexCard)}; in mano {hand}"));
        }
    }

    /// <summary>
    /// The partner panel's next button from the card shown to the card wanted: the wanted suit's ace, then the
    /// arrow, which walks on one card index at a time (through the other suits), then the card itself.
    /// </summary>
    internal static string PartnerCallStep(int shown, int wanted)
    {
        var ace = 1 + (wanted - 1) % 4;
        if (shown == wanted)
            return "compagnoCarta";
        return shown < ace || shown > wanted ? "buttonSeme" + (ace - 1) : "buttonSuccessiva";
    }

    /// <summary>Clicks a button of the screen that a person could click now: shown, with every panel around it shown, and enabled.</summary>
    private static bool Press(ScreenView view, string id)
    {
        if (view.Root.FindChildById<Button>(id) is not { Enabled: true } button)
            return false;
        for (Widget? w = button; w is not null; w = w.Parent)
            if (!w.Visible)
                return false;
        if (button.Desktop is null)
            return false;
        button.DoClick();
        return true;
    }

    private string Describe(MatchScreen screen)
    {
        var context = screen.Context;
        var match = context.MatchManager;
        var fine = screen.FinePartita;
        var players = screen.ListPlayer.Players;
        string Name(PlayerManager p) => p.IsLocal ? context.PlayerData.DisplayName : p.RoomPlayer.NickName is { Length: > 0 } n ? n : "-";
        var caller = match.IdChiamante >= 0 ? Name(players[match.IdChiamante]) : "-";
        var partner = players.FirstOrDefault(p => p.TipoGiocatore == TipoGiocatore.Compagno) is { } compagno ? Name(compagno)
            : players.Any(p => p.TipoGiocatore == TipoGiocatore.SuperChimante) ? "(da solo)" : "-";
        var amount = fine.GettoniVinti * fine.MoltiplicatorePosta;
        var change = (fine.HaiVinto ? amount : -amount) - BriscolaFunction.GetDiritto(context.BriscolaManager.Modalita);
        return string.Create(CultureInfo.InvariantCulture,
            $"partita {Lines.Count + 1}: {TableRenderer.VariantNames[(int)context.BriscolaManager.Variante]}, posta {context.BriscolaManager.Modalita}, " +
            $"contratto {match.ChiamataAttuale}, chiamante {caller}, compagno {partner}, punti chiamante {fine.TotaleCompagni} - avversari {fine.TotaleAvversari}, " +
            $"{(fine.HaiVinto ? "vinta" : "persa")}, gettoni {(change >= 0 ? "+" : "")}{change}, saldo {context.PlayerData.Gettoni}");
    }
}
