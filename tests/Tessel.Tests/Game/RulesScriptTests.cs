/*
 * Runs rules_check.lua through the tool's Lua command on the fixture's built sample and expects
 * exit code 0. The script itself comes from the source tree, located from the parent of content/.
 */
using Tessel.Cli.Commands;

namespace Tessel.Tests.Game;

public sealed class RulesScriptTests : IClassFixture<GameContent>
{
    readonly GameContent _content;

    public RulesScriptTests(GameContent content) => _content = content;

    [Fact]
    public void TheRulesCheckPassesUnderTesselLuaOnTheBuiltScripts()
    {
        var repo = Path.GetDirectoryName(_content.Source)!;
        var script = Path.Combine(repo, "tests", "Tessel.Tests", "Game", "rules_check.lua");
        Assert.True(File.Exists(script), script);

        Assert.Equal(0, LuaCommand.Run(["--content", _content.BuildDirectory, script]));
    }
}
