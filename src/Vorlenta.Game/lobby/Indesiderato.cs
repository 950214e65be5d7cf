/*
 * Tells an expelled player so, and on closing clears the expulsion flag that RoomManager set.
 */
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Lobby;

/// <summary>The notice for a player the table's master expelled.</summary>
public sealed class Indesiderato : IOverlay
{
    public const string Titolo = "Sei stato espulso";
    public const string Testo = "Il padrone del tavolo ti ha allontanato. Scegli un altro tavolo.";

    private readonly ClientContext _context;

    internal Indesiderato(ClientContext context) => _context = context;

    public bool Removed { get; private set; }

    public void OnCloseButton()
    {
        _context.AdsTamra.NonSeiDesiderato();
        _context.PlayerData.Espluso = false;
        // Only marks the notice; the lobby's next Update drops it from Avvisi, so the list isn't
        // changed here.
        Removed = true;
    }
}
