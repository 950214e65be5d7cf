/*
 * Turns a choice of variant into shared state and a change of panel: the choice goes into
 * BriscolaManager, then the lobby moves on to the modes menu.
 */
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>The variant menu: the four variants, each with the players online at its tables.</summary>
public sealed class LobbyMenu
{
    private readonly LobbyManager _lobby;

    internal LobbyMenu(LobbyManager lobby)
    {
        _lobby = lobby;
        CataniaClassic = new VarianteButton(VarianteGioco.CataniaClassic);
        MonteEdition = new VarianteButton(VarianteGioco.MonteEdition);
        BriscolaChiamata = new VarianteButton(VarianteGioco.BriscolaChiamata);
        ChiamaDue = new VarianteButton(VarianteGioco.ChiamaDue);
        // The order must follow the numbers of VarianteGioco, or indexing by variant returns
        // another variant's button.
        Buttons = [CataniaClassic, MonteEdition, BriscolaChiamata, ChiamaDue];
    }

    public VarianteButton CataniaClassic { get; }

    public VarianteButton MonteEdition { get; }

    public VarianteButton BriscolaChiamata { get; }

    public VarianteButton ChiamaDue { get; }

    /// <summary>Indexed by the variant's number.</summary>
    public IReadOnlyList<VarianteButton> Buttons { get; }

    public void OnClickVariante(VarianteGioco variante)
    {
        // Kept in the context, not in this menu, because later steps read it there, such as the
        // event CauzioneManager writes for a new match.
        _lobby.Context.BriscolaManager.Variante = variante;
        _lobby.SetActive(false, true, false, false);
    }

    public void OnClickBackButton() => _lobby.Context.OpenScreen(ClientContext.SchermataMainMenu);
}
