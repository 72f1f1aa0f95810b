using System.Numerics;
using Tessel.Audio;
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>
/// What the sample game sounds like, read from the null device's software mix: each sound at the frame it should
/// start, silence where nothing plays, and music looping without a gap.
/// </summary>
public sealed class GameAudioTests : IClassFixture<GameContent>
{
    const int Rate = AudioMixer.StandardRate;
    const int FrameSamples = Rate / 60; // output frames mixed per engine frame of 1/60 s
    static readonly string[] Kinds = ["circle", "square", "triangle", "star"];
    readonly GameContent _content;

    public GameAudioTests(GameContent content) => _content = content;

    static int Ms(double ms) => (int)(ms * Rate / 1000);

    /// <summary>The root mean square of the left channel over [from, to), in 16-bit steps.</summary>
    static double Rms(AudioRecorder r, int from, int to)
    {
        var s = r.Samples;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i * 2] * s[i * 2];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>How much of the window's energy sits at <paramref name="hz"/> (Goertzel), 0 to about 1.</summary>
    static double Share(AudioRecorder r, int from, int to, double hz)
    {
        var s = r.Samples;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), q1 = 0, q2 = 0, energy = 0;
        for (int i = from; i < to; i++)
        {
            double x = s[i * 2];
            energy += x * x;
            double q0 = c * q1 - q2 + x;
            q2 = q1;
            q1 = q0;
        }
        double power = q1 * q1 + q2 * q2 - c * q1 * q2;
        return energy == 0 ? 0 : 2 * power / (energy * (to - from));
    }

    static void AssertSilent(AudioRecorder r, int from, int to, string what)
    {
        var s = r.Samples;
        for (int i = from * 2; i < to * 2; i++)
            Assert.True(s[i] == 0, $"{what}: sound at {i / 2 / (double)Rate:F3} s ({s[i]})");
    }

    [Fact]
    public void TheChimeAndTheCheerPlayAtTheirFramesWithSilenceBetween()
    {
        using var s = new GameSession(_content);
        var rec = new AudioRecorder();
        s.Engine.GetSystem<AudioSystem>().AddSink(rec);
        s.Start();
        // The home card's tap and whoosh (0.35 s) are over before the board is played.
        AssertSilent(rec, (s.EnteredFrame + 1) * FrameSamples + Ms(400), rec.FrameCount, "start of the game");

        var picks = new List<int>();
        var drops = new List<int>();
        foreach (var kind in Kinds)
        {
            Vector2 from = s.PieceAt(kind), to = s.HoleAt(kind);
            picks.Add(rec.FrameCount);
            s.Input.SetPointer(from, true);
            s.Host.Step();
            // The piece lifts on the next frame, follows in 12 steps and catches up while the pointer rests.
            for (int i = 0; i <= 32; i++)
            {
                s.Input.SetPointer(Vector2.Lerp(from, to, Math.Min(12, i) / 12f), true);
                s.Host.Step();
            }
            drops.Add(rec.FrameCount);
            s.Input.SetPointer(to, false);
            s.Host.Step();
            Assert.True(s.IsPlaced(kind));
            s.Run(1f);
        }
        s.Run(2.5f);
        Assert.Equal(s.Engine.Time.FrameCount * FrameSamples, rec.FrameCount); // the mix keeps the engine's clock

        for (int k = 0; k < Kinds.Length; k++)
        {
            int pick = picks[k], drop = drops[k];
            // Nothing before the press. The sprite layer hears the press in the frame's update, after that frame's
            // sound was mixed: the click (880 Hz, 70 ms) starts exactly one frame later.
            AssertSilent(rec, pick - FrameSamples, pick + FrameSamples, "before the press");
            int click = pick + FrameSamples;
            Assert.True(Rms(rec, click, click + Ms(50)) > 300, "no click on the press");
            Assert.True(Share(rec, click, click + Ms(60), 880) > 0.5, "the press is not the click");
            // Silence while the piece is dragged, then the chime (1318.5 Hz and 1975.5 Hz), likewise one frame after
            // the release.
            int chime = drop + FrameSamples;
            AssertSilent(rec, click + Ms(80), chime, "during the drag");
            Assert.True(Rms(rec, chime, chime + Ms(100)) > 1000, "no chime at the drop");
            Assert.True(Share(rec, chime, chime + Ms(80), 1318.5) > 0.4, "the drop is not the chime");
            // The chime lasts 0.7 s; until the next press (or the cheer) nothing more.
            int quietUntil = k + 1 < Kinds.Length ? picks[k + 1] : drop + Ms(340);
            AssertSilent(rec, chime + Ms(710), quietUntil, "after the chime");
        }

        // The cheer (a C-E-G-C arpeggio from 523 Hz) follows the last drop after 0.35 s of game time, started by a
        // script wait during the frame's update, so heard from the next frame on.
        int last = drops[^1];
        int cheer = last + Ms(350);
        Assert.True(Share(rec, last + Ms(200), last + Ms(330), 523.25) < 0.05, "the cheer came early");
        Assert.True(Share(rec, cheer + Ms(20), cheer + Ms(120), 523.25) > 0.3, "no cheer after the last piece");
        Assert.True(Rms(rec, cheer + Ms(800), cheer + Ms(1000)) > 100, "the cheer ended early");
        // It lasts 1.3 s; the new round that follows is silent.
        AssertSilent(rec, cheer + Ms(1300) + 2 * FrameSamples, rec.FrameCount, "after the cheer");
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void BackgroundMusicLoopsWithoutAGap()
    {
        using var s = new GameSession(_content);
        var rec = new AudioRecorder();
        s.Engine.GetSystem<AudioSystem>().AddSink(rec);
        s.Start();
        // A loop whose length is no whole number of engine frames, so every seam falls inside a mix.
        const int n = 10_007;
        var tune = new float[n];
        for (int i = 0; i < n; i++) tune[i] = 0.3f * MathF.Sin(i * 0.0627f) + 0.1f * MathF.Sin(i * 0.0031f);
        var clip = AudioClip.Create("tune", tune, 1, Rate);
        int start = rec.FrameCount; // played before the frame, so heard from this frame's mix on
        AudioManager.Instance.PlayBgMusic(clip);
        s.Run(1.5f);

        var got = rec.Samples;
        var expected = new short[2];
        for (int k = start; k < rec.FrameCount; k++)
        {
            AudioMixer.ToPcm16([tune[(k - start) % n], tune[(k - start) % n]], expected);
            Assert.True(got[k * 2] == expected[0] && got[k * 2 + 1] == expected[1],
                $"frame {k - start} of the music ({(k - start) / n} loops in): {got[k * 2]}, expected {expected[0]}");
        }
        Assert.True((rec.FrameCount - start) / n >= 6, "the music did not loop several times");
    }
}
