using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Ui;

/// <summary>The background music, one for the whole run.</summary>
public sealed class ColonnaSonora
{
    public const string ChiaveVolume = "VolumeMusica";
    public const float VolumePredefinito = 5;

    private readonly IMusicOutput _output;
    private float _volume = 0.8f;

    public ColonnaSonora(IMusicOutput output, ISettingsStore settings)
    {
        _output = output;
        Volume = settings.GetFloat(ChiaveVolume, VolumePredefinito);
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            _output.SetVolume(value);
        }
    }

    public void Pause() => _output.Pause();

    public void Resume() => _output.Resume();
}
