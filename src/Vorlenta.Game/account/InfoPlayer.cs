namespace Vorlenta.Game.Account;

/// <summary>One seat of a table's preview, with the add-friend button.</summary>
public sealed class InfoPlayer
{
    public const string MessaggioAggiunto = AggiuntaAmico.MessaggioAggiunto;
    public const string MessaggioNonPossibile = AggiuntaAmico.MessaggioNonPossibile;

    private readonly ClientContext _context;

    public InfoPlayer(ClientContext context) => _context = context;

    public string NomeGiocatore { get; set; } = "";

    public string BackEndId { get; set; } = "";

    public string NomeAvatar { get; set; } = ClassificaManager.AvatarPredefinito;

    /// <summary>Offered for another player who has sat down: never for oneself or an empty seat.</summary>
    public bool AggiungiVisible => BackEndId.Length > 0 && BackEndId != "In attesa" && BackEndId != _context.PlayerData.BackEndId;

    public void onClickAggiungiAmico() => AddBackEndAmico(BackEndId, NomeGiocatore);

    public void AddBackEndAmico(string FriendBackEndId, string DisplayName) => AggiuntaAmico.Aggiungi(_context, FriendBackEndId, DisplayName);
}
