namespace Vorlenta.Game.Chat;

/// <summary>One line of the chat history.</summary>
public sealed record ChatMessage(string MittenteText, string MessaggioText);
