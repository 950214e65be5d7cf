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
    }

    public ModalitaGioco Modalita { get; }

    public string CauzioneText { get; }

    public string CostoText { get; }

    public string PostaText { get; }

    /// <summary>Open tables / tables of this level and the chosen variant.</summary>
    public string OpenText { get; internal set; } = "0/0";
}
