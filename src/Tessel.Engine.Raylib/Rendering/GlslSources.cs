using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders; each mirrors the CPU reference program of the same name.</summary>
public static class GlslSources
{
    /// <summary>The vertex stage shared by every program: positions come already in the space of the matrix in force.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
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

    /// <summary>The scribble canvas: the source picture where the painted texture has alpha.</summary>
    public const string ScribbleCanvas = Header + """
        uniform sampler2D _SourceTex;
        uniform sampler2D _RenderTex;
        uniform sampler2D _MaskTex;
        uniform float _MaskTex_Set;
        uniform float _Alpha;
        void main()
        {
            vec4 c = texture(_SourceTex, fragTexCoord) * _Color * fragColor;
            c.a *= texture(_RenderTex, fragTexCoord).a;
            if (_MaskTex_Set > 0.5) c.a *= texture(_MaskTex, fragTexCoord).a;
            c.a *= _Alpha;
            finalColor = c;
        }
        """;

    /// <summary>The line canvas: the painted texture tinted, masked and faded.</summary>
    public const string LineCanvas = Header + """
        uniform sampler2D _MaskTex;
        uniform float _MaskTex_Set;
        uniform float _Alpha;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (_MaskTex_Set > 0.5) c.a *= texture(_MaskTex, fragTexCoord).a;
            c.a *= _Alpha;
            finalColor = c;
        }
        """;

    /// <summary>A sprite cut to two rectangles given as world corners.</summary>
    public const string SpriteClip = Header + """
        uniform vec4 _MaskClip;
        uniform vec4 _UIClipRect;
        bool outside(vec4 r, vec2 p) { return p.x < r.x || p.y < r.y || p.x > r.z || p.y > r.w; }
        void main()
        {
            if (outside(_MaskClip, fragPosition.xy) || outside(_UIClipRect, fragPosition.xy)) discard;
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>A UI graphic cut to a rectangle given as position and size in world space.</summary>
    public const string UiClip = Header + """
        uniform vec4 _UIClipRect;
        void main()
        {
            vec2 p = fragPosition.xy;
            if (p.x < _UIClipRect.x || p.y < _UIClipRect.y || p.x > _UIClipRect.x + _UIClipRect.z || p.y > _UIClipRect.y + _UIClipRect.w) discard;
            finalColor = texture(texture0, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>The fragment source for a shader: its own for built-in names, the tinted texture for any other.</summary>
    public static string Fragment(Shader shader) => shader.Name switch
    {
        BuiltinShaders.Pen => Pen,
        BuiltinShaders.ScribbleCanvas => ScribbleCanvas,
        BuiltinShaders.LineCanvas => LineCanvas,
        BuiltinShaders.SpriteClip => SpriteClip,
        BuiltinShaders.UiClip => UiClip,
        _ => TintedTexture,
    };
}
