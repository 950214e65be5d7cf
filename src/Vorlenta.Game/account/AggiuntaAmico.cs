using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Account;

/// <summary>
/// Adding another player as a friend, from a table's preview or the end of a match: the popup says it worked, or
/// that it did not and why.
/// </summary>
public static class AggiuntaAmico
{
    public const string MessaggioAggiunto = "Amico Aggiunto alla Lista";
    public const string MessaggioNonPossibile = "Non Possibile";
    public const string MotivoGiaAmico = "È già tra i tuoi amici";
    public const string MotivoListaPiena = "La tua lista di amici è piena";
    public const string MotivoSconosciuto = "Giocatore non trovato";
    public const string MotivoServer = "Il server non risponde: riprova più tardi";
    public const string MotivoRifiutato = "Il server non ha accettato la richiesta";

    /// <summary>A refusal stays up long enough to read its reason.</summary>
    public const double SecondiMotivo = 2.5;

    public static void Aggiungi(ClientContext context, string backEndId, string nome) =>
        context.BackEnd.AddFriend(backEndId, nome,
            () => context.Messages.Show(MessaggioAggiunto, 1),
            error =>
            {
                context.Log.Warning("amico non aggiunto: " + error);
                context.Messages.Show(MessaggioNonPossibile, SecondiMotivo, Motivo(error));
            });

    public static string Motivo(CloudError error) => (error.Status, error.Code) switch
    {
        (404, _) => MotivoSconosciuto,
        (409, ErrorCodes.AlreadyFriend) => MotivoGiaAmico,
        (409, ErrorCodes.FriendListFull) => MotivoListaPiena,
        (0 or 408 or 429 or >= 500, _) => MotivoServer,
        _ => MotivoRifiutato,
    };
}
