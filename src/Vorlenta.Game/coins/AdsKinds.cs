namespace Vorlenta.Game.Coins;

/// <summary>What a rewarded video is for.</summary>
public enum BriscolaAdsVideo
{
    FreeCoins = 0,
    AddCoins = 1,
    Indesiderato = 2,
    Abbandono = 3,
}

/// <summary>Why an interstitial is shown.</summary>
public enum TipoInterstitial
{
    Match = 0,
    Abbandono = 1,
    Salvagente = 2,
}

/// <summary>The platforms the banner size is chosen for.</summary>
public enum Piattaforma
{
    Android,
    Ios,
    Altro,
}
