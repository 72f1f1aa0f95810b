using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// The one seam between the engine's rendering model and a drawing library: render-texture work, texture upload and
/// drawing whole frames. The host picks one backend at start-up (<see cref="RenderSystem.UseBackend"/>).
/// </summary>
/// <remarks>
/// Every call comes on the engine's thread. Resources live in <see cref="Texture.BackendHandle"/> and
/// <see cref="Mesh.BackendHandle"/>, made lazily by the backend and disposed by the engine with their owner.
/// Matrices are System.Numerics row-vector matrices: clip = Vector4.Transform(new Vector4(p, 1), transform).
/// Render-texture pixel rows count from the bottom, like <see cref="Texture2D"/>.
/// </remarks>
public interface IRenderBackend : IDisposable
{
    /// <summary>A short name for logs ("cpu", "raylib").</summary>
    string Name { get; }

    /// <summary>True when <see cref="RenderFrame"/> draws frames (a window); false for backends that only paint render textures.</summary>
    bool DrawsFrames { get; }

    /// <summary>Brings the backend's copy of a texture up to date when <see cref="Texture.NeedsUpload"/> (then calls <see cref="Texture2D.MarkUploaded"/>).</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Fills a render texture with a colour and/or resets its depth.</summary>
    void Clear(RenderTexture target, ClearFlags flags, Color color);

    /// <summary>Draws vertices into a render texture with a material, under a transform from vertex space to clip space.</summary>
    /// <param name="target">The render texture drawn into.</param>
    /// <param name="transform">Vertex positions to clip space (usually a pixel projection).</param>
    /// <param name="kind">How the vertices make triangles.</param>
    /// <param name="vertices">The vertices.</param>
    /// <param name="material">The material with its block, and the texture drawn as "_MainTex" when set.</param>
    void DrawVertices(RenderTexture target, in Matrix4x4 transform, PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, in MaterialView material);

    /// <summary>Draws a texture over the whole of a render texture: a plain copy when no material is given.</summary>
    void Blit(Texture source, RenderTexture target, Material? material);

    /// <summary>Copies a rectangle of a render texture (x, y from its bottom-left) into a readable texture at (destX, destY).</summary>
    void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D destination, int destX, int destY);

    /// <summary>Draws a frame: each camera pass into its target or the screen, then the overlay.</summary>
    void RenderFrame(RenderFrame frame);

    /// <summary>The size a text would take, in the units of its font size.</summary>
    Vector2 MeasureText(string text, string? font, float fontSize);
}
