/*
 * Builds a waiting-room row from a room player. The constructor copies the identity, statistics
 * and avatar once, so later property changes do not reach an existing row. Inattivo, Master,
 * Pronto and the opacity are set from outside afterwards, while the score texts, the colour and
 * the right to expel are worked out on each read.
 */
using System.Globalization;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>One player's row in the waiting room.</summary>
public sealed class roomPlayer
{
    private readonly IRoomConnection _room;

    internal roomPlayer(IRoomConnection room, IRoomPlayer player)
    {
        _room = room;
        ActorId = player.ActorNumber;
        DisplayName = player.NickName;
        Iniziate = Int(player, "PI");
        Vittorie = Int(player, "PV");
        MedaglieOro = Int(player, "MO");
        MedaglieArgento = Int(player, "MA");
        MedaglieBronzo = Int(player, "MB");
        // A missing property, or one that is not a string, becomes an empty string, so the row can
        // be built from incomplete data.
        BackEndId = player.Properties.TryGetValue("PFID", out var id) && id is string s ? s : "";
        Avatar = player.Properties.TryGetValue("AV", out var av) && av is string a ? a : "";
    }

    public int ActorId { get; }

    public string DisplayName { get; }

    public string BackEndId { get; }

    public string Avatar { get; }

    public int Vittorie { get; }

    public int Iniziate { get; }

    public int MedaglieOro { get; }

    public int MedaglieArgento { get; }

    public int MedaglieBronzo { get; }

    public bool Inattivo { get; internal set; }

    /// <summary>The table's master, who starts the match instead of marking ready.</summary>
    public bool Master { get; internal set; }

    /// <summary>
    /// Setting this leaves Opacita alone; the dimming needs its own call to Opacizza.
    /// </summary>
    public bool Pronto { get; internal set; }

    /// <summary>1, or 0.4 while the player is not ready.</summary>
    public float Opacita { get; private set; } = 1;

    public string VittorieText => Numeri.Raggruppa(Vittorie) + "/" + Numeri.Raggruppa(Iniziate);

    /// <summary>
    /// A null percentage gives an empty text, whereas the colour below treats it as 0.
    /// </summary>
    public string vittoriePercentuale =>
        Numeri.Percentuale(Vittorie, Iniziate) is { } p ? p.ToString(CultureInfo.InvariantCulture) + "%" : "";

    public Colore ColorePercentuale => Numeri.GetColor(Numeri.Percentuale(Vittorie, Iniziate) ?? 0);

    /// <summary>The master may expel anyone but itself.</summary>
    public bool kickButtonVisible => _room.IsMasterClient && ActorId != _room.LocalActorNumber;

    public void Opacizza(bool dim) => Opacita = dim ? 0.4f : 1;

    /// <summary>
    /// The right is checked again at the click, since it follows the room's current master. The row
    /// itself stays unchanged here; the method only raises the event.
    /// </summary>
    public void OnClickCkickOff()
    {
        // The event carries the actor number to expel and is not cached, so players who join later
        // do not receive it.
        if (kickButtonVisible)
            _room.RaiseArrayEvent((byte)MatchEvent.Espelli, [ActorId], ReceiverGroup.Others, EventCaching.DoNotCache);
    }

    /// <summary>
    /// Falls back to 0 when the key is absent or its value is not an int.
    /// </summary>
    private static int Int(IRoomPlayer player, string key) => player.Properties.TryGetValue(key, out var v) && v is int i ? i : 0;
}
