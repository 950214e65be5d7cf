using System.Globalization;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Chat;

/// <summary>The table's vote to switch the free chat off: three votes mute it for the rest of the match screen.</summary>
public sealed class MuteChatButtonManager
{
    public const int VotiNecessari = 3;
    public const string TitoloDomanda = "Disabilita Chat";
    public const string TestoDomanda = "Confermi richiesta?";
    public const string MessaggioDisabilitata = "Chat Disabilitata";

    private readonly ChatManager _chat;
    private readonly HashSet<int> _votanti = [];
    private int _count;
    private YesNoManager? _domanda;

    internal MuteChatButtonManager(ChatManager chat)
    {
        _chat = chat;
        countText = Testo(0);
    }

    /// <summary>Votes received; from three upward the free chat goes off.</summary>
    public int count
    {
        get => _count;
        private set
        {
            _count = value;
            countText = Testo(value);
            if (value >= VotiNecessari)
                DisabilitaChat();
        }
    }

    public string countText { get; private set; }

    /// <summary>The vote button; each player votes at most once per match screen.</summary>
    public bool muteButton { get; private set; } = true;

    /// <summary>The question before the vote, while it is open.</summary>
    public YesNoManager? Domanda => _domanda is { Removed: false } d ? d : null;

    public YesNoManager OnClickButton()
    {
        _domanda = new YesNoManager();
        _domanda.Show(TitoloDomanda, TestoDomanda);
        _domanda.Conferma += SendMute;
        return _domanda;
    }

    public void SendMute()
    {
        if (!muteButton)
            return;
        muteButton = false;
        _chat.Screen.EventManager.SendEventoWithCache((byte)MatchEvent.IncNoChat, null);
    }

    /// <summary>One vote from a room member: a second vote of the same member is not counted.</summary>
    internal void AggiungiVoto(int actor)
    {
        if (!_votanti.Add(actor))
        {
            _chat.Screen.Context.Log.Warning($"secondo voto chat di {actor} ignorato");
            return;
        }
        count++;
    }

    public void DisabilitaChat()
    {
        _chat.Screen.Context.Messages.Show(MessaggioDisabilitata, 1);
        _chat.Mute = true;
    }

    private static string Testo(int n) => n.ToString(CultureInfo.InvariantCulture) + "/" + VotiNecessari;
}
