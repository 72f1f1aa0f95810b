/*
 * Feeds presses, moves and releases to the touch manager and checks what it reports about two
 * sprites, A at x = -2 and B at x = 2. Both carry a message log, so a gesture can be read as a
 * list of message names, while subscribed events and a message receiver are tested as replacements
 * for those messages. A gesture begins with a press frame, which gives a down and a first move,
 * and ends with a release, which may give a click before the up. The manager keeps the open
 * gesture in isTouchDown and currentEvent.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class SpriteLayerInputManagerTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly SpriteLayerInputManager _m;
    readonly MessageLog _a, _b;

    public SpriteLayerInputManagerTests()
    {
        _m = new SceneObject("Touch", _s.Engine).AddComponent<SpriteLayerInputManager>();
        _a = _s.Sprite("A", -2, 0).AddComponent<MessageLog>();
        _b = _s.Sprite("B", 2, 0).AddComponent<MessageLog>();
        // One frame lets the manager and the sprites start before the first press.
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Cuts each entry at the colon, so "OnDown:touch" becomes "OnDown" and the arguments stay out
    /// of the comparison.
    /// </summary>
    string Log(MessageLog l) => string.Join(",", l.Got.Select(g => g.Split(':')[0]));

    [Fact]
    public void APressOnNothingRaisesNoDownButMovesAndAQuickReleaseOnNothingIsAClickOnNothing()
    {
        var got = new List<string>();
        _m.OnDown += _ => got.Add("down");
        _m.OnMove += e => got.Add("move:" + (e.pointerOnObject?.Name ?? "-"));
        _m.OnClickNone += _ => got.Add("clickNone");
        _m.OnUp += _ => got.Add("up");
        _s.Down(0, 2);
        _s.Down(-2, 0);
        _s.Up(0, 2);
        // Passing over A reports A in the move but makes no press of it. The release is quick and
        // began on nothing, so it counts as a click on nothing, raised before the up.
        Assert.Equal(["move:-", "move:A", "clickNone", "up"], got);
    }

    [Fact]
    public void ThePressFrameGivesTheDownAndAFirstMoveWithNoMovement()
    {
        var moves = new List<Vector3>();
        SpriteLayerInputManager.TouchEvent? down = null;
        _m.OnDown += e => down = e;
        _m.OnMove += e => moves.Add(e.detal);
        _s.Down(-2, 0);
        Assert.NotNull(down);
        Assert.Equal(_a.SceneObject, down!.pressObject);
        Assert.Equal([Vector3.Zero], moves);
        _s.Down(-1.5f, 0.25f);
        // The movement since the last frame in world units: -1.5 - (-2) = 0.5 and 0.25 - 0 = 0.25.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), moves[1], new Vector3Comparer(1e-4f));
        // One event object lives through the gesture, so a handler that keeps it sees its fields
        // change.
        Assert.Same(down, _m.currentEvent);
    }

    [Fact]
    public void MessagesGoToTheObjectUnderTheFingerAndToThePressedOneWhenItLeftIt()
    {
        _s.Down(-2, 0);
        Assert.Equal("OnDown,OnMove", Log(_a));
        _s.Down(2, 0);
        _s.Up(2, 0);
        // Released on B: up to B and to A, no click for either.
        Assert.Equal("OnDown,OnMove,OnMove,OnUp", Log(_a));
        Assert.Equal("OnMove,OnUp", Log(_b));
    }

    /// <summary>
    /// The first row passes. Each other row breaks one limit: held 0.6 s against 0.5, held 0.3 s
    /// against 0.2, and a move limit of 0.1, too small for the shift made at the release.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 10000f, true)]
    [InlineData(0.6f, 0.5f, 10000f, false)]
    [InlineData(0.3f, 0.2f, 10000f, false)]
    [InlineData(0.3f, 0.5f, 0.1f, false)]
    public void AClickNeedsAQuickReleaseOnThePressedObjectWithinTheMoveLimit(float heldSeconds, float clickDelta, float moveLimit, bool click)
    {
        _m.clickDelta = clickDelta;
        _m.clickMoveValid = moveLimit;
        _s.Down(-2.3f, 0);
        int frames = (int)MathF.Round(heldSeconds * 60);
        // Starts at 1 because the press above was the first frame: 0.3 s is 18 frames, one press
        // and 17 held, and then the release.
        for (int i = 1; i < frames; i++) _s.Down(-2.3f, 0);
        // Half a unit from the press but still on A, so the move limit is tested without leaving
        // the object.
        _s.Up(-1.8f, 0);
        Assert.Equal(click, _a.Got.Any(g => g.StartsWith("OnClick")));
        // The up is sent last whether or not the click was granted.
        Assert.EndsWith("OnUp:touch", _a.Got[^1]);
    }

    [Fact]
    public void WithAMessageReceiverTheSpritesGetNothing()
    {
        var receiver = new SceneObject("Receiver", _s.Engine).AddComponent<MessageLog>();
        _m.messageReceiver = receiver.SceneObject;
        _s.Down(-2, 0);
        _s.Up(-2, 0);
        Assert.Empty(_a.Got);
        // The receiver gets the same sequence the sprite would have had, click included.
        Assert.Equal("OnDown,OnMove,OnClick,OnUp", Log(receiver));
    }

    [Fact]
    public void SubscribedEventsReplaceOnlyTheirOwnMessages()
    {
        int clicks = 0;
        _m.OnClick += _ => clicks++;
        _s.Down(-2, 0);
        _s.Up(-2, 0);
        Assert.Equal(1, clicks);
        // The click is missing here because its event has a subscriber; the other three still
        // travel as messages.
        Assert.Equal("OnDown,OnMove,OnUp", Log(_a));
    }

    [Fact]
    public void TheLayerMaskAloneChoosesTheCollider()
    {
        _b.SceneObject.Layer = 5;
        // A stays on its former layer, so a press on it hits nothing although its collider is
        // there.
        _m.layerMask = LayerMask.Of(5);
        _s.Down(-2, 0);
        _s.Up(-2, 0);
        Assert.Empty(_a.Got);
        _s.Down(2, 0);
        Assert.Equal("OnDown,OnMove", Log(_b));
    }

    [Fact]
    public void FramesWithTwoFingersAreSkippedAndALostReleaseIsReplacedByTheNextPress()
    {
        _s.Fingers((-2, 0));
        _s.Fingers((-2, 0), (2, 0));
        // The count drops from two touches to none, so the manager sees no single-finger release
        // and the gesture on A stays open.
        _s.Fingers();
        _s.Step();
        Assert.Equal("OnDown,OnMove", Log(_a));
        Assert.True(_m.isTouchDown);
        // The new press takes over the open gesture, and B gets a complete sequence of its own.
        _s.Fingers((2, 0));
        _s.Fingers();
        Assert.Equal("OnDown,OnMove,OnClick,OnUp", Log(_b));
        Assert.False(_m.isTouchDown);
        Assert.Null(_m.currentEvent);
    }

    [Fact]
    public void APressOverTheUiStartsNoGesture()
    {
        // The panel is 200 pixels square and centred on A's place on the screen, so the press is
        // over both.
        _s.UiPanel(TouchScene.ToScreen(-2, 0) - new Vector2(100, 100), new Vector2(200, 200));
        _s.Down(-2, 0);
        _s.Up(-2, 0);
        Assert.Empty(_a.Got);
        // With the check off, the same press at the same place reaches A through the panel.
        _m.isCheckOnUGUI = false;
        _s.Down(-2, 0);
        Assert.Equal("OnDown,OnMove", Log(_a));
    }

    [Fact]
    public void WithoutACameraATouchIsAClearError()
    {
        EngineObject.DestroyNow(_s.Camera.SceneObject);
        _s.Down(-2, 0);
        _s.Up(-2, 0);
        Assert.Empty(_a.Got);
        Assert.Contains(_s.Errors, e => e.Contains("SpriteLayerInputManager") && e.Contains("no camera"));
    }
}
