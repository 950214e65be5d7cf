/*
 * Checks the generated sound clips against their specs and the WAV encoding against the header
 * layout. The bank is built once in the fixture and shared by the tests, which only read it. The
 * theories take their names from the specs, so a clip added there is tested without further
 * changes, while the list of clips the screens need is kept by hand.
 */
using System.Buffers.Binary;
using Vorlenta.Art.Sounds;

namespace Vorlenta.Art.Tests.Sounds;

public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = SoundBank.Build();
}

public sealed class SoundBankTests(SoundBankFixture fixture) : IClassFixture<SoundBankFixture>
{
    public static TheoryData<string> Names => [.. SoundBank.Specs.Select(s => s.Name)];

    [Fact]
    public void Every_clip_the_screens_play_is_in_the_bank()
    {
        string[] needed =
        [
            SoundBank.MenuButton, SoundBank.BackButton, SoundBank.Bid, SoundBank.Pass, SoundBank.TakeTrick, SoundBank.Chat,
            SoundBank.Win, SoundBank.Loss, SoundBank.Coins, SoundBank.Card, SoundBank.Music,
        ];
        // Both lists are sorted and compared whole, so an extra or doubled clip fails just like a
        // missing one.
        Assert.Equal(needed.Order(), fixture.Bank.Clips.Select(c => c.Name).Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_has_its_length_and_peak_level(string name)
    {
        var spec = SoundBank.Specs.Single(s => s.Name == name);
        var clip = fixture.Bank[name];
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.Equal((int)Math.Round(spec.Seconds * SoundBank.SampleRate), clip.SampleCount);
        // Peak is a fraction of full scale: 0.5 gives about -6.02 dB. A silent clip gives minus
        // infinity and falls outside the range.
        var peakDb = 20 * Math.Log10(clip.Peak());
        Assert.InRange(peakDb, spec.PeakDb - 0.1, spec.PeakDb + 0.1);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_starts_and_ends_without_a_click(string name)
    {
        var clip = fixture.Bank[name];
        // Brings the peak back to 16-bit sample units, so the 5 % limits below can be compared
        // with raw samples.
        var full = clip.Peak() * 32767;
        if (name == SoundBank.Music)
        {
            // The loop's end runs into its start: the step across the join is no bigger than a step inside.
            var join = Math.Abs(clip.Sample(clip.SampleCount - 1) - clip.Sample(0));
            // Starts at 1 because each step looks back one sample; the join itself is not among
            // these steps.
            var largestStep = Enumerable.Range(1, clip.SampleCount - 1).Max(i => Math.Abs(clip.Sample(i) - clip.Sample(i - 1)));
            Assert.True(join <= largestStep, $"join step {join}, largest step inside {largestStep}");
        }
        else
        {
            // The cast to int matters: Math.Abs on a short throws for -32768. With a peak of 0.5
            // the first sample must stay below about 819.
            Assert.True(Math.Abs((int)clip.Sample(0)) < full * 0.05, $"{name} starts at {clip.Sample(0)}");
            Assert.True(Math.Abs((int)clip.Sample(clip.SampleCount - 1)) < full * 0.05, $"{name} ends at {clip.Sample(clip.SampleCount - 1)}");
        }
    }

    [Fact]
    public void Music_loop_lasts_at_least_a_minute_and_is_quieter_than_the_effects()
    {
        var music = fixture.Bank[SoundBank.Music];
        Assert.True(music.Duration >= TimeSpan.FromMinutes(1));
        Assert.All(fixture.Bank.Clips.Where(c => c.Name != SoundBank.Music), c => Assert.True(c.Peak() > music.Peak(), c.Name));
    }

    [Fact]
    public void Wav_file_wraps_the_pcm_with_a_valid_header()
    {
        var clip = fixture.Bank[SoundBank.Chat];
        var wav = WavFile.Encode(clip);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // The RIFF size leaves out its own four bytes and the four of the tag before it, hence the
        // 8.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // Fixed offsets of the plain 44-byte header: channel count at 22, sample rate at 24, bits
        // per sample at 34, data length at 40, and the samples from 44 on.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundBank.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(clip.Pcm16.Length, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(clip.Pcm16, wav[44..]);
    }
}
