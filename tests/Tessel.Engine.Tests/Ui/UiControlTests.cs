/*
 * Tests buttons, sliders and the drawing of UI graphics in a scene helper that each test gets
 * fresh. The control tests lay elements out in pixels, feed mouse positions and button states, and
 * read back the control's value, colour or events. Pointer input arrives in sequence, so a press
 * must be sent before its release. The last test skips input and inspects the list of overlay
 * items built for a frame.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Ui;

public sealed class UiControlTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void AButtonClicksOnlyWhileItAndItsGroupsAreInteractable()
    {
        var canvas = _s.Canvas("canvas");
        var image = _s.Image("button", canvas, 0, 0, 100, 100);
        var button = image.SceneObject.AddComponent<UiButton>();
        int clicks = 0;
        button.Clicked += _ => clicks++;

        _s.Mouse(50, 50, down: true);
        Assert.NotEqual(Color.White, image.Color); // tinted while held
        _s.Mouse(50, 50, down: false);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, image.Color);

        // The group sits on the canvas, the button's parent, so this shows that the setting
        // reaches down to children. The same press and release that clicked before must now do
        // nothing.
        canvas.SceneObject.AddComponent<UiGroup>().Interactable = false;
        _s.Mouse(50, 50, down: true);
        _s.Mouse(50, 50, down: false);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("tint changed while held")]
    [InlineData("colour set while held")]
    public void ReleasingAButtonGivesBackItsGraphicsColour(string what)
    {
        // The button must put back the colour it had, not compute it by dividing out the tint.
        // Changing the tint during the hold would make such a division wrong, and a colour set
        // during the hold must win over the remembered one.
        var canvas = _s.Canvas("canvas");
        var image = _s.Image("button", canvas, 0, 0, 100, 100);
        var button = image.SceneObject.AddComponent<UiButton>();
        // A colour whose channels do not survive a multiply and divide by the tint in floats.
        var start = new Color(0.1f, 0.7f, 0.12f, 0.9f);
        image.Color = start;
        var set = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Repeating the press lets tiny rounding errors add up, and the final comparison is exact.
        for (int i = 0; i < 20; i++)
        {
            _s.Mouse(50, 50, down: true);
            if (what == "tint changed while held") button.PressedTint = new Color(0.5f, 0.5f, 0.5f, 1f);
            if (what == "colour set while held") image.Color = set;
            _s.Mouse(50, 50, down: false);
        }
        Assert.Equal(what == "colour set while held" ? set : start, image.Color);
    }

    [Fact]
    public void ASliderClampsFollowsThePointerAndMovesItsFill()
    {
        var canvas = _s.Canvas("canvas");
        var track = _s.Image("track", canvas, 100, 100, 200, 20);
        var slider = track.SceneObject.AddComponent<UiSlider>();
        var fill = _s.Image("fill", track, 0, 0, 0, 0).Rect;
        // The centred pivot makes placement matter: widening the fill without adjusting its
        // position would spread it to both sides of the pivot.
        fill.Pivot = new Vector2(0.5f);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        // Four changes leave only two events: 2 is clamped to 1 and -1 to 0, NaN adds no event of
        // its own, and SetValueWithoutNotify changes the value silently.
        slider.Value = 2;
        slider.Value = float.NaN;
        slider.Value = -1;
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal([1f, 0f], values);
        Assert.Equal(0.5f, slider.Value);
        // The fill takes the value's share of the track: 0.5 * 200 = 100 wide, at the full height
        // of 20.
        Assert.Equal(new Vector2(100, 20), fill.Size);

        // Pressing sets the value at once; dragging follows without waiting for the drag threshold.
        _s.Mouse(150, 110, down: true);
        // The track spans x = 100 to 300, so 150 gives (150 - 100) / 200 = 0.25 and 152 gives
        // 0.26. A pointer beyond the end, at 500, is clamped to 1.
        Assert.Equal(0.25f, slider.Value, 4);
        _s.Mouse(152, 110, down: true);
        Assert.Equal(0.26f, slider.Value, 4);
        _s.Mouse(500, 110, down: true);
        Assert.Equal(1f, slider.Value);
        _s.Mouse(500, 110, down: false);
        Assert.Equal(new Vector2(200, 20), fill.Size);
        var corners = fill.GetWorldCorners();
        // Corners 0 and 2 are opposite ones, so their x values give the left and right edges; a
        // full slider covers the track exactly.
        Assert.Equal((100f, 300f), (corners[0].X, corners[2].X));
    }

    [Fact]
    public void ImagesRawImagesAndTextsDrawInHierarchyOrder()
    {
        var canvas = _s.Canvas("canvas");
        var tex = new Texture2D(4, 2, "tex");
        // The sprite takes the left 2x2 pixels of a 4x2 texture, which is half the width and the
        // full height. That is why its item has the UV rectangle 0, 0, 0.5, 1 further down.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f));
        var image = _s.Image("image", canvas, 0, 0, 50, 50);
        image.Sprite = sprite;
        image.Color = Color.Red;
        var rawObj = new SceneObject("raw", _s.Engine);
        rawObj.Transform.SetParent(canvas.Transform, false);
        var raw = rawObj.AddComponent<UiRawImage>();
        raw.Texture = tex;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var textObj = new SceneObject("label", _s.Engine);
        textObj.Transform.SetParent(canvas.Transform, false);
        var text = textObj.AddComponent<UiText>();
        text.Text = "Hello";
        text.FontSize = 48;
        var empty = _s.Image("empty", canvas, 0, 0, 0, 0); // zero size: nothing drawn

        var items = _s.Engine.GetSystem<RenderSystem>().BuildFrame().Overlay;
        // The order follows the order in which the children were added to the canvas, and
        // comparing the whole list also proves that the zero-size image gives no item.
        Assert.Equal(["image", "raw", "label"], items.Select(i => ((Component)i.Source!).Name).ToArray());
        Assert.Equal((DrawItemKind.Quad, DrawItemKind.Quad, DrawItemKind.Text), (items[0].Kind, items[1].Kind, items[2].Kind));
        Assert.Same(tex, items[0].Texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), items[0].UvRect);
        Assert.Equal(Color.Red, items[0].Color);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), items[1].UvRect);
        Assert.Equal(("Hello", 48f), (items[2].Text!.Text, items[2].Text!.FontSize));
        Assert.All(items, i => Assert.NotNull(i.Material));
        // The image's quad lands on screen pixels 0..50 through the item's matrix.
        var bl = Vector3.Transform(new Vector3(items[0].LocalRect.Min, 0), items[0].World);
        Assert.Equal(Vector3.Zero, bl);
        Assert.NotNull(empty);
    }
}
