namespace Vorlenta.Bots;

/// <summary>
/// An account a server signed in for one of its computer players: who it is, its face, its session, its coins, and
/// the matches it started and won, which its seat shows.
/// </summary>
public sealed record SignedInAccount(string PlayerId, string Nickname, string Avatar, string Ticket, int Coins, int Iniziate = 0, int Vittorie = 0);
