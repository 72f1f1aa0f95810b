namespace Tessel.Engine;

/// <summary>What a looping tween does at the end of each round.</summary>
public enum TweenLoopMode
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart = 0,
    /// <summary>Plays backward to the start value, then forward again.</summary>
    PingPong = 1,
}
