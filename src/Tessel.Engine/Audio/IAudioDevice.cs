namespace Tessel.Engine;

/// <summary>Where the engine's voices are heard: the null device for headless runs, a sound-card device in a window.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Called once a frame, at its start: the device plays the voices and moves their positions on.</summary>
    void Update(AudioSystem audio, float unscaledDelta);
}
