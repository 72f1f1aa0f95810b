/*
 * Compares the committed reference pages with what ApiDocs.Generate returns for the surface model,
 * a map from file name to page text. The fixture supplies one model shared by both tests. The
 * first test looks at the files on disk, the second only at the generated pages.
 */
using Tessel.Authoring;
using Tessel.Tests.Native;

namespace Tessel.Tests.Authoring;

/// <summary>docs/api is what the generator makes of the live surface now: a page per type, an index that links them all.</summary>
public sealed class ApiDocsTests(SurfaceFixture surface) : IClassFixture<SurfaceFixture>
{
    [Fact]
    public void TheReferenceIsCurrent()
    {
        var root = PhoneFixture.RepoRoot();
        var dir = Path.Combine(root, "docs", "api");
        var expected = ApiDocs.Generate(surface.Model, root);
        // Line endings are normalised, so a checkout with CRLF is not reported as stale. With no
        // folder at all, every expected page counts as stale.
        var actual = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.md").ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f).Replace("\r\n", "\n"))
            : [];
        // Looks both ways: pages that are missing or differ, then files on disk that the generator
        // no longer makes.
        var stale = expected.Where(p => actual.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key)
            .Concat(actual.Keys.Where(k => !expected.ContainsKey(k))).ToList();
        Assert.True(stale.Count == 0,
            $"docs/api is stale ({stale.Count} pages differ, e.g. {string.Join(", ", stale.Take(8))}); write it again with `{ApiDocs.Command}`");
    }

    [Fact]
    public void EveryTypeHasAPageTheIndexLinks()
    {
        var pages = ApiDocs.Generate(surface.Model, PhoneFixture.RepoRoot());
        var index = pages["README.md"];
        foreach (var t in surface.Model.Types)
        {
            // The type's name is passed as the message, so a failure says which page is missing.
            Assert.True(pages.ContainsKey(t.LuaName + ".md"), t.LuaName);
            Assert.Contains($"]({t.LuaName}.md)", index);
        }
        Assert.DoesNotContain("## Other", index);
        // A page carries the members with their summaries, overloads and enum values.
        Assert.Contains("| `sendHoverEvent` | `boolean` | read, write | Run hover queries while dragging and the drop query at release. |", pages["SpriteDrag.md"]);
        Assert.Contains("- `spriteDrag:BackPosition(effect: SpriteDrag.DragBackEffect)`", pages["SpriteDrag.md"]);
        Assert.Contains("| `Keep` | 7 |", pages["SpriteDrag.DragBackEffect.md"]);
        Assert.Contains("## System: Touch", index);
    }
}
