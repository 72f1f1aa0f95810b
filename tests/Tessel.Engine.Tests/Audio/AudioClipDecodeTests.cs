/*
 * Checks that AudioClip turns WAV and Ogg data into float frames and rejects other data with a
 * clear error. Sound bytes are built in memory by WavWriter and OggPages, damaged where a test
 * needs it, and passed to AudioClip.Decode, or written to a temporary directory for
 * AudioClip.Load. Counts, rates and samples are then compared with the source. The directory
 * belongs to one test case and is deleted with its contents afterwards.
 */
using System.Text;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Audio;

public sealed class AudioClipDecodeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tessel-audio-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Interleaved left and right, so six values make three frames.
    /// </summary>
    static readonly float[] Stereo = [0f, 0.5f, -0.5f, 0.25f, 0.999f, -1f];

    /// <summary>
    /// The tolerance follows the sample format: one quantisation step for 8 and 16 bits, and close
    /// to float precision for the wider ones.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1 / 128f)]
    [InlineData(16, false, false, 1 / 32768f)]
    [InlineData(24, false, true, 1e-6f)]
    [InlineData(32, false, false, 1e-6f)]
    [InlineData(32, true, true, 0f)]
    [InlineData(64, true, false, 1e-7f)]
    public void WavFilesDecodeToFloatFrames(int bits, bool isFloat, bool extensible, float tolerance)
    {
        var path = Path.Combine(_dir, "sound.wav");
        // The 16-bit row also carries an extra chunk, which the decoder has to step over.
        File.WriteAllBytes(path, WavWriter.Bytes(Stereo, 2, 22050, bits, isFloat, extensible, extraChunk: bits == 16));
        var clip = AudioClip.Load(path);
        Assert.Equal("sound", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(3f / 22050, clip.Length, 6);
        var got = new float[6];
        Assert.Equal(6, clip.GetData(got, 0));
        for (int i = 0; i < 6; i++) Assert.InRange(got[i], Stereo[i] - tolerance - 1e-7f, Stereo[i] + tolerance + 1e-7f);
        // The offset counts frames while the result counts samples: from frame 2 one stereo frame
        // is left, so 2 samples return and got[0] is Stereo[4].
        Assert.Equal(2, clip.GetData(got, 2));
        Assert.Equal(Stereo[4], got[0], tolerance + 1e-6f);
    }

    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "text", Encoding.UTF8.GetBytes("this is not a sound at all") },
        { "empty", [] },
        { "png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0] },
        { "ogg header only", [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4] },
        { "id3 header only", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0, 9, 9, 9] },
        { "mp3 sync then noise", [0xFF, 0xFB, 0x00, 0x00, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "wav without data", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "wav of 12-bit samples", WithBits(WavWriter.Bytes([0f, 0f], 1, 8000), 12) },
        { "wav of 0 channels", WithChannels(WavWriter.Bytes([0f, 0f], 1, 8000), 0) },
        { "wav with a chunk claiming 2 GB", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8, .. "JUNK"u8, 0xF0, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4, 5, 6, 7, 8] },
    };

    /// <summary>
    /// Bits per sample sit at byte 34 of a plain WAV header and the channel count at byte 22. Both
    /// helpers change the given array in place.
    /// </summary>
    static byte[] WithBits(byte[] wav, short bits) { BitConverter.GetBytes(bits).CopyTo(wav, 34); return wav; }
    static byte[] WithChannels(byte[] wav, short ch) { BitConverter.GetBytes(ch).CopyTo(wav, 22); return wav; }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void DataThatIsNotAudioGivesAClearError(string what, byte[] data)
    {
        // Assert.Throws accepts this exact type, so an index or overflow error escaping from the
        // decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(data, what));
        Assert.Contains($"'{what}'", e.Message);
    }

    [Fact]
    public void TruncatedWavKeepsTheWholeFramesThatArrived()
    {
        var full = WavWriter.Bytes(Stereo, 2, 8000, 16);
        // Three 16-bit stereo frames take 12 bytes; 9 remain, which is two whole frames of 4 and
        // one stray byte.
        var clip = AudioClip.Decode(full.AsSpan(0, full.Length - 3), "cut"); // half of the last frame is gone
        Assert.Equal(2, clip.FrameCount);
    }

    [Fact]
    public void OggToneDecodesToItsFrames()
    {
        var clip = AudioClip.Decode(OggPages.Tone(), "tone");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        // 4000 frames at 8000 Hz are half a second.
        Assert.Equal(4000, clip.FrameCount);
    }

    // Granules that do not match the audio present: decoding ends, bounded by the data, never by the claim.
    [Theory]
    [InlineData(1L << 32)]
    [InlineData((1L << 32) + 4000)]
    [InlineData(long.MaxValue)]
    [InlineData(1L << 31)]
    [InlineData(-5L)]
    public async Task OggWithAGranuleThatDoesNotAddUpEnds(long granule)
    {
        var ogg = OggPages.WithGranule(OggPages.Tone(), -1, granule);
        // Decoding runs on another thread so that an endless loop fails after 60 seconds instead
        // of hanging the run.
        var run = Task.Run(() =>
        {
            try { return AudioClip.Decode(ogg, "bad").FrameCount; }
            catch (InvalidDataException e) { Assert.Contains("'bad'", e.Message); return -1; }
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "decoding did not end");
        // Either outcome passes: -1 for a rejected file, or a count near the 4000 frames really
        // present. Awaiting the task also rethrows any other exception from it.
        Assert.InRange(await run, -1, 4000 + 8192);
    }
}
