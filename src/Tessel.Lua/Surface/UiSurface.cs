using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>UI canvases, rectangles, images, texts, buttons, sliders, groups and pointer events.</summary>
public sealed class UiSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<UiCanvas>()
        .Class<UiRect>()
        .Class<UiGraphic>()
        .Class<UiImage>()
        .Class<UiRawImage>()
        .Class<UiText>()
        .Class<UiButton>()
        .Class<UiSlider>()
        .Class<UiGroup>()
        .Class<UiEventSystem>()
        .Class<UiRayCaster>()
        .Class<UiRayCastHit>()
        .Class<PointerEvent>()
        .Class<CanvasMode>()
        .Class<SliderDirection>()
        .Extensions(typeof(UiTweens));
}
