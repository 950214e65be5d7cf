/*
 * Holds one variant's menu entry, whose description is fetched once at construction and whose
 * player count is pushed in from outside through OnLine.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>One variant of the variant menu, with the players online at its tables.</summary>
public sealed class VarianteButton
{
    private int _onLine;

    internal VarianteButton(VarianteGioco variante)
    {
        this.variante = variante;
        Descrizione = BriscolaFunction.GetVarianteDescrizione(variante);
    }

    public VarianteGioco variante { get; }

    public string Descrizione { get; }

    public string OnLineText { get; private set; } = "0";

    public int OnLine
    {
        get => _onLine;
        set
        {
            // The text is rebuilt with each assignment so that number and label cannot drift
            // apart; before the first one it reads "0".
            _onLine = value;
            OnLineText = Numeri.Raggruppa(value);
        }
    }
}
