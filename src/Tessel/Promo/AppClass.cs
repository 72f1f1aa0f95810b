using System.Text.Json;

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
        string.IsNullOrWhiteSpace(json) ? null : JsonSerializer.Deserialize<AppClass>(json);
}
