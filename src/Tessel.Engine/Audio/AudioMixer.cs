namespace Tessel.Engine;

/// <summary>
/// Mixes the running voices into interleaved stereo float frames at one output rate, moving each voice on by
/// what it played (linear resampling; mono plays on both sides, channels past the second are dropped).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Makes a mixer for <paramref name="outputRate"/> frames a second.</summary>
    public AudioMixer(int outputRate)
    {
        if (outputRate < 1) throw new ArgumentOutOfRangeException(nameof(outputRate), outputRate, "The output rate is a positive number of frames a second.");
        OutputRate = outputRate;
    }

    /// <summary>Frames a second of the output.</summary>
    public int OutputRate { get; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of every running voice.</summary>
    public void Mix(AudioSystem audio, Span<float> stereo)
    {
        stereo.Clear();
        if (audio.Paused) return;
        int frames = stereo.Length / 2;
        float master = audio.MasterVolume;
        foreach (var v in audio.Voices)
        {
            if (!v.IsRunning) continue;
            var clip = v.Clip!;
            float gain = v.Gain * master;
            double step = (double)clip.SampleRate / OutputRate;
            if (gain > 0) MixVoice(clip, v.Position, step, v.Loop, gain, stereo[..(frames * 2)]);
            v.Advance(step * frames);
        }
        // A clip made from a caller's samples may hold NaN or infinities; the card must never get them.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = float.IsNaN(stereo[i]) ? 0f : Math.Clamp(stereo[i], -1f, 1f);
    }

    static void MixVoice(AudioClip clip, double pos, double step, bool loop, float gain, Span<float> output)
    {
        var s = clip.Samples;
        int ch = clip.Channels, n = clip.FrameCount;
        for (int f = 0; f < output.Length / 2; f++, pos += step)
        {
            if (pos >= n)
            {
                if (!loop) break;
                pos %= n;
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1 < n ? i + 1 : loop ? 0 : i;
            float l0 = s[i * ch], l1 = s[j * ch];
            float r0 = ch > 1 ? s[i * ch + 1] : l0, r1 = ch > 1 ? s[j * ch + 1] : l1;
            output[f * 2] += (l0 + (l1 - l0) * t) * gain;
            output[f * 2 + 1] += (r0 + (r1 - r0) * t) * gain;
        }
    }
}
