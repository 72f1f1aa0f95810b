namespace Tessel.Engine;

/// <summary>
/// Mixes the running voices into interleaved stereo float frames at one output rate, moving each voice on by
/// what it played: its volume and mute, its pitch (which changes speed and pitch together, by linear resampling),
/// its loop (the clip's end joins its start without a gap) and the master volume. Mono plays on both sides;
/// channels past the second are dropped.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The rate every device and sink of the engine works at: 44,100 frames a second.</summary>
    public const int StandardRate = 44_100;

    /// <summary>Makes a mixer for <paramref name="outputRate"/> frames a second.</summary>
    public AudioMixer(int outputRate = StandardRate)
    {
        if (outputRate < 1) throw new ArgumentOutOfRangeException(nameof(outputRate), outputRate, "The output rate is a positive number of frames a second.");
        OutputRate = outputRate;
    }

    /// <summary>Frames a second of the output.</summary>
    public int OutputRate { get; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of every running voice.</summary>
    public void Mix(AudioSystem audio, Span<float> stereo)
    {
        ArgumentNullException.ThrowIfNull(audio);
        stereo.Clear();
        if (audio.Paused) return;
        int frames = stereo.Length / 2;
        var output = stereo[..(frames * 2)];
        float master = audio.MasterVolume;
        var voices = audio.Voices;
        for (int k = 0; k < voices.Count; k++)
        {
            var v = voices[k];
            if (!v.IsRunning) continue;
            var clip = v.Clip!;
            double step = (double)clip.SampleRate * v.Pitch / OutputRate;
            if (!(step > 0)) continue; // a pitch of 0 holds the voice where it is, silent
            float gain = v.Gain * master;
            if (gain > 0) MixVoice(clip, v.Position, step, v.Loop, gain, output);
            v.Advance(step * frames);
        }
        // A clip made from a caller's samples may hold NaN or infinities; the card must never get them.
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            stereo[i] = x >= -1f ? (x <= 1f ? x : 1f) : (x < -1f ? -1f : 0f);
        }
    }

    /// <summary>Turns mixed float frames (-1 to 1) into 16-bit samples, rounding to the nearest step.</summary>
    public static void ToPcm16(ReadOnlySpan<float> mixed, Span<short> pcm)
    {
        if (pcm.Length < mixed.Length) throw new ArgumentException("The 16-bit buffer is shorter than the mix.", nameof(pcm));
        for (int i = 0; i < mixed.Length; i++)
        {
            float x = mixed[i];
            x = x >= -1f ? (x <= 1f ? x : 1f) : (x < -1f ? -1f : 0f);
            pcm[i] = (short)MathF.Round(x * 32767f);
        }
    }

    static void MixVoice(AudioClip clip, double pos, double step, bool loop, float gain, Span<float> output)
    {
        var s = clip.Samples;
        int ch = clip.Channels, n = clip.FrameCount;
        int frames = output.Length / 2;
        int f = 0;
        while (f < frames)
        {
            if (pos >= n)
            {
                if (!loop) return;
                pos %= n;
            }
            // As long as the next clip frame exists the run needs no end checks; the last frame goes the slow way.
            int run = Math.Min(frames - f, (int)Math.Ceiling((n - 1 - pos) / step));
            if (run > 0)
            {
                int to = ch == 1 ? RunMono(s, ref pos, step, gain, output, f, run, n) : RunMulti(s, ch, ref pos, step, gain, output, f, run, n);
                bool whole = to - f == run;
                f = to;
                if (whole || f >= frames) continue;
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1 < n ? i + 1 : loop ? 0 : i;
            float l0 = s[i * ch], l1 = s[j * ch];
            float r0 = ch > 1 ? s[i * ch + 1] : l0, r1 = ch > 1 ? s[j * ch + 1] : l1;
            output[f * 2] += (l0 + (l1 - l0) * t) * gain;
            output[f * 2 + 1] += (r0 + (r1 - r0) * t) * gain;
            f++;
            pos += step;
        }
    }

    static int RunMono(ReadOnlySpan<float> s, ref double pos, double step, float gain, Span<float> output, int f, int run, int n)
    {
        double p = pos;
        for (int end = f + run; f < end; f++, p += step)
        {
            int i = (int)p;
            if (i >= n - 1) break; // rounding; the caller finishes the frame
            float t = (float)(p - i);
            float a = s[i], b = s[i + 1];
            float x = (a + (b - a) * t) * gain;
            output[f * 2] += x;
            output[f * 2 + 1] += x;
        }
        pos = p;
        return f;
    }

    static int RunMulti(ReadOnlySpan<float> s, int ch, ref double pos, double step, float gain, Span<float> output, int f, int run, int n)
    {
        double p = pos;
        for (int end = f + run; f < end; f++, p += step)
        {
            int i = (int)p;
            if (i >= n - 1) break;
            float t = (float)(p - i);
            int a = i * ch, b = a + ch;
            float l0 = s[a], l1 = s[b], r0 = s[a + 1], r1 = s[b + 1];
            output[f * 2] += (l0 + (l1 - l0) * t) * gain;
            output[f * 2 + 1] += (r0 + (r1 - r0) * t) * gain;
        }
        pos = p;
        return f;
    }
}
