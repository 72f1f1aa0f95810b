namespace Tessel.Engine;

/// <summary>
/// Where a 2D drawable stands among the others (a sprite renderer implements it); the 2D queries read it to put
/// the top-most sprite first among hits at the same depth.
/// </summary>
public interface ISortingOrder2D
{
    /// <summary>The rank of the drawable's sorting layer; higher draws on top.</summary>
    int SortingLayerRank { get; }

    /// <summary>The order within the sorting layer; higher draws on top.</summary>
    int SortingOrder { get; }
}
