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
        .Class(typeof(UiRayCastHit))
        .Class<PointerEvent>()
        .Class(typeof(CanvasMode))
        .Class(typeof(SliderDirection))
        .Extensions(typeof(UiTweens));
}
