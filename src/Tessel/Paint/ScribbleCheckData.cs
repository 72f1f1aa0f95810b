namespace Tessel.Paint;

/// <summary>The check data of a <see cref="PaintCompleteChecker"/>.</summary>
public sealed class ScribbleCheckData : PaintCheckData;
