/*
 * Checks that a loading clip on a director's timeline switches on the Animator its exposed
 * reference resolves to, and leaves the other one off. The test builds a small scene from an
 * inline template, then steps a headless host by hand past the start of the clip. xUnit makes a
 * new instance for each row, so each case gets its own host, disposed after it.
 */
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Playables;

namespace Tessel.Tests.Launch;

public sealed class LoadingTrackTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("stars", "Bound")]    // the timeline's binding
    [InlineData("other", "Default")]  // not bound: the asset's default
    public void ClipStartEnablesTheResolvedAnimation(string exposedName, string expected)
    {
        var template = SceneTemplate.Parse($$"""
            { "name": "Launch", "children": [
                { "name": "Bound", "components": [ { "type": "Animator", "enabled": false, "fields": { "Clip": { "Tracks": [] } } } ] },
                { "name": "Default", "components": [ { "type": "Animator", "enabled": false } ] },
                { "name": "Timeline", "components": [
                  { "type": "LoadingTrackAsset", "fields": { "_animation": { "exposedName": "{{exposedName}}", "defaultValue": { "ref": "Default" } } } },
                  { "type": "PlayableDirector", "fields": {
                      "Bindings": [ { "Name": "stars", "Value": { "ref": "Bound", "component": "Animator" } } ],
                      "Clips": [ { "Start": 0.5, "Duration": 0.1, "Asset": { "ref": "Timeline" } } ] } } ] } ] }
            """, "Launch.template.json");
        var root = template.Instantiate(null);
        var animator = root.Transform.Find(expected)!.SceneObject.GetComponent<Animator>()!;
        var other = root.Transform.Find(expected == "Bound" ? "Default" : "Bound")!.SceneObject.GetComponent<Animator>()!;
        // Clip time runs from 0.5 to 0.6 s, so a quarter second in nothing may be enabled yet.
        _host.Step(0.25f);
        Assert.False(animator.Enabled);
        // Two more steps bring the total to 0.75 s, past the clip's end, so the animator has to
        // stay enabled once the clip is over.
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.True(animator.Enabled);
        Assert.False(other.Enabled);
    }
}
