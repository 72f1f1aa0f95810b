/*
 * Checks how MaterialFile.Read turns JSON text into a material, and that values of the wrong shape
 * end in a FormatException whose message starts with the path handed in.
 */
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

public sealed class MaterialFileTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ReadsColourFloatsAndVectors()
    {
        // Left-out numbers are filled in: three colour numbers get alpha 1, and the two-number
        // vector [1, 2] becomes (1, 2, 0, 0).
        var m = MaterialFile.Read("""{ "color": [1, 0.5, 0], "floats": { "_Size": 3 }, "vectors": { "_Off": [1, 2] } }""", "m", "m.mat.json", null);
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        Assert.Equal(3f, m.GetFloat("_Size"));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 0, 0), m.GetVector("_Off"));
    }

    [Theory]
    [InlineData("""{ "floats": { "_Size": null } }""")]
    [InlineData("""{ "floats": { "_Size": "big" } }""")]
    [InlineData("""{ "color": [1, null, 1] }""")]
    [InlineData("""{ "color": "red" }""")]
    [InlineData("""{ "colors": { "_Tint": null } }""")]
    [InlineData("""{ "vectors": { "_Off": [1, null] } }""")]
    [InlineData("""{ "vectors": { "_Off": 4 } }""")]
    [InlineData("""{ "shader": 1 }""")]
    [InlineData("""{ "shader": "Tessel/Sprite", "shader": "Tessel/Sprite" }""")]
    public void BadValuesAreFormatErrorsNamingTheFile(string json)
    {
        // The name "m" and the path differ here, so the prefix check shows that the message
        // carries the path.
        var e = Assert.Throws<FormatException>(() => MaterialFile.Read(json, "m", "cards/m.mat.json", null));
        Assert.StartsWith("cards/m.mat.json: ", e.Message);
    }
}
