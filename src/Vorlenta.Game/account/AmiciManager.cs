/*
 * Loads the player's friends and keeps one Amico row for each, then fills in who is online. Open
 * starts a load, GetListaAmici builds the rows from the back end's answer, and after a short wait
 * CercaAmici asks the room service for the markers. A confirmed removal goes from the row back to
 * the manager and ends in a fresh load. Since answers arrive later, each load takes a number, and
 * answers to an older load or a closed screen are ignored.
 */
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Account;

/// <summary>
/// The friends screen: the list kept by the back end, each friend's online marker from the room service's
/// lookup, and the removal with its question. Rebuilt on every visit, reconnection and removal.
/// </summary>
public sealed class AmiciManager : IDisposable
{
    public const string TestoNessunAmico = "NESSUN AMICO";
    /// <summary>
    /// Seconds between the arrival of the list and the online lookup.
    /// </summary>
    public const double AttesaRicerca = 1;

    private readonly ProgramContext _program;
    private readonly List<Amico> _amici = [];
    /// <summary>
    /// Number of the latest load. If a reconnection starts load 2 while load 1 is still out, the
    /// answer to 1 no longer matches and touches neither the rows nor the wait cursor, which now
    /// belongs to 2.
    /// </summary>
    private int _richiesta;
    private bool _disposed;
    private ScheduledRoutine? _ricerca;

    public AmiciManager(ProgramContext program) => _program = program;

    public WaitCursor waitCursor { get; } = new();

    public IReadOnlyList<Amico> listaAmici => _amici;

    public string NoFriends { get; private set; } = "";

    public bool NoFriendsVisible { get; private set; }

    /// <summary>The friends' back-end identifiers, as sent to the online lookup.</summary>
    public string[] friends { get; private set; } = [];

    private IRoomConnection? Room => _program.Network?.Room;

    public void Open()
    {
        // Without a room the list still loads; the online markers just stay off.
        if (Room is { } room)
        {
            // Subscribed before Connect, so a quick connection is not missed.
            room.ConnectedToMaster += OnConnectedToMaster;
            // The lookup needs the room service; a first visit before the lobby connects to it.
            if (!room.IsConnected && _program.Network?.VersioneSuperata != true)
                room.Connect(Net.BriscolaNetwork.VersioneConnessione, _program.PlayerData.DisplayName);
        }
        Show99();
    }

    private void OnConnectedToMaster()
    {
        waitCursor.Hide();
        Show99();
    }

    public void Show99()
    {
        NoFriends = "";
        NoFriendsVisible = false;
        GetListaAmici();
    }

    public void GetListaAmici()
    {
        var richiesta = ++_richiesta;
        waitCursor.ShowPanel("Load");
        _amici.Clear();
        // A lookup still waiting from the previous load would ask about the old list.
        _program.Scheduler.Stop(_ricerca);
        _program.BackEnd.GetFriendsList(r =>
        {
            if (!Attuale(richiesta))
                return;
            if (r.Friends.Count == 0)
            {
                // Otherwise the identifiers of the previous load would remain.
                friends = [];
                NoFriends = TestoNessunAmico;
                NoFriendsVisible = true;
            }
            else
            {
                friends = r.Friends.Select(f => f.PlayerId).ToArray();
                foreach (var f in r.Friends)
                    _amici.Add(new Amico(this, f.PlayerId, f.TitleDisplayName ?? "", f.AvatarUrl));
                // The wait cursor does not stay for the lookup: the rows count as loaded with
                // their markers off.
                _ricerca = _program.Scheduler.After(AttesaRicerca, () => CercaAmici(richiesta));
            }
            waitCursor.Hide();
        }, e =>
        {
            // On failure the rows stay empty and the "no friends" text is not set, as the real
            // list is unknown.
            if (!Attuale(richiesta))
                return;
            _program.Log.Info(e.Message);
            waitCursor.Hide();
        });
    }

    private void CercaAmici(int richiesta)
    {
        // Checked again after the wait, because a new load, a closed screen or a lost room may
        // have come in between.
        if (!Attuale(richiesta) || Room is not { } room)
            return;
        room.FindFriends(friends, lista =>
        {
            if (Attuale(richiesta))
                OnUpdatedFriendList(lista);
        });
    }

    /// <summary>The lookup's answer: each entry sets the marker of the first row with its identifier.</summary>
    public void OnUpdatedFriendList(IReadOnlyList<Protocol.Rooms.FriendInfo> lista)
    {
        // Identifiers without a row are skipped, and rows missing from the answer keep their
        // marker as it was.
        foreach (var info in lista)
            if (_amici.FirstOrDefault(a => a.BackEndId == info.UserId) is { } amico)
                amico.OnLine = info.IsOnline;
        waitCursor.Hide();
    }

    public void OnClickBack()
    {
        _program.PlaySound(SoundClip.BackButton);
        _program.Screens.Open("MainMenu");
    }

    internal YesNoManager ChiediEliminazione(Amico amico)
    {
        var domanda = _program.Overlays.Add(new YesNoManager());
        domanda.Show("Conferma Eliminazione", "Sei sicuro di voler eliminare\n" + amico.DisplayName + "?");
        domanda.Conferma += amico.EliminaAmico;
        return domanda;
    }

    /// <summary>
    /// Success reloads the whole list, replacing the row objects; failure is only logged and leaves
    /// the list alone. Only disposal is checked, since a load started before the removal may still
    /// contain the friend.
    /// </summary>
    internal void Elimina(Amico amico) =>
        _program.BackEnd.RemoveFriend(amico.BackEndId, () =>
        {
            if (!_disposed)
                GetListaAmici();
        }, e => _program.Log.Info("amico non eliminato: " + e.Message));

    private bool Attuale(int richiesta) => !_disposed && richiesta == _richiesta;

    public void Dispose()
    {
        // Set first, so answers still under way fail Attuale. Unsubscribing keeps a later
        // reconnection from starting a load for a closed screen.
        _disposed = true;
        _program.Scheduler.Stop(_ricerca);
        if (Room is { } room)
            room.ConnectedToMaster -= OnConnectedToMaster;
    }
}

/// <summary>One friend's row: avatar, name, online marker and the remove button.</summary>
public sealed class Amico
{
    private readonly AmiciManager _amici;

    internal Amico(AmiciManager amici, string backEndId, string displayName, string? avatar)
    {
        _amici = amici;
        BackEndId = backEndId;
        DisplayName = displayName;
        // A missing or empty address gets the default picture.
        this.avatar = string.IsNullOrEmpty(avatar) ? ClassificaManager.AvatarPredefinito : avatar;
    }

    public string BackEndId { get; }

    public string DisplayName { get; }

    public string avatar { get; }

    /// <summary>The online marker; off until the lookup says otherwise.</summary>
    public bool OnLine { get; internal set; }

    /// <summary>
    /// Only asks; the removal runs through EliminaAmico once the question is confirmed.
    /// </summary>
    public YesNoManager OnClickEliminaAmico() => _amici.ChiediEliminazione(this);

    public void EliminaAmico() => _amici.Elimina(this);
}
