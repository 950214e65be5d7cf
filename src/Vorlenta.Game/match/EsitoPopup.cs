/*
 * Settles a finished match for the local player and animates the coins. ShowFinePartita calls
 * Show, which reports the result, fixes the old and new balance and starts AnimaGettoni; that
 * routine moves the balance frame by frame, releases the bail and only then allows closing.
 * OnClickChiudi hands control back to FinePartitaManager. The coin text and the balance run on the
 * same start time and duration.
 */
using System.Globalization;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;

namespace Vorlenta.Game.Match;

/// <summary>
/// The win or loss popup: it settles the local player's coins on the back end, records the event, and counts the
/// shown balance to its new value while the coin sound plays.
/// </summary>
public abstract class EsitoPopup
{
    private readonly MatchScreen _screen;
    private double _start;
    private double _duration;
    private int _vecchioSaldo;
    private int _nuovoSaldo;

    private protected EsitoPopup(MatchScreen screen) => _screen = screen;

    /// <summary>
    /// The subclasses differ only in this value, which picks the sign, the back end call, the event
    /// name, the sound and whether the win count rises.
    /// </summary>
    public abstract bool Vinto { get; }

    /// <summary>The stake times the multiplier.</summary>
    public int Gettoni { get; private set; }

    public int MoltiplicatorePosta { get; private set; }

    public bool Visible { get; private set; }

    public bool ChiudiVisible { get; private set; }

    /// <summary>The coin text, counting from 0 to the amount with its sign.</summary>
    public string GettoniText
    {
        get
        {
            // A zero duration counts as finished, which also avoids dividing by zero.
            var share = _duration > 0 ? Math.Clamp((_screen.Context.Clock.Now - _start) / _duration, 0, 1) : 1;
            return (Vinto ? "+" : "-") + ((int)(share * Gettoni)).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Show(int posta, int moltiplicatore)
    {
        var context = _screen.Context;
        var settings = context.BriscolaManager;
        MoltiplicatorePosta = moltiplicatore;
        // Saldo looks up the stake from the mode by itself, so posta must be that mode's stake or
        // the text and the balance would disagree.
        Gettoni = posta * moltiplicatore;
        if (Vinto)
            context.CloudManager.ScriviHaivinto(settings.Modalita, moltiplicatore);
        else
            context.CloudManager.ScriviHaiPerso(settings.Modalita, moltiplicatore);
        context.BackEnd.WritePlayerEvent(Vinto ? "Hai_Vinto" : "Hai_Perso", new Dictionary<string, object>
        {
            ["Chiamata"] = context.MatchManager.ChiamataAttuale,
            ["Gettoni"] = Gettoni,
            ["Variante"] = settings.Variante.ToString(),
            ["Modalita"] = settings.Modalita.ToString(),
        });
        if (Vinto)
            context.PlayerData.Vittorie++;
        Visible = true;
        context.PlaySound(Vinto ? SoundClip.Vittoria : SoundClip.Sconfitta);
        _vecchioSaldo = context.PlayerData.Gettoni;
        // The bail is read here, before AnimaGettoni releases it. With a bail of 50, a stake of
        // 10, a multiplier of 4 and a fee of 2, a win adds 50 + 40 − 2 = 88 and a loss 50 − 40 − 2
        // = 8, so the balance can rise even after a loss.
        _nuovoSaldo = _vecchioSaldo + EsitoPartita.Saldo(Vinto, settings.Modalita, moltiplicatore, context.Cauzione.cauzione);
        _start = context.Clock.Now;
        _duration = context.Sound.Length(SoundClip.Monete);
        context.PlaySound(SoundClip.Monete);
        context.Scheduler.Start(AnimaGettoni());
    }

    public void OnClickChiudi()
    {
        if (!ChiudiVisible)
            return;
        Visible = false;
        _screen.FinePartita.PopupChiuso(this);
    }

    private IEnumerable<double> AnimaGettoni()
    {
        var context = _screen.Context;
        while (context.Clock.Now - _start < _duration)
        {
            var share = (context.Clock.Now - _start) / _duration;
            // Each frame is worked out from the two fixed balances, so rounding errors do not add
            // up.
            context.PlayerData.Gettoni = _vecchioSaldo + (int)(share * (_nuovoSaldo - _vecchioSaldo));
            yield return Scheduler.Frame;
        }
        // The last frame usually falls short of the full share (0.97 of 88 gives 85), so the exact
        // balance is set here. With a zero duration this is the only step.
        context.PlayerData.Gettoni = _nuovoSaldo;
        context.Cauzione.Rilascia();
        // Closing leads on to the continue and leave buttons, so it must wait until the balance is
        // final and the bail released.
        ChiudiVisible = true;
    }
}

public sealed class HaiVintoManager : EsitoPopup
{
    internal HaiVintoManager(MatchScreen screen) : base(screen)
    {
    }

    public override bool Vinto => true;
}

public sealed class HaiPerso : EsitoPopup
{
    internal HaiPerso(MatchScreen screen) : base(screen)
    {
    }

    public override bool Vinto => false;
}
