using Vorlenta.Game.Cards;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>The modes menu: the six stake levels; a level opens its tables only when the balance covers its bail.</summary>
public sealed class ModalitaMenu
{
    public const string MessaggioGettoniInsufficienti = "Gettoni insufficienti";

    private readonly LobbyManager _lobby;

    internal ModalitaMenu(LobbyManager lobby)
    {
        _lobby = lobby;
        starter = new ModalitaButton(ModalitaGioco.Starter);
        medium = new ModalitaButton(ModalitaGioco.Medium);
        gambling = new ModalitaButton(ModalitaGioco.Gambling);
        hazard = new ModalitaButton(ModalitaGioco.Hazard);
        fightclub = new ModalitaButton(ModalitaGioco.FightClub);
        battle = new ModalitaButton(ModalitaGioco.Pro);
        Buttons = [starter, medium, gambling, hazard, fightclub, battle];
    }

    public ModalitaButton starter { get; }

    public ModalitaButton medium { get; }

    public ModalitaButton gambling { get; }

    public ModalitaButton hazard { get; }

    public ModalitaButton fightclub { get; }

    /// <summary>The button of the <see cref="ModalitaGioco.Pro"/> level.</summary>
    public ModalitaButton battle { get; }

    /// <summary>Indexed by the level's number.</summary>
    public IReadOnlyList<ModalitaButton> Buttons { get; }

    public void OnClickModalita(ModalitaGioco modalita)
    {
        var context = _lobby.Context;
        _lobby.waitCursor.ShowPanel("");
        context.BriscolaManager.Modalita = modalita;
        context.BackEnd.GetVirtualCurrency(saldo =>
        {
            _lobby.waitCursor.Hide();
            // The player may have gone back meanwhile: the answer only moves on from the modes menu.
            if (!_lobby.modalitaPanel || context.BriscolaManager.Modalita != modalita)
                return;
            if (saldo < BriscolaFunction.getCauzioneModalita(modalita))
                GettoniInsufficenti();
            else
                _lobby.SetActive(false, false, true, false);
        }, error =>
        {
            context.Log.Warning("saldo non letto: " + error);
            GettoniInsufficenti();
        });
    }

    public void GettoniInsufficenti()
    {
        _lobby.waitCursor.Hide();
        _lobby.Context.Messages.Show(MessaggioGettoniInsufficienti, 1);
    }

    public void OnClickBack() => _lobby.SetActive(true, false, false, false);

    public void OnClickAmici() => _lobby.Context.OpenScreen("Amici");
}
