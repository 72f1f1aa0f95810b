using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Promo;

/// <summary>The more-games preview configuration (JSON): the button picture and the apps whose icons cycle.</summary>
public sealed class AppClass
{
    /// <summary>The button picture's name in the built-in resource folder.</summary>
    public string btn_img { get; set; } = "";
    /// <summary>A second button picture.</summary>
    public string secondary_btn_img { get; set; } = "";
    /// <summary>The default app icon.</summary>
    public string default_app_icon { get; set; } = "";
    /// <summary>The apps, in cycling order.</summary>
    public List<AppIcon> apps { get; set; } = new();

    /// <summary>Reads a configuration; null for an empty text.</summary>
    public static AppClass? Parse(string? json) =>
        string.IsNullOrWhiteSpace(json) ? null : JsonSerializer.Deserialize(json, AppClassJson.Default.AppClass);
}

/// <summary>The reader of <see cref="AppClass"/>, made at build time (the native program has no run-time serializer).</summary>
[JsonSerializable(typeof(AppClass))]
internal sealed partial class AppClassJson : JsonSerializerContext;
