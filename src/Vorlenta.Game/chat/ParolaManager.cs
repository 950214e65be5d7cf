namespace Vorlenta.Game.Chat;

/// <summary>One ready-made phrase: pressing it sends its label through the same filter as typed text.</summary>
public sealed class ParolaManager
{
    private readonly ChatManager _chat;

    internal ParolaManager(ChatManager chat, string label)
    {
        _chat = chat;
        Label = label;
    }

    public string Label { get; }

    public void OnClick() => _chat.InviaMessaggio(Label);
}
