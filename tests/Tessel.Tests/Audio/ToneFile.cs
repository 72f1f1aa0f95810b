/*
 * Writes the header and then a sine wave, whose frame count over the rate gives the clip's length:
 * 0.25 s at 8000 is 2000 frames.
 */
namespace Tessel.Tests.Audio;

/// <summary>Writes a short 16-bit mono WAV tone for the audio tests.</summary>
public static class ToneFile
{
    public static void Write(string path, float seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // 36 counts the header bytes after this size field: 4 + 24 + 8.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(8000 * Math.Sin(i * 0.2)));
    }
}
