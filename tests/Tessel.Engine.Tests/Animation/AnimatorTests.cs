/*
 * Drives the animator of a headless engine and checks what it writes to scene objects. The tests
 * build a scene with a clip, start it by calling Play, enabling the component or activating the
 * object, then advance time by hand with _host.Step and read transforms, UI components or a call
 * log. Nothing depends on real time, so the expected values follow from the sum of the steps.
 * xUnit creates a new instance of the class for each test case, so the host and its scene are not
 * shared between cases.
 */
using System.Numerics;
using Tessel.Engine.Content;

namespace Tessel.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public void Dispose() => _host.Dispose();

    static AnimationClip Clip(bool loop, params AnimationTrack[] tracks) => new() { Loop = loop, Tracks = tracks.ToList() };

    /// <summary>
    /// An empty path addresses the animator's own object, while a name addresses a child of it.
    /// Keys are given in time order.
    /// </summary>
    static AnimationTrack Track(string path, AnimatedProperty property, params (float T, float V)[] keys) =>
        new() { Path = path, Property = property, Keys = keys.Select(k => new Keyframe(k.T, k.V)).ToList() };

    /// <summary>
    /// The samples between differing keys sit halfway, so 0.5 between values 1 and 2 gives 1.5, and
    /// a straight line or any symmetric easing passes. The sample at 1.25 lies between two equal
    /// keys and must stay at 2.
    /// </summary>
    [Theory]
    // time, expected: the first value before the first key, smooth between keys, the last one after the end
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.25f, 2f)]
    [InlineData(2f, 0f)]
    [InlineData(9f, 0f)]
    public void TrackValueAtATime(float time, float expected)
    {
        var track = Track("", AnimatedProperty.Scale, (0f, 1f), (1f, 2f), (1.5f, 2f), (2f, 0f));
        Assert.Equal(expected, track.Evaluate(time), 4);
    }

    [Fact]
    public void ClipWithoutLoopHoldsItsEndAndFinishesOnce()
    {
        var obj = new SceneObject("logo", _host.Engine);
        var child = new SceneObject("Star", _host.Engine);
        child.Transform.SetParent(obj.Transform, false);
        var animator = obj.AddComponent<Animator>();
        int finished = 0;
        animator.Finished += _ => finished++;
        // The third track names a child that does not exist. Playing must pass over it without an
        // exception, and the other two must still apply.
        animator.Clip = Clip(false,
            Track("", AnimatedProperty.Scale, (0f, 0.5f), (1f, 1f)),
            Track("Star", AnimatedProperty.RotationZ, (0f, 0f), (1f, 90f)),
            Track("Missing/Child", AnimatedProperty.PositionX, (0f, 0f), (1f, 5f)));
        animator.Play();
        // Play applies the pose at time 0 at once, before any step, and a scale track sets X, Y
        // and Z together.
        Assert.Equal(new Vector3(0.5f), obj.Transform.LocalScale);
        _host.Step(0.25f);
        _host.Step(0.25f);
        // Two steps reach 0.5 s, halfway from 0.5 to 1, hence 0.75.
        Assert.Equal(0.75f, obj.Transform.LocalScale.X, 4);
        Assert.True(animator.IsPlaying);
        // Eight more steps bring the total to 2.5 s, well past the 1 s end, so a Finished raised
        // on every frame after the end would be counted more than once.
        for (int i = 0; i < 8; i++) _host.Step(0.25f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Z, 2);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void LoopingClipWrapsAndEnablingAgainStartsOver()
    {
        var obj = new SceneObject("bob", _host.Engine);
        var animator = obj.AddComponent<Animator>();
        animator.Clip = Clip(true, Track("", AnimatedProperty.PositionY, (0f, 0f), (1f, 10f)));
        // Switching the component off and on starts the clip without a call to Play.
        animator.Enabled = false;
        animator.Enabled = true;
        for (int i = 0; i < 6; i++) _host.Step(0.25f);
        // Six steps make 1.5 s, which wraps in the 1 s clip to 0.5, so Y is halfway to 10.
        Assert.Equal(0.5f, animator.Time, 4);
        Assert.True(animator.IsPlaying);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 3);
        animator.Enabled = false;
        _host.Step(0.25f);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 3);
        animator.Enabled = true;
        // Enabling rewinds and applies the first pose immediately; no step runs between these
        // lines.
        Assert.Equal(0f, animator.Time);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void AlphaAndPositionReachUiGroupsGraphicsAndSprites()
    {
        var root = new SceneObject("Canvas", _host.Engine);
        root.AddComponent<UiCanvas>();
        var group = new SceneObject("Bar", _host.Engine);
        group.Transform.SetParent(root.Transform, false);
        group.AddComponent<UiGroup>();
        var image = new SceneObject("Logo", _host.Engine);
        image.Transform.SetParent(root.Transform, false);
        var rect = image.AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(3, 4);
        var graphic = image.AddComponent<UiImage>();
        var sprite = new SceneObject("Cloud", _host.Engine);
        sprite.Transform.SetParent(root.Transform, false);
        var renderer = sprite.AddComponent<Tessel.Engine.Rendering.SpriteRenderer>();
        var animator = root.AddComponent<Animator>();
        // Single-key tracks hold one value, so Play alone is enough to set them. Alpha lands in
        // whichever component the target has: the group's Alpha, or the colour of the image or
        // sprite.
        animator.Clip = Clip(false,
            Track("Bar", AnimatedProperty.Alpha, (0f, 0.25f)),
            Track("Logo", AnimatedProperty.Alpha, (0f, 0.5f)),
            Track("Logo", AnimatedProperty.PositionY, (0f, 40f)),
            Track("Cloud", AnimatedProperty.Alpha, (0f, 0.75f)));
        animator.Play();
        Assert.Equal(0.25f, group.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(0.5f, graphic.Color.A);
        // On a UiRect the position track drives AnchoredPosition, and X keeps its 3 because just Y
        // is animated.
        Assert.Equal(new Vector2(3, 40), rect.AnchoredPosition);
        Assert.Equal(0.75f, renderer.Color.A);
    }

    [Fact]
    public void TemplateFileSetsUpAClip()
    {
        var template = SceneTemplate.Parse("""
            { "name": "Logo", "components": [ { "type": "Animator", "enabled": false, "fields": { "Clip": {
                "Loop": true,
                "Tracks": [ { "Path": "", "Property": "Scale", "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 0.5, "Value": 1.2 } ] } ] } } } ] }
            """, "Logo.template.json");
        var obj = template.Instantiate(null);
        var animator = obj.GetComponent<Animator>()!;
        Assert.False(animator.IsPlaying);
        // The length comes from the last key's time, 0.5 s. One step of 0.25 is then halfway from
        // 1 to 1.2.
        Assert.Equal(0.5f, animator.Clip!.Length);
        animator.Enabled = true;
        _host.Step(0.25f);
        Assert.Equal(1.1f, obj.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Receives calls by method name: the Function strings of the events must match these private
    /// methods, and Argument is passed as the string parameter.
    /// </summary>
    sealed class StepLog : Component
    {
        public readonly List<string> Got = new();
        void Hit(string side) => Got.Add("hit:" + side);
        void Start0() => Got.Add("start");
        void OnAnimatorMove() => Got.Add("move");
    }

    [Fact]
    public void ALoopFiresTheEventsItPassesEachRoundAndTheStartOfTheNext()
    {
        var obj = new SceneObject("drum", _host.Engine);
        // Kept inactive during setup, so that playback begins with the clip and its events already
        // in place.
        obj.SetActive(false);
        var log = obj.AddComponent<StepLog>();
        var animator = obj.AddComponent<Animator>();
        animator.Clip = Clip(true, Track("", AnimatedProperty.Scale, (0f, 1f), (1f, 2f)));
        animator.Clip.Events.Add(new AnimationEvent { Time = 0, Function = "Start0" });
        animator.Clip.Events.Add(new AnimationEvent { Time = 0.5f, Function = "Hit", Argument = "left" });
        animator.Clip.Events.Add(new AnimationEvent { Time = 1f, Function = "Hit", Argument = "end" });
        animator.Clip.Events.Add(new AnimationEvent { Time = 3f, Function = "Hit", Argument = "never" }); // past the end
        obj.SetActive(true); // starts at 0: the event at 0 fires

        _host.Step(0.25f); // 0.25
        _host.Step(0.3f);  // 0.55: passed 0.5
        _host.Step(0.3f);  // 0.85
        _host.Step(0.3f);  // 1.15 wraps to 0.15: passed 1 and the next round's 0

        // Activation logs "start" alone. The four steps then log "move"; "hit:left", "move";
        // "move"; and "hit:end", "start", "move", so events come before the move of their step.
        // The event at 3 does not lengthen the clip, or 1.15 would not wrap.
        Assert.Equal(["start", "move", "hit:left", "move", "move", "hit:end", "start", "move"], log.Got);
    }
}
