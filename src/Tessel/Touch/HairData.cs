using Tessel.Engine;
using Tessel.Paint;

namespace Tessel.Touch;

/// <summary>
/// Two lists of scribble check data kept on a scene object for the scripts: the data before a change and the data
/// to go back to (a hair-cutting game keeps the uncut and the cut shapes, say).
/// </summary>
public sealed class HairData : Component
{
    /// <summary>The check data before the change.</summary>
    public List<ScribbleCheckData> BeforeData = new();

    /// <summary>The check data to go back to.</summary>
    public List<ScribbleCheckData> BackData = new();
}
