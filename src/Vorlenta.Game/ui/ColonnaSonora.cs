/*
 * Keeps the music's volume and mute flag apart and sends the output one effective level, 0 while
 * muted; settings are only read at construction, so changes made here are not saved.
 */
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Ui;

/// <summary>The background music, one for the whole run.</summary>
public sealed class ColonnaSonora
{
    public const string ChiaveVolume = "VolumeMusica";
    public const float VolumePredefinito = 5;
    public const string ChiaveMuto = "MutoMusica";

    private readonly IMusicOutput _output;
    private float _volume = 0.8f;
    private bool _muto;

    public ColonnaSonora(IMusicOutput output, ISettingsStore settings)
    {
        _output = output;
        _muto = settings.GetInt(ChiaveMuto, 0) == 1;
        // Goes through the setter so the output gets its first level, and must follow the mute
        // flag, which the setter reads.
        Volume = settings.GetFloat(ChiaveVolume, VolumePredefinito);
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            // While muted, a new volume is only remembered; unmuting then sends it.
            _output.SetVolume(_muto ? 0 : value);
        }
    }

    /// <summary>Silences the music without losing the volume it comes back at.</summary>
    public bool Muto
    {
        get => _muto;
        set
        {
            _muto = value;
            _output.SetVolume(value ? 0 : _volume);
        }
    }

    public void Pause() => _output.Pause();

    public void Resume() => _output.Resume();
}
