/*
 * Checks when a PlayableDirector starts and pauses its timeline clips, and how their assets find
 * scene objects by name. RecordingAsset stands in for a real clip asset: when the director builds
 * its graph, the asset resolves its target and hands over a Recorder, which writes each play and
 * pause with the time it was told. The tests advance a headless engine by fixed steps and compare
 * that log, so both the order and the times matter.
 */
using Tessel.Engine.Content;
using Tessel.Engine.Playables;

namespace Tessel.Engine.Tests.Animation;

public sealed class PlayableDirectorTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public void Dispose() => _host.Dispose();

    sealed class Recorder : PlayableBehaviour
    {
        /// <summary>
        /// Replaceable, so that several recorders can write to one list and the order across clips
        /// shows. Tag then tells them apart.
        /// </summary>
        public List<string> Calls = new();
        public string Tag = "";
        public override void OnBehaviourPlay(Playable playable, FrameData info) => Calls.Add($"{Tag} play {info.Time:0.##}");
        public override void OnBehaviourPause(Playable playable, FrameData info) => Calls.Add($"{Tag} pause {info.Time:0.##}");
    }

    sealed class RecordingAsset : PlayableAsset
    {
        public Recorder Recorder = new();
        // Written by the scene loader from the scene file's fields.
        public ExposedReference<SceneObject> target = default;
        public SceneObject? Resolved;

        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        {
            // Resolved while the graph is built, through the graph's resolver, so the bindings
            // must be in place before the director starts.
            Resolved = target.Resolve(graph.GetResolver());
            return ScriptPlayable<Recorder>.Create(graph, Recorder);
        }
    }

    [Fact]
    public void ClipsPlayAtTheirStartAndPauseAtTheirEnd()
    {
        var obj = new SceneObject("Timeline", _host.Engine);
        // The director starts on activation, so the object stays inactive until Clips is set.
        obj.SetActive(false);
        var log = new List<string>();
        var a = obj.AddComponent<RecordingAsset>();
        var b = obj.AddComponent<RecordingAsset>();
        a.Recorder = new Recorder { Calls = log, Tag = "a" };
        b.Recorder = new Recorder { Calls = log, Tag = "b" };
        var director = obj.AddComponent<PlayableDirector>();
        director.Clips = [new TimelineClip { Start = 0f, Duration = 1f, Asset = a }, new TimelineClip { Start = 0.55f, Duration = 0.1f, Asset = b }];
        obj.SetActive(true);
        Assert.Equal(["a play 0"], log);
        _host.Step(0.25f);
        _host.Step(0.25f);
        // b starts and ends inside one frame: it still plays once.
        _host.Step(0.25f);
        // The third step goes from 0.5 to 0.75 and jumps over b's whole span, 0.55 to 0.65. Both
        // calls carry the frame's time, 0.75, not the clip's own start or end.
        Assert.Equal(["a play 0", "b play 0.75", "b pause 0.75"], log);
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.Equal("a pause 1", log[^1]);
        Assert.False(director.IsPlaying);
        _host.Step(0.25f);
        // Two plays and two pauses; a step after the end must add nothing.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void DisablingTheDirectorPausesWhatPlays()
    {
        var obj = new SceneObject("Timeline", _host.Engine);
        var log = new List<string>();
        var a = obj.AddComponent<RecordingAsset>();
        a.Recorder = new Recorder { Calls = log, Tag = "a" };
        var director = obj.AddComponent<PlayableDirector>();
        // This object is active from the start, so automatic play is turned off and Play is called
        // once Clips is filled.
        director.PlayOnAwake = false;
        director.Clips = [new TimelineClip { Start = 0f, Duration = 5f, Asset = a }];
        director.Play();
        _host.Step(0.25f);
        _host.Step(0.25f);
        // The clip lasts 5 s, so the pause at 0.5 can come just from disabling, and it arrives
        // without another step.
        director.Enabled = false;
        Assert.Equal(["a play 0", "a pause 0.5"], log);
    }

    [Theory]
    [InlineData("logo", "Logo")]      // bound name wins
    [InlineData("unbound", "Default")] // unbound name falls back to the default
    [InlineData("", "Default")]
    public void ExposedReferencesResolveThroughTheDirectorsBindings(string name, string expected)
    {
        // Lets the template name this nested test type. It runs again for every data row, so
        // registering the same pair twice must be accepted.
        ComponentTypes.Register(typeof(RecordingAsset), "RecordingAsset");
        // With two dollar signs, single braces are plain JSON and {{name}} is filled in.
        var template = SceneTemplate.Parse($$"""
            { "name": "Launch",
              "children": [ { "name": "Logo" }, { "name": "Default" },
                { "name": "Timeline", "active": false, "components": [
                  { "type": "RecordingAsset", "fields": { "target": { "exposedName": "{{name}}", "defaultValue": { "ref": "Default" } } } },
                  { "type": "PlayableDirector", "fields": {
                      "Bindings": [ { "Name": "logo", "Value": { "ref": "Logo" } } ],
                      "Clips": [ { "Start": 0, "Duration": 1, "Asset": { "ref": "Timeline" } } ] } } ] } ] }
            """, "Launch.template.json");
        var root = template.Instantiate(null);
        var timeline = root.Transform.Find("Timeline")!.SceneObject;
        timeline.SetActive(true);
        Assert.Equal(expected, timeline.GetComponent<RecordingAsset>()!.Resolved!.Name);
        Assert.True(timeline.GetComponent<PlayableDirector>()!.IsPlaying);
    }
}
