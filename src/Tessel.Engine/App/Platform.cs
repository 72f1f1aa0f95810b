namespace Tessel.Engine;

/// <summary>The platform the app runs as; the host chooses it.</summary>
public enum Platform
{
    Android = 0,
    IOS = 1,
    Desktop = 2,
    Editor = 3,
}
