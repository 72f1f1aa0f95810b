using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders; each mirrors the CPU reference program of the same name.</summary>
public static class GlslSources
{
    /// <summary>The vertex stage of most programs: positions come already in the space of the matrix in force.</summary>
    /// <remarks>Few outputs on purpose: a software GPU interpolates every one of them for every pixel.</remarks>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage of the clipping programs: also the world position and the position in the object's own space.</summary>
    public const string ClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _WorldToLocal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        out vec3 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            fragLocal = (_WorldToLocal * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;

        """;

    /// <summary>Main texture x "_Color" x vertex colour.</summary>
    public const string TintedTexture = Header + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>The brush: tinted texture, pixels under "_Cutoff" alpha dropped.</summary>
    public const string Pen = Header + """
        uniform float _Cutoff;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (c.a < _Cutoff) discard;
            finalColor = c;
        }
        """;

    /// <summary>The scribble canvas: the source picture where the painted texture has alpha; without a source, the painted colour.</summary>
    public const string ScribbleCanvas = Header + """
        uniform sampler2D _SourceTex;
        uniform sampler2D _RenderTex;
        uniform sampler2D _MaskTex;
        uniform float _SourceTex_Set;
        uniform float _RenderTex_Set;
        uniform float _Alpha;
        void main()
        {
            vec4 painted = _RenderTex_Set > 0.5 ? texture(_RenderTex, fragTexCoord) : vec4(0.0);
            vec4 c = _SourceTex_Set > 0.5 ? texture(_SourceTex, fragTexCoord) : vec4(painted.rgb, 1.0);
            c.a *= painted.a * texture(_MaskTex, fragTexCoord).a * _Alpha;
            finalColor = c;
        }
        """;

    /// <summary>The line canvas: the painted texture tinted, masked and faded.</summary>
    public const string LineCanvas = Header + """
        uniform sampler2D _MaskTex;
        uniform float _Alpha;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            c.a *= texture(_MaskTex, fragTexCoord).a;
            c.a *= _Alpha;
            finalColor = c;
        }
        """;

    const string ClipCommon = Header + """
        in vec3 fragPosition;
        in vec3 fragLocal;
        bool inside(vec2 p, vec2 a, vec2 b) { return all(greaterThanEqual(p, min(a, b))) && all(lessThanEqual(p, max(a, b))); }

        """;

    /// <summary>A sprite cut to two rectangles given as world corners (min x, min y, max x, max y).</summary>
    public const string SpriteClip = ClipCommon + """
        uniform vec4 _MaskClip;
        uniform vec4 _UIClipRect;
        void main()
        {
            vec2 p = fragPosition.xy;
            if (!inside(p, _MaskClip.xy, _MaskClip.zw) || !inside(p, _UIClipRect.xy, _UIClipRect.zw)) discard;
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>A sprite cut to corners in its own space, both turned by -"_Rotation" degrees before the test.</summary>
    public const string SpriteClipLocal = ClipCommon + """
        uniform vec4 _MaskClip;
        uniform float _Rotation;
        vec2 turn(vec2 v, float c, float s) { return vec2(v.x * c - v.y * s, v.x * s + v.y * c); }
        void main()
        {
            float r = radians(-_Rotation);
            float c = cos(r), s = sin(r);
            if (!inside(turn(fragLocal.xy, c, s), turn(_MaskClip.xy, c, s), turn(_MaskClip.zw, c, s))) discard;
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>A UI graphic cut to a rectangle given as position and size in world space.</summary>
    public const string UiClip = ClipCommon + """
        uniform vec4 _UIClipRect;
        void main()
        {
            if (!inside(fragPosition.xy, _UIClipRect.xy, _UIClipRect.xy + _UIClipRect.zw)) discard;
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>The vertex source for a shader: the clipping programs need positions, the others do not.</summary>
    public static string VertexFor(Shader shader) => shader.Name is BuiltinShaders.SpriteClip or BuiltinShaders.SpriteClipLocal or BuiltinShaders.UiClip
        ? ClipVertex : Vertex;

    /// <summary>The fragment source for a shader: its own for built-in names, the tinted texture for any other.</summary>
    public static string Fragment(Shader shader) => shader.Name switch
    {
        BuiltinShaders.Pen => Pen,
        BuiltinShaders.ScribbleCanvas => ScribbleCanvas,
        BuiltinShaders.LineCanvas => LineCanvas,
        BuiltinShaders.SpriteClip => SpriteClip,
        BuiltinShaders.SpriteClipLocal => SpriteClipLocal,
        BuiltinShaders.UiClip => UiClip,
        _ => TintedTexture,
    };
}
