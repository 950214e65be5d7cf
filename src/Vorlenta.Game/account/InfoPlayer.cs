namespace Vorlenta.Game.Account;

/// <summary>One seat of a table's preview, with the add-friend button.</summary>
public sealed class InfoPlayer
{
    public const string MessaggioAggiunto = "Amico Aggiunto alla Lista";
    public const string MessaggioNonPossibile = "Non Possibile";

    private readonly ClientContext _context;

    public InfoPlayer(ClientContext context) => _context = context;

    public string NomeGiocatore { get; set; } = "";

    public string BackEndId { get; set; } = "";

    public string NomeAvatar { get; set; } = ClassificaManager.AvatarPredefinito;

    /// <summary>Offered for another player who has sat down: never for oneself or an empty seat.</summary>
    public bool AggiungiVisible => BackEndId.Length > 0 && BackEndId != "In attesa" && BackEndId != _context.PlayerData.BackEndId;

    public void onClickAggiungiAmico() => AddBackEndAmico(BackEndId, NomeGiocatore);

    public void AddBackEndAmico(string FriendBackEndId, string DisplayName) =>
        _context.BackEnd.AddFriend(FriendBackEndId, DisplayName,
            () => _context.Messages.Show(MessaggioAggiunto, 1),
            error =>
            {
                _context.Log.Warning("amico non aggiunto: " + error);
                _context.Messages.Show(MessaggioNonPossibile, 1);
            });
}
