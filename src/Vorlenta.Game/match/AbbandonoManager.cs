namespace Vorlenta.Game.Match;

/// <summary>Whether the local player abandoned the running match.</summary>
public sealed class AbbandonoManager
{
    public bool HaAbbandonato { get; set; }
}
