namespace Tessel.Benchmarks.Fuzz;

/// <summary>Makes mutants of a sample file: flipped bits, interesting bytes, cut, copied, dropped and inserted runs.</summary>
/// <remarks>Mutant n of a sample is always the same bytes (its own seed), so a slow one can be made again by number.</remarks>
public static class Mutator
{
    static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x10, 0x40];

    /// <summary>Mutant <paramref name="n"/> of <paramref name="sample"/>.</summary>
    public static byte[] Mutant(byte[] sample, int n)
    {
        var rng = new Random(unchecked(n * 7919 + sample.Length));
        var data = new List<byte>(sample);
        int edits = 1 + rng.Next(rng.Next(2) == 0 ? 3 : 12);
        for (int e = 0; e < edits && data.Count > 0; e++)
        {
            int at = rng.Next(data.Count);
            switch (rng.Next(9))
            {
                case 0: case 1: data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 2: data[at] = Interesting[rng.Next(Interesting.Length)]; break;
                case 3: data[at] = (byte)rng.Next(256); break;
                case 4:
                    // A 16- or 32-bit field set to an extreme.
                    int width = rng.Next(2) == 0 ? 2 : 4;
                    for (int i = 0; i < width && at + i < data.Count; i++) data[at + i] = rng.Next(2) == 0 ? (byte)0xFF : (byte)0x00;
                    if (at + width - 1 < data.Count && rng.Next(2) == 0) data[at + width - 1] = 0x7F;
                    break;
                case 5: data.RemoveRange(at, Math.Min(data.Count - at, 1 + rng.Next(64))); break;
                case 6:
                    int from = rng.Next(data.Count), len = Math.Min(data.Count - from, 1 + rng.Next(256));
                    data.InsertRange(at, data.GetRange(from, len));
                    break;
                case 7: for (int i = 0, k = 1 + rng.Next(16); i < k; i++) data.Insert(at, (byte)rng.Next(256)); break;
                case 8: if (rng.Next(4) == 0) data.RemoveRange(at, data.Count - at); break;
            }
        }
        return data.ToArray();
    }
}
