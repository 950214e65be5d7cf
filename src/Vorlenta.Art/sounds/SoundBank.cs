/*
 * Synthesises a fixed set of sound effects plus the music as 16-bit mono clips and hands them out
 * by name. Build runs through Specs in parallel; Render picks the recipe for a name, mixes its
 * voices into a Synth as long as the spec asks and scales the result to the spec's peak, while the
 * music is left to MusicComposer. The name ties these steps together: a Specs entry without a
 * recipe in Render makes Build fail.
 */
namespace Vorlenta.Art.Sounds;

/// <summary>Every sound the program plays, built from code at start.</summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    public const string MenuButton = "MenuButton";
    public const string BackButton = "BackButton";
    public const string Bid = "Bid";
    public const string Pass = "Pass";
    public const string TakeTrick = "TakeTrick";
    public const string Chat = "Chat";
    public const string Win = "Win";
    public const string Loss = "Loss";
    public const string Coins = "Coins";
    public const string Card = "Card";
    public const string Music = "Music";

    /// <summary>Length and loudness of every clip; the music sits well under the effects.</summary>
    public static IReadOnlyList<SoundSpec> Specs { get; } =
    [
        new(MenuButton, 0.12, -6),
        new(BackButton, 0.18, -6),
        new(Bid, 0.4, -5),
        new(Pass, 0.26, -7),
        new(TakeTrick, 0.42, -5),
        new(Chat, 0.28, -7),
        new(Win, 1.6, -3),
        new(Loss, 1.4, -5),
        new(Coins, 0.8, -4),
        new(Card, 0.12, -4),
        new(Music, MusicComposer.Seconds, -9),
    ];

    private readonly Dictionary<string, SoundClip> _clips;

    private SoundBank(Dictionary<string, SoundClip> clips) => _clips = clips;

    public IReadOnlyCollection<SoundClip> Clips => _clips.Values;

    /// <summary>
    /// Names match by exact case, and an unknown one throws instead of returning null.
    /// </summary>
    public SoundClip this[string name] =>
        _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>Synthesises every clip; the clips are independent, so they are built side by side.</summary>
    public static SoundBank Build()
    {
        // Each iteration writes only its own slot and renders into its own Synth, so the loop
        // needs no lock.
        var clips = new SoundClip[Specs.Count];
        Parallel.For(0, Specs.Count, i =>
        {
            var spec = Specs[i];
            clips[i] = new SoundClip(spec.Name, Render(spec), SampleRate);
        });
        // Two specs with the same name would make ToDictionary throw here.
        return new SoundBank(clips.ToDictionary(c => c.Name, StringComparer.Ordinal));
    }

    private static byte[] Render(SoundSpec spec)
    {
        // Music has no case in the switch below, so it must return before reaching it.
        if (spec.Name == Music)
            return MusicComposer.Compose(SampleRate, spec.PeakDb);
        // A 0.12 s spec gives 5292 samples; whatever a voice writes past the end is dropped, since
        // no recipe here sets wrap.
        var s = new Synth(SampleRate, spec.Seconds);
        var len = spec.Seconds;
        (double, double)[] bell = [(1, 1), (2.76, 0.35), (5.4, 0.12)];
        (double, double)[] soft = [(1, 1), (3, 0.11), (5, 0.04)];
        switch (spec.Name)
        {
            case MenuButton:
                // The glide bends the pitch down steadily by 8%, from 1320 to about 1214 Hz.
                s.Tone(0, 1320, len, 1, 0.002, 0.03, [(1, 1), (2, 0.25)], glide: -0.08);
                break;
            case BackButton:
                s.Tone(0, 990, 0.08, 1, 0.002, 0.03, [(1, 1), (2, 0.2)]);
                // Starts as the first note enters its 10 ms release at 0.07 s, so the two cross
                // without a gap.
                s.Tone(0.07, 660, len - 0.07, 1, 0.002, 0.04, [(1, 1), (2, 0.2)]);
                break;
            case Bid:
                s.Tone(0, 784, len, 1, 0.002, 0.09, [(1, 1), (4, 0.3), (10, 0.04)]);
                s.Tone(0.06, 1175, len - 0.06, 0.7, 0.002, 0.08, [(1, 1), (4, 0.25)]);
                break;
            case Pass:
                s.Tone(0, 262, len, 1, 0.004, 0.06, [(1, 1), (2.5, 0.3)], glide: -0.18);
                s.Noise(0, 0.05, 0.25, 0.002, 0.01, 0.3);
                break;
            case TakeTrick:
                // This swell peaks at 0.14 s and has decayed to about 17% when the low tone enters
                // at 0.28 s.
                s.Noise(0, len, 1, 0.14, 0.08, 0.22);
                s.Noise(0.02, 0.08, 0.6, 0.002, 0.02, 0.6);
                s.Noise(0.09, 0.08, 0.5, 0.002, 0.02, 0.6);
                s.Tone(0.28, 150, len - 0.28, 0.5, 0.004, 0.04);
                break;
            case Chat:
                s.Tone(0, 1319, 0.11, 0.9, 0.003, 0.05, [(1, 1), (2, 0.15)]);
                s.Tone(0.1, 1760, len - 0.1, 1, 0.003, 0.06, [(1, 1), (2, 0.15)]);
                break;
            case Win:
                // Rising C major arpeggio landing on a ringing chord.
                double[] notes = [523.25, 659.25, 783.99];
                // Notes start at 0, 0.11 and 0.22 s and last 0.5 s, so they still sound when the
                // chord enters at 0.36 s.
                for (var i = 0; i < notes.Length; i++)
                    s.Tone(i * 0.11, notes[i], 0.5, 0.6, 0.003, 0.15, bell);
                foreach (var f in new[] { 523.25, 659.25, 783.99, 1046.5 })
                    s.Tone(0.36, f, len - 0.36, 0.45, 0.004, 0.45, bell);
                s.Pluck(0.36, 130.81, len - 0.36, 0.6);
                break;
            case Loss:
                // Falling minor line, soft and slow, with a little vibrato.
                s.Tone(0, 392, 0.45, 0.7, 0.02, 0.2, soft, vibrato: 0.006);
                s.Tone(0.26, 311.13, 0.5, 0.7, 0.02, 0.22, soft, vibrato: 0.006);
                s.Tone(0.54, 261.63, len - 0.54, 0.8, 0.03, 0.35, soft, vibrato: 0.008, glide: -0.02);
                s.Tone(0.54, 130.81, len - 0.54, 0.4, 0.03, 0.4, soft);
                break;
            case Coins:
                double[] times = [0, 0.06, 0.13, 0.21, 0.3, 0.42];
                double[] pitches = [2637, 3136, 2794, 3520, 2960, 3322];
                for (var i = 0; i < times.Length; i++)
                {
                    // Each coin is quieter than the one before, from 0.55 down to 0.3, and pitches
                    // needs an entry for each time.
                    s.Tone(times[i], pitches[i], len - times[i], 0.55 - i * 0.05, 0.001, 0.07, bell);
                    s.Noise(times[i], 0.02, 0.2, 0.001, 0.005, 0.9);
                }
                break;
            case Card:
                s.Noise(0, len, 1, 0.003, 0.025, 0.45);
                s.Tone(0, 180, 0.06, 0.3, 0.002, 0.015);
                break;
            default:
                throw new InvalidOperationException($"no recipe for sound '{spec.Name}'");
        }
        // Amplitudes above only set the balance between voices: the loudest sample is scaled to
        // PeakDb, so -6 gives about half of full scale.
        return s.ToPcm16(spec.PeakDb);
    }
}
