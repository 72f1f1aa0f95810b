/*
 * Runs rules_check.lua from the repository's test folder through the command-line tool's lua
 * command on the shared build, and passes only when that run ends with code 0, else showing what
 * it reported.
 */
using Tessel.Tests.Cli;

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

        var run = TesselCli.Run(repo, ["lua", "--content", _content.BuildDirectory, script]);
        Assert.True(run.Code == 0, run.ToString());
    }
}
