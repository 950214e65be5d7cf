namespace Vorlenta.Game.Platform;

public interface ISoundEffects
{
    /// <summary>Plays a clip at a volume of 0..1; a machine without audio plays nothing.</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>A clip's length in seconds; coin animations last as long as their sound.</summary>
    double Length(SoundClip clip);
}
