namespace Vorlenta.Art.Sounds;

/// <summary>How long a clip lasts and how loud its loudest sample is (dB below full scale).</summary>
public sealed record SoundSpec(string Name, double Seconds, double PeakDb);
