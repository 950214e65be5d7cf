namespace Vorlenta.Bots;

/// <summary>An account a server signed in for one of its computer players: who it is, its face, its session and its coins.</summary>
public sealed record SignedInAccount(string PlayerId, string Nickname, string Avatar, string Ticket, int Coins);
