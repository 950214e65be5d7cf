using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Chat;

/// <summary>
/// The match chat: typed text or a ready-made phrase, filtered, shown in the sender's bubble and the history,
/// and sent to the other four. Free typing goes when the account is barred or the table voted it off.
/// </summary>
public sealed class ChatManager
{
    public const string MessaggioDisabilitato = "Sei Stato Disabilitato";

    /// <summary>The longest typed message the input takes.</summary>
    public const int LunghezzaMassima = 120;

    private readonly List<ChatMessage> _content = [];
    private readonly List<ParolaManager> _parole = [];

    internal ChatManager(MatchScreen screen)
    {
        Screen = screen;
        muteChatButtonManager = new MuteChatButtonManager(this);
    }

    public MatchScreen Screen { get; }

    private ClientContext Context => Screen.Context;

    public bool chatPanel { get; private set; }

    /// <summary>The history lines, newest first.</summary>
    public IReadOnlyList<ChatMessage> Content => _content;

    /// <summary>The message being typed; the input takes at most <see cref="LunghezzaMassima"/> characters.</summary>
    public string inputMessage
    {
        get;
        set => field = value.Length > LunghezzaMassima ? value[..LunghezzaMassima] : value;
    } = "";

    /// <summary>The phrase buttons, in the order of the title data.</summary>
    public IReadOnlyList<ParolaManager> dizionarioCanvas => _parole;

    public MuteChatButtonManager muteChatButtonManager { get; }

    /// <summary>The account may type free messages.</summary>
    public bool chatAbilitata { get; private set; } = true;

    /// <summary>The table voted the free chat off.</summary>
    public bool Mute { get; internal set; }

    public bool MuteButton => !Mute;

    public bool freeChat => chatAbilitata && !Mute;

    public bool dizionarioChat => !chatAbilitata || Mute;

    internal void Open()
    {
        Mute = false;
        var data = Context.PlayerData;
        var fine = data.dataChat ?? DateTime.MinValue;
        chatAbilitata = !(fine > (data.DataInternet ?? DateTime.UtcNow));
        FillDizionario();
    }

    public void FillDizionario()
    {
        _parole.Clear();
        var pezzi = Context.PlayerData.DizionarioString.Split(';');
        foreach (var pezzo in pezzi)
            _parole.Add(new ParolaManager(this, pezzo));
        Context.Log.Info("Lunghezza " + pezzi.Length);
    }

    /// <summary>The chat button of the match screen.</summary>
    public void OnCLickChatButtomn() => chatPanel = !chatPanel;

    public void OnCloseButton() => HideChat();

    public void HideChat() => chatPanel = false;

    public void OnClickInvia()
    {
        if (Mute)
            return;
        if (!chatAbilitata)
        {
            Context.Messages.Show(MessaggioDisabilitato, 1);
            return;
        }
        if (inputMessage.Length == 0)
            return;
        InviaMessaggio(inputMessage);
    }

    public void InviaMessaggio(string messaggio)
    {
        var log = Context.Log;
        log.Info("invio " + messaggio);
        var filtrato = Filtra(messaggio);
        log.Info("filtro " + filtrato);
        inputMessage = "";
        HideChat();
        // A message with a bad word vanishes without a word to its sender.
        if (filtrato.Length == 0)
            return;
        var data = Context.PlayerData;
        ShowChat(data.MyId, data.DisplayName, filtrato);
        var payload = new EventPayload()
            .Set("IDPLAYER", data.MyId)
            .Set("NAME", data.DisplayName)
            .Set("MESSAGE", filtrato);
        Screen.EventManager.SendEventoNoCache((byte)MatchEvent.ChatMessage, payload, ReceiverGroup.Others);
    }

    /// <summary>
    /// A message from another client. The seat and the name are the sender's own as the room knows them, and
    /// the text passes this client's filter too: a changed client can put nothing on another's seat or screen.
    /// </summary>
    internal void RiceviMessaggio(int senderActor, int idPlayer, string messaggio)
    {
        var seat = Screen.ListPlayer.Players.FindIndex(p => p.RoomPlayer.ActorNumber == senderActor);
        if (seat < 0)
        {
            Context.Log.Warning($"messaggio da {senderActor}, che non siede al tavolo: scartato");
            return;
        }
        if (seat != idPlayer)
            Context.Log.Warning($"messaggio di {senderActor} per il posto {idPlayer}: mostrato sul suo posto {seat}");
        var testo = messaggio.Length > LunghezzaMassima ? messaggio[..LunghezzaMassima] : messaggio;
        if (Filtra(testo).Length == 0)
        {
            Context.Log.Info("messaggio ricevuto non passa il filtro");
            return;
        }
        ShowChat(seat, Screen.ListPlayer.Players[seat].RoomPlayer.NickName, testo);
    }

    public void ShowChat(int IdPlayer, string Nome, string Message)
    {
        var players = Screen.ListPlayer.Players;
        if (IdPlayer >= 0 && IdPlayer < players.Count)
            players[IdPlayer].SlotPlayer.chat.ShowMessage(Message);
        AddMessage(Nome, Message);
    }

    public void AddMessage(string Mittente, string Messaggio) => _content.Insert(0, new ChatMessage(Mittente, Messaggio));

    /// <summary>A vote arrived from a member of the room.</summary>
    internal void IncMuteChat(int senderActor) => muteChatButtonManager.AggiungiVoto(senderActor);

    private string Filtra(string messaggio) =>
        BadWordManager.FiltraMessggio(messaggio, Context.ParoleVietate(), Context.Log);
}
