/*
 * Checks SafeFile's two promises: a relative path is joined to its root only if it stays below it,
 * and a write replaces the whole target.
 */
using Tessel.Update;

namespace Tessel.Tests.Update;

public sealed class SafeFileTests
{
    /// <summary>
    /// An accepted path is joined as written, so "a/./b.txt" keeps its dot. "a/.." and "." are
    /// refused too, as they name the root itself.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", "/p/a/b.txt")]
    [InlineData("a/./b.txt", "/p/a/./b.txt")]
    [InlineData("../b.txt", null)]
    [InlineData("a/../../b.txt", null)]
    [InlineData("a/..", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:/x.txt", null)]
    [InlineData("a\\..\\..\\x.txt", null)]
    [InlineData("a\0b", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    public void PathsThatWouldLeaveTheirRootAreRefused(string relative, string? expected) =>
        Assert.Equal(expected, SafeFile.UnderRoot("/p", relative));

    [Fact]
    public void AWriteReplacesTheTargetWholeAndLeavesNoPendingFile()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-safefile-").FullName;
        try
        {
            var target = Path.Combine(dir, "list.txt");
            File.WriteAllText(target, "old");
            SafeFile.WriteAllText(target, "new text");
            Assert.Equal("new text", File.ReadAllText(target));
            // The target must be the directory's only file, so a leftover temporary would fail
            // here.
            Assert.Equal(new[] { target }, Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
