namespace Vorlenta.Game.Platform;

/// <summary>The sound effects the screens play.</summary>
public enum SoundClip
{
    Carta,
    Puntata,
    Passo,
    Chiamante,
    Prendi,
    Raccogli,
    MenuButton,
    BackButton,
    Chat,
    Vittoria,
    Sconfitta,
    Monete,
}
