namespace Vorlenta.Game.Cards;

/// <summary>The game's enumerations, kept together so every subsystem names them the same way.</summary>
public static class BriscolaConstant
{
    /// <summary>
    /// CardIndex.Of adds this value to 4 × rank + 1: Asso (0) of Spade (3) is index 4, and
    /// CardIndex.Suit(4) gives back 3.
    /// </summary>
    public enum Suite { Oro = 0, Coppe = 1, Bastoni = 2, Spade = 3 }

    /// <summary>Ranks, strongest first.</summary>
    public enum Card { Asso = 0, Tre = 1, Re = 2, Cavallo = 3, Donna = 4, Sette = 5, Sei = 6, Cinque = 7, Quattro = 8, Due = 9 }

    /// <summary>The chiama-due naming of the same ten ranks.</summary>
    public enum CardChiamaDue { Asso = 0, Tre = 1, Re = 2, Cavallo = 3, Fante = 4, Sette = 5, Sei = 6, Cinque = 7, Quattro = 8, Due = 9 }

    public enum GameTurnState { Load = 0, Start = 1, Chiamata = 2, SelectCard = 3, PlayGame = 4, GiroMorto = 5, RaccogliCarte = 6, EndMatch = 7 }

    public enum TipoGiocatore { None = 0, Avversario = 1, Chiamante = 2, Compagno = 3, SuperChimante = 4 }

    public enum VarianteGioco { CataniaClassic = 0, MonteEdition = 1, BriscolaChiamata = 2, ChiamaDue = 3 }

    /// <summary>
    /// BriscolaFunction uses the value as an array position, so a new level needs an entry in both
    /// of its tables and a wider range check in Lookup.
    /// </summary>
    public enum ModalitaGioco { Starter = 0, Medium = 1, Gambling = 2, Hazard = 3, FightClub = 4, Pro = 5 }

    public enum MatchEvent : byte
    {
        Niente = 0,
        Espelli = 1,
        LoadMatch = 2,
        StartCountDown = 3,
        StopCountDown = 4,
        ChatMessage = 5,
        Fill = 6,
        StartChackeEvent = 7,
        ConfermaSalvagente = 8,
        IncNoChat = 9,
        RichiediSalvagente = 10,
        AnnullaSalvagente = 11,
        GiocatorePronto = 12,
        NuovaPartita = 13,
        EndDividiCarte = 14,
        StartVariante = 15,
        Chiamo = 16,
        ChiamoDue = 17,
        ConfermaPaloChiamaDue = 18,
        Passo = 19,
        Pezzente = 20,
        ScalaChiamata = 21,
        HannoPassatoTutti = 22,
        TiraCarta = 23,
        ConfermaCompagno = 24,
        ConfermaCompagnoMonte = 25,
        RaccogliCarte = 26,
        NextPlayer = 27,
        /// <summary>The table's server at a match's end: the whole deck and the salt of the deal's commitment.</summary>
        RivelaMazzo = 28,
        /// <summary>The table's server to the Monte caller alone, as the exchange starts: the stock's cards.</summary>
        CarteDelMonte = 29,
        /// <summary>A client to the table's server only, as it takes a trick: the fingerprint of its match state.</summary>
        Impronta = 30,
    }
}
