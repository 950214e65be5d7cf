namespace Vorlenta.Protocol.Rooms;

/// <summary>How strong the computer players a table asks for are: the fixed rules, or the player that searches.</summary>
public enum ComputerLevel
{
    Heuristic = 0,
    Searching = 1,
}
