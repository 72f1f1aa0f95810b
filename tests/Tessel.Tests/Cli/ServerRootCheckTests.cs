/*
 * Checks the warning for a content server that cannot supply a version, once against a real local
 * server holding two other versions and once against an address that does not answer.
 */
using Tessel.Content;
using Tessel.Tests.Update;

namespace Tessel.Tests.Cli;

/// <summary>`tessel run --server` names a server that lacks the version the app asks for, and the versions it has.</summary>
public sealed class ServerRootCheckTests
{
    [Fact]
    public void AServerWithOtherVersionsOnlyIsNamedWithTheVersionsItHas()
    {
        using var layout = new ServerLayout();
        layout.WriteApp(2, "mainapp", new Dictionary<string, string> { ["lua/a.bundle"] = "a" });
        // Version 3 goes to the production channel and version 2, by default, to test, so the
        // warning has to look in both.
        layout.WriteApp(3, "mainapp", new Dictionary<string, string> { ["lua/a.bundle"] = "a" }, test: false);
        using var server = new ContentServer(layout.Root).Start();

        var warning = ServerRootCheck.Warning(server.Url, "ios/", 1);
        Assert.NotNull(warning);
        Assert.Contains("no folder for version 1", warning);
        Assert.Contains("ios/test/2/", warning);
        Assert.Contains("ios/production/3/", warning);

        // Null means there is nothing to warn about; a version found in either channel is enough.
        Assert.Null(ServerRootCheck.Warning(server.Url, "ios/", 2));
        Assert.Null(ServerRootCheck.Warning(server.Url, "ios/", 3));
    }

    [Fact]
    public void AServerThatDoesNotAnswerIsNamed()
    {
        // The test relies on nothing listening on this local port.
        var warning = ServerRootCheck.Warning("http://127.0.0.1:9/", "android/", 1);
        Assert.StartsWith("tessel run: warning: cannot reach http://127.0.0.1:9/", warning);
    }
}
