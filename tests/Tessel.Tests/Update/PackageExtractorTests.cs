/*
 * Extracts hand-made zip files into a temporary target and compares the directory tree before and
 * after. The constructor lays out a target with one installed file and, beside it, an outside
 * directory that must stay untouched; Setup adds links or obstacles to the target. Tree turns a
 * directory into a list of lines, so a single comparison covers names, texts and links. Refused or
 * damaged archives must leave that list unchanged, while a good one must give exactly the expected
 * list.
 */
using Tessel.Tests.Content;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>The update client's package extraction against real zip files: a bad archive writes nothing at all.</summary>
public sealed class PackageExtractorTests : IDisposable
{
    /// <summary>
    /// The target, the outside directory and the zip all sit under this one, so a snapshot of it
    /// also shows a file written next to the target.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("tessel-extract-").FullName;
    readonly string _target, _outside, _zip;

    public PackageExtractorTests()
    {
        _target = Path.Combine(_root, "target");
        _outside = Path.Combine(_root, "outside");
        _zip = Path.Combine(_root, "p.zip");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(_target, "old"));
        File.WriteAllText(Path.Combine(_target, "old", "a-first.txt"), "installed");
    }

    public void Dispose() => Directory.Delete(_root, true);

    // Every path below the directory with its text or link target, links not followed.
    static List<string> Tree(string dir)
    {
        var all = new List<string>();
        // Ordinal order makes two snapshots comparable line by line, whatever order the file
        // system returns.
        foreach (var p in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(p);
            var rel = Path.GetRelativePath(dir, p);
            // Links must be tested first: Directory.Exists follows them, so a link to a folder
            // would be walked into, and a dangling one would fail when read as a file.
            if (info.LinkTarget is { } to) all.Add(rel + " -> " + to);
            else if (Directory.Exists(p)) { all.Add(rel + "/"); all.AddRange(Tree(p).Select(c => rel + "/" + c)); }
            else all.Add(rel + " = " + File.ReadAllText(p));
        }
        return all;
    }

    /// <summary>
    /// Puts something in the way inside the target before extraction. An empty name matches no case
    /// and leaves the target as the constructor made it.
    /// </summary>
    void Setup(string setup)
    {
        switch (setup)
        {
            case "dir-link": Directory.CreateSymbolicLink(Path.Combine(_target, "lua"), _outside); break;
            // The link's destination does not exist, so a check that follows the link would report
            // that nothing is there.
            case "dangling-link": Directory.CreateSymbolicLink(Path.Combine(_target, "lua"), Path.Combine(_outside, "none")); break;
            // Here lua is a real folder and the link is one level down, so looking only at the
            // first part of an entry's path would miss it.
            case "nested-link": Directory.CreateDirectory(Path.Combine(_target, "lua")); Directory.CreateSymbolicLink(Path.Combine(_target, "lua", "sub"), _outside); break;
            case "file-in-the-way": File.WriteAllText(Path.Combine(_target, "lua"), "a file"); break;
            case "folder-in-the-way": Directory.CreateDirectory(Path.Combine(_target, "lua")); break;
        }
    }

    /// <summary>
    /// Each row gives the setup, the offending entry, an optional second entry (empty for none) and
    /// a part of the expected reason.
    /// </summary>
    [Theory]
    // Names that lead outside.
    [InlineData("", "../escape.txt", "", "leads outside")]
    [InlineData("", "lua/../../escape.txt", "", "leads outside")]
    [InlineData("", "/tmp/escape.txt", "", "leads outside")]
    [InlineData("", "lua\\..\\..\\escape.txt", "", "leads outside")]
    [InlineData("", "../escape/", "", "leads outside")]
    // Names that clash (compared without case, as a phone's shared storage does).
    [InlineData("", "a", "A/b.txt", "is a file, and other entries need it as a folder")]
    [InlineData("", "x.txt", "X.txt", "names the same file as 'x.txt'")]
    [InlineData("", "same.txt", "same.txt", "names the same file as 'same.txt'")]
    [InlineData("", "dir/./f.txt", "dir/f.txt", "names the same file as 'dir/./f.txt'")]
    [InlineData("", "a", "a/", "is a file, and other entries need it as a folder")]
    [InlineData("", "a", "A/B/", "is a file, and other entries need it as a folder")]
    // What is already in the target.
    [InlineData("dir-link", "lua/evil.txt", "", "would be written outside")]
    [InlineData("dangling-link", "lua/evil.txt", "", "would be written outside")]
    [InlineData("nested-link", "lua/sub/deeper/evil.txt", "", "would be written outside")]
    [InlineData("file-in-the-way", "lua/evil.txt", "", "needs the folder lua, but a file is there")]
    [InlineData("folder-in-the-way", "lua", "", "is a file, but a folder is there")]
    public void ARefusedArchiveWritesNothingAndSaysWhichEntryAndWhy(string setup, string first, string second, string reason)
    {
        Setup(setup);
        // Two good entries come first, one needing a new folder and one replacing the installed
        // file, so extraction that wrote as it went would already have changed the tree.
        var entries = new List<(string, string)> { ("0-good/a-first.txt", "new"), ("old/a-first.txt", "new"), (first, "evil") };
        if (second.Length > 0) entries.Add((second, "two"));
        TestZip.Write(_zip, entries.ToArray());
        // Taken after the zip is written, because the zip lies under the same root and is part of
        // the snapshot.
        var before = Tree(_root);

        Assert.False(PackageExtractor.Extract(_zip, _target, out var error));
        // A clash of equal names is blamed on the later entry: "x.txt" with "X.txt" names "X.txt".
        // A file that others need as a folder is blamed itself: "a" with "A/b.txt" names "a".
        // Without a second entry it is the first.
        Assert.StartsWith("refused the entry \"" + (second.Length > 0 && !reason.StartsWith("is a file,") ? second : first) + "\"", error);
        Assert.Contains(reason, error);
        Assert.Equal(before, Tree(_root));
        // The absolute entry name points here, which the snapshot of the root does not cover.
        Assert.False(File.Exists("/tmp/escape.txt"));
    }

    [Fact]
    public void ATargetThatDoesNotExistYetIsNotMadeForARefusedArchive()
    {
        var fresh = Path.Combine(_root, "fresh", "deeper");
        // From fresh/deeper, two steps up lead to the test's root. The good a.txt comes first, so
        // making folders before all names were checked would leave "fresh" behind.
        TestZip.Write(_zip, ("a.txt", "a"), ("../../escape.txt", "evil"));
        Assert.False(PackageExtractor.Extract(_zip, fresh, out _));
        Assert.False(Directory.Exists(Path.Combine(_root, "fresh")));
    }

    // The second entry's compressed data is spoilt: the first one's new text must not be installed either, and no
    // pending file or folder made for it is left.
    [Fact]
    public void ADamagedEntryLeavesTheInstalledFilesAsTheyWere()
    {
        TestZip.WriteDamaged(_zip, "old/a-first.txt", "new/two.txt");
        var before = Tree(_root);

        Assert.False(PackageExtractor.Extract(_zip, _target, out var error));
        Assert.Contains("entry 'new/two.txt' is damaged", error);
        // The whole root is compared, so a leftover "new" folder or pending file would show as an
        // extra line.
        Assert.Equal(before, Tree(_root));
    }

    [Fact]
    public void FilesAndLinksUnderTheEntriesNamesAreReplacedNotWrittenThrough()
    {
        File.CreateSymbolicLink(Path.Combine(_target, "lua.txt"), Path.Combine(_outside, "keep.txt"));
        // A pending file left by a killed run, here a link: removed, not followed.
        File.CreateSymbolicLink(Path.Combine(_target, "old", "a-first.txt" + SafeFile.PendingSuffix), Path.Combine(_outside, "keep.txt"));
        // "n~" is where "n" is written first: both end up with their own text whichever order the archive gives.
        TestZip.Write(_zip, ("n~", "tilde"), ("lua.txt", "lua"), ("old/a-first.txt", "new"), ("n", "plain"), ("deep/er/f.txt", "f"));

        Assert.True(PackageExtractor.Extract(_zip, _target, out var error), error);
        Assert.Null(error);
        // The list is complete, so a pending file left behind would fail it. "lua.txt = lua" also
        // shows a regular file, as a link would be listed with "->".
        Assert.Equal(new[]
        {
            "deep/", "deep/er/", "deep/er/f.txt = f", "lua.txt = lua", "n = plain", "n~ = tilde", "old/", "old/a-first.txt = new",
        }, Tree(_target));
        // Writing through either link would have changed keep.txt.
        Assert.Equal(new[] { "keep.txt = outside" }, Tree(_outside));
    }
}
