using Tessel.Script;

namespace Tessel.Paint;

/// <summary>The check data of a <see cref="PainterProgressChecker"/>.</summary>
public sealed class PainterCheckData : PaintCheckData
{
    /// <summary>A flag for authoring and the scripts; the checkers do not read it.</summary>
    [ScriptCompatibility]
    public bool twoDOrThreeD = true;
}
