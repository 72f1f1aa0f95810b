using Tessel.Engine;

namespace Tessel.Device;

/// <summary>One overlay on the phone's screen: its kind, its text and when it closes.</summary>
public sealed class Overlay
{
    internal Overlay(OverlayKind kind, SceneObject root, UiText? text) { Kind = kind; Root = root; Label = text; }

    /// <summary>What it is.</summary>
    public OverlayKind Kind { get; }
    /// <summary>Its scene object under the phone's canvas.</summary>
    public SceneObject Root { get; }
    /// <summary>Its main text, when it has one.</summary>
    public UiText? Label { get; }
    /// <summary>The text shown.</summary>
    public string Text => Label?.Text ?? "";
    /// <summary>Real time at which a countdown ends, or a timed overlay closes.</summary>
    internal double EndsAt { get; set; }
    /// <summary>Whether it closes by itself at <see cref="EndsAt"/>.</summary>
    internal bool Timed { get; set; }
    /// <summary>The countdown text, for ads.</summary>
    internal UiText? Countdown { get; set; }
    /// <summary>Called when closed: true when closed before its countdown ended.</summary>
    internal Action<bool>? Closed { get; set; }
}
