/*
 * Checks shader lookup and the rules by which materials store named properties. A material starts
 * from its shader's defaults and holds its own changes, while a MaterialPropertyBlock holds
 * overrides for one use. MaterialView reads the two together, the block first and then the
 * material. A property keeps one kind, such as float or texture, and using it as another kind
 * throws.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void ShadersAreFoundByNameAndAMissingOneIsNull()
    {
        foreach (var name in new[] { BuiltinShaders.Sprite, BuiltinShaders.Pen, BuiltinShaders.ScribbleCanvas, BuiltinShaders.LineCanvas, BuiltinShaders.SpriteClip, BuiltinShaders.SpriteClipLocal, BuiltinShaders.UiClip, BuiltinShaders.UnlitTexture })
            Assert.Equal(name, Shader.Find(name)?.Name);
        Assert.Null(Shader.Find("No/Such"));
        Assert.Contains("No/Such", Assert.Throws<KeyNotFoundException>(() => Shader.Get("No/Such")).Message);
        // The ! only quiets the compiler; the null still reaches the constructor, which must
        // refuse it.
        Assert.Throws<ArgumentNullException>(() => new Material(Shader.Find("No/Such")!));
    }

    [Fact]
    public void PropertiesReadBackWithDefaultsAndWrongKindsAreClearErrors()
    {
        var m = new Material(Shader.Get(BuiltinShaders.Pen));
        Assert.True(m.HasProperty("_BlendSrc"));
        Assert.False(m.HasProperty("_Nope"));
        // Nothing has been set yet, so these values come from the shader's declarations.
        Assert.Equal(5f, m.GetFloat("_BlendSrc"));
        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);

        var tex = new Texture2D();
        m.MainTexture = tex;
        m.SetColor("_Color", Color.Red);
        m.SetFloat("_BlendDst", 1);
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(Color.Red, m.Color);
        // The view turns the stored floats into blend factors: the default 5 becomes SourceAlpha
        // and the 1 set above becomes One.
        Assert.Equal((BlendFactor.SourceAlpha, BlendFactor.One), new MaterialView(m).BlendFactors);

        var e = Assert.Throws<InvalidOperationException>(() => m.SetFloat("_MainTex", 1));
        Assert.Contains("'_MainTex' is a texture", e.Message);
        Assert.Throws<InvalidOperationException>(() => m.SetTexture("_Color", tex));
        Assert.Throws<InvalidOperationException>(() => m.GetTexture("_Cutoff"));
        // Undeclared names keep the kind first stored.
        m.SetVector("_Extra", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Extra"));
        Assert.Throws<InvalidOperationException>(() => m.SetTexture("_Extra", tex));

        // The copy takes over the values set so far but keeps its own afterwards, so recolouring
        // it leaves the first material red.
        var copy = new Material(m);
        Assert.Equal(Color.Red, copy.Color);
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void PropertyBlockOverridesWithoutTouchingTheSharedMaterial()
    {
        var m = new Material(Shader.Get(BuiltinShaders.SpriteClip));
        var block = new MaterialPropertyBlock();
        block.SetVector("_MaskClip", new Vector4(0, 0, 1, 1));
        block.SetFloat("_Rotation", -30);
        var view = new MaterialView(m, block);
        Assert.Equal(new Vector4(0, 0, 1, 1), view.GetVector("_MaskClip"));
        Assert.Equal(-30f, view.GetFloat("_Rotation"));
        Assert.Equal(0f, m.GetFloat("_Rotation"));
        // The block has no shader to declare kinds, so the float stored above fixes the kind of
        // _Rotation.
        Assert.Throws<InvalidOperationException>(() => block.SetTexture("_Rotation", null));
    }
}
