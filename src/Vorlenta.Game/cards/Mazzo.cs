using Vorlenta.Game.Match;

namespace Vorlenta.Game.Cards;

/// <summary>
/// The deck: the forty card objects of the match screen and the atlas cell of each picture. The table's server
/// shuffles; a seat learns a card when it is dealt to it or played.
/// </summary>
public sealed class Mazzo
{
    private readonly MatchScreen _screen;
    private int _zOrder;

    internal Mazzo(MatchScreen screen)
    {
        _screen = screen;
        for (var i = 0; i <= CardIndex.Count; i++)
            coordinate(i, MazzoAtlas.Columns[i], MazzoAtlas.RowsFromBottom[i]);
        CreaNuovoMazzo();
    }

    public int[] coordinateSpriteX { get; } = new int[CardIndex.Count + 1];

    public int[] coordinateSpriteY { get; } = new int[CardIndex.Count + 1];

    /// <summary>Deck position i holds the card object whose <see cref="Carta.IndicePosizioneMazzo"/> is i.</summary>
    public Carta[] carte { get; } = new Carta[CardIndex.Count];

    /// <summary>Applies a deck string to the card objects; a malformed string is logged and changes nothing.</summary>
    public bool InizializzaSequenzaMazzo(string sequenza)
    {
        _screen.Context.Log.Info("inizilizo mazzo " + sequenza);
        if (!DeckString.TryParse(sequenza, _screen.Context.BriscolaManager.CarteInGioco, withUnknown: true, out var indexes, out var error))
        {
            _screen.Context.Log.Error("mazzo scartato: " + error);
            return false;
        }
        ApplicaSequenza(indexes);
        return true;
    }

    internal void ApplicaSequenza(int[] indexes)
    {
        for (var i = 0; i < indexes.Length; i++)
        {
            var carta = carte[i];
            carta.showBack();
            carta.indexCard = indexes[i];
            carta.Visible = true;
            carta.AbilitaClick(false);
            carta.buttata = false;
        }
    }

    public void ResetMazzo()
    {
        foreach (var carta in carte)
            carta.Visible = false;
    }

    internal int NextZOrder() => ++_zOrder;

    private void CreaNuovoMazzo()
    {
        for (var i = 0; i < CardIndex.Count; i++)
            carte[i] = new Carta(_screen, i);
    }

    private void coordinate(int picture, int column, int row)
    {
        coordinateSpriteX[picture] = column;
        coordinateSpriteY[picture] = row;
    }
}
