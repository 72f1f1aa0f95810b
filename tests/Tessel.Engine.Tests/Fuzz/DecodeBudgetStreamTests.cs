namespace Tessel.Engine.Tests.Fuzz;

/// <summary>The stream library decoders read through: the file as it is, but no endless reading past its end or over it again and again.</summary>
public sealed class DecodeBudgetStreamTests
{
    static readonly byte[] File = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    [Fact]
    public void AWholeReadGivesTheFileAndAFewReadsAtTheEndGiveNothing()
    {
        using var s = new DecodeBudgetStream(File);
        var copy = new MemoryStream();
        s.CopyTo(copy, 64);
        Assert.Equal(File, copy.ToArray());
        for (int i = 0; i < 10; i++) Assert.Equal(0, s.Read(new byte[16]));
        Assert.Equal(-1, s.ReadByte());
        s.Position = 998;
        Assert.Equal(new byte[] { File[998], File[999] }, new[] { (byte)s.ReadByte(), (byte)s.ReadByte() });
        Assert.Throws<NotSupportedException>(() => s.Write(new byte[1], 0, 1));
    }

    public static TheoryData<string> Loops => new() { "reads past the end", "reads the file over and over" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void ADecoderThatWouldNeverEndIsStopped(string loop)
    {
        using var s = new DecodeBudgetStream(File);
        var buffer = new byte[100];
        var e = Assert.Throws<InvalidDataException>((Action)(() =>
        {
            // Stands for a library's loop: without the budget neither would end.
            while (true)
            {
                if (s.Read(buffer) == 0 && loop == "reads the file over and over") s.Seek(0, SeekOrigin.Begin);
            }
        }));
        Assert.Contains("1000-byte file", e.Message);
        Assert.True(s.BytesRead <= File.Length * 4L + 65536 + buffer.Length, s.BytesRead.ToString());
    }
}
