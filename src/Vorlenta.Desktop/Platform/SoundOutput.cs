using Microsoft.Xna.Framework.Audio;
using Vorlenta.Art.Sounds;
using SoundBank = Vorlenta.Art.Sounds.SoundBank;
using Vorlenta.Game.Platform;
using GameClip = Vorlenta.Game.Platform.SoundClip;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// Sound effects and the music loop from the art library's generated clips. The clips are synthesised off the
/// main thread at start; a machine without an audio device runs silently, with one line in the log.
/// </summary>
public sealed class SoundOutput : ISoundEffects, IMusicOutput, IDisposable
{
    private static readonly Dictionary<GameClip, string> Names = new()
    {
        [GameClip.Carta] = SoundBank.Card,
        [GameClip.Puntata] = SoundBank.Bid,
        [GameClip.Passo] = SoundBank.Pass,
        [GameClip.Chiamante] = SoundBank.Bid,
        [GameClip.Prendi] = SoundBank.TakeTrick,
        [GameClip.Raccogli] = SoundBank.TakeTrick,
        [GameClip.MenuButton] = SoundBank.MenuButton,
        [GameClip.BackButton] = SoundBank.BackButton,
        [GameClip.Chat] = SoundBank.Chat,
        [GameClip.Vittoria] = SoundBank.Win,
        [GameClip.Sconfitta] = SoundBank.Loss,
        [GameClip.Monete] = SoundBank.Coins,
    };

    private readonly ILog _log;
    // Dropped once the clips are in the audio library, which keeps its own copy (the music alone is 8 MiB).
    private Task<SoundBank>? _bank;
    private readonly Dictionary<string, SoundEffect> _effects = [];
    private SoundEffectInstance? _music;
    private float _musicVolume = 0.8f;
    private bool _paused;
    private bool _attached;

    public SoundOutput(ILog log, bool device)
    {
        _log = log;
        if (device)
        {
            _bank = Task.Run(SoundBank.Build);
            return;
        }
        // Nothing to play on: the audio library is never woken, so it has nothing to complain about.
        _log.Warning("nessun dispositivo audio: il gioco resta senza suoni");
        _attached = true;
        Silent = true;
    }

    /// <summary>True once the clips are loaded and no audio device was found.</summary>
    public bool Silent { get; private set; }

    /// <summary>Every effect asked for, with its volume, device or not.</summary>
    public List<(GameClip Clip, float Volume)> Played { get; } = [];

    public double Length(GameClip clip) => SoundBank.Specs.First(s => s.Name == Names[clip]).Seconds;

    /// <summary>The length of the coin sound, which the prize popup's count-up follows.</summary>
    public static double CoinSeconds => SoundBank.Specs.First(s => s.Name == SoundBank.Coins).Seconds;

    /// <summary>Called every frame; loads the clips once they are built.</summary>
    public void Update()
    {
        if (_attached || _bank is not { IsCompleted: true } bank)
            return;
        _attached = true;
        _bank = null;
        if (!bank.IsCompletedSuccessfully)
        {
            _log.Warning("suoni non disponibili: " + bank.Exception?.GetBaseException().Message);
            Silent = true;
            return;
        }
        try
        {
            foreach (var clip in bank.Result.Clips)
                _effects[clip.Name] = new SoundEffect(clip.Pcm16, clip.SampleRate, AudioChannels.Mono);
            _music = _effects[SoundBank.Music].CreateInstance();
            _music.IsLooped = true;
            _music.Volume = Math.Clamp(_musicVolume, 0, 1);
            if (!_paused)
                _music.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            _log.Warning("nessun dispositivo audio: " + e.Message);
            DisposeClips();
            Silent = true;
        }
    }

    public void Play(GameClip clip, float volume)
    {
        Played.Add((clip, volume));
        if (Silent || !Names.TryGetValue(clip, out var name) || !_effects.TryGetValue(name, out var effect))
            return;
        try
        {
            effect.Play(Math.Clamp(volume, 0, 1), 0, 0);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException)
        {
            _log.Warning("audio: " + e.Message);
        }
    }

    public float MusicVolume => _musicVolume;

    /// <summary>True while the music is held, for instance behind an interstitial.</summary>
    public bool MusicPaused => _paused;

    public void SetVolume(float volume)
    {
        _musicVolume = volume;
        if (_music is not null)
            _music.Volume = Math.Clamp(volume, 0, 1);
    }

    public void Pause()
    {
        _paused = true;
        _music?.Pause();
    }

    public void Resume()
    {
        _paused = false;
        if (_music is { State: not SoundState.Playing })
            _music.Play();
    }

    private void DisposeClips()
    {
        _music?.Dispose();
        _music = null;
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }

    public void Dispose() => DisposeClips();
}
