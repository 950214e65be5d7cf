using Vorlenta.Game.Cards;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>One stake level of the modes menu: its stake, fee and bail, and how many of its tables are open.</summary>
public sealed class ModalitaButton
{
    internal ModalitaButton(ModalitaGioco modalita)
    {
        Modalita = modalita;
        PostaText = Numeri.Raggruppa(BriscolaFunction.GetPosta(modalita));
        CostoText = Numeri.Raggruppa(BriscolaFunction.GetDiritto(modalita));
        CauzioneText = Numeri.Raggruppa(BriscolaFunction.GetPosta(modalita) * 15);
        Cauzione = BriscolaFunction.getCauzioneModalita(modalita);
    }

    /// <summary>The coins a seat at this level holds as bail; a balance below it cannot sit down.</summary>
    public int Cauzione { get; }

    /// <summary>Why the level is closed to a balance, shown on its tile before any click; empty when the balance covers the bail.</summary>
    public string Avviso(int saldo) => saldo >= Cauzione ? "" : ModalitaMenu.MessaggioGettoniInsufficienti;

    public ModalitaGioco Modalita { get; }

    public string CauzioneText { get; }

    public string CostoText { get; }

    public string PostaText { get; }

    /// <summary>Open tables / tables of this level and the chosen variant.</summary>
    public string OpenText { get; internal set; } = "0/0";
}
