/*
 * Builds a WAV file in memory by writing each header field at its fixed offset and copying the
 * samples in after it.
 */
using System.Buffers.Binary;

namespace Vorlenta.Art.Sounds;

/// <summary>Wraps PCM in a RIFF/WAVE header so a person can listen to a clip in any player.</summary>
public static class WavFile
{
    public static byte[] Encode(SoundClip clip)
    {
        const int header = 44;
        var bytes = new byte[header + clip.Pcm16.Length];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and itself: 10584 bytes of samples give 10628 in total
        // and 10620 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], SoundClip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: 44100 mono samples of two bytes make 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * SoundClip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], SoundClip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], clip.Pcm16.Length);
        // The samples are already little-endian, as WAV expects, so they go in unchanged.
        clip.Pcm16.CopyTo(span[header..]);
        return bytes;
    }
}
