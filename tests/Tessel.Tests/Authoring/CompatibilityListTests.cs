/*
 * Checks the script-compatibility table in two ways against the script surface held by the shared
 * SurfaceFixture. One test regenerates the list inside the scripting page and requires the page to
 * come back unchanged. The other builds the table alone and looks up chosen members, listed and
 * unlisted, by row.
 */
using Tessel.Authoring;
using Tessel.Tests.Native;

namespace Tessel.Tests.Authoring;

/// <summary>docs/scripting.md lists exactly the members marked as kept for scripts that do nothing here.</summary>
public sealed class CompatibilityListTests(SurfaceFixture surface) : IClassFixture<SurfaceFixture>
{
    /// <summary>
    /// Line endings are folded to LF, so a checkout with CRLF does not make the page differ from
    /// its rewritten text.
    /// </summary>
    static string ScriptingPage() => File.ReadAllText(Path.Combine(PhoneFixture.RepoRoot(), "docs", "scripting.md")).Replace("\r\n", "\n");

    [Fact]
    public void TheListInTheScriptingPageIsCurrent()
    {
        var page = ScriptingPage();
        // A null result means the list could not be placed in the page, so it gets its own message
        // before the comparison for staleness.
        var expected = CompatibilityList.Rewrite(page, surface.Model);
        Assert.True(expected != null, "docs/scripting.md has lost the markers of the script-compatibility list");
        Assert.True(expected == page, $"the script-compatibility list in docs/scripting.md is stale; write it again with `{ApiDocs.Command}`");
    }

    public static TheoryData<string, string, bool> Members => new()
    {
        // name in the list, who reaches it, listed
        { "AppUpdateAndDownloader.allowMultiThreadDownload", "scripts", true },
        { "DownloadSingleFiles.debug", "C# only", true },
        { "MainAppLaunchController.maxTime", "C# only", true },
        { "Painter.isAutoDestroy", "scripts", true },
        { "Paint3D.isAutoDestroy", "scripts", true },
        { "SpriteMask.maskType", "scripts", true },
        { "SpriteMask.MaskType", "scripts", true },
        { "PainterCheckData.twoDOrThreeD", "scripts", true },
        { "Tessel.Util.SetConfig", "scripts", true },
        // members that do their work are not listed
        { "RenderTexturePainter.isAutoDestroy", "scripts", false },
        { "Painter.isAutoInit", "scripts", false },
        { "DownloadSingleFiles.maxLoadingCount", "C# only", false },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void MarkedMembersAreListedOnceWithWhoReachesThem(string name, string reach, bool listed)
    {
        // The backticks and the ordinal comparison make the match exact: SpriteMask.maskType and
        // SpriteMask.MaskType each need a row of their own.
        var rows = CompatibilityList.Table(surface.Model).Split('\n').Where(l => l.StartsWith($"| `{name}` |", StringComparison.Ordinal)).ToList();
        if (!listed)
        {
            Assert.Empty(rows);
            return;
        }
        var row = Assert.Single(rows);
        // The leading "| " does not split, so cells[0] is the name, cells[2] the reach, and
        // cells[3] the last text with its closing bar, which is trimmed before the blank check.
        var cells = row.Split(" | ");
        Assert.Equal(reach, cells[2]);
        Assert.False(string.IsNullOrWhiteSpace(cells[3].TrimEnd('|', ' ')), "the row says what happens instead");
    }
}
