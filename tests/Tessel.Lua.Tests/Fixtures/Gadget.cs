namespace Tessel;

/// <summary>A class of the namespace Tessel: it sits in the global table Tessel.</summary>
public static class Gadget
{
    public static int Twice(int x) => 2 * x;
}
