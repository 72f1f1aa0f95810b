using Tessel.Engine.Rendering;

namespace Tessel.Engine.Content;

/// <summary>Which engine type each kind of bundle entry loads as, and the asset type names scene files may use.</summary>
public static class AssetTypes
{
    static readonly Dictionary<BundleEntryKind, Type> s_types = new()
    {
        [BundleEntryKind.Template] = typeof(SceneTemplate),
        [BundleEntryKind.Scene] = typeof(SceneFile),
        [BundleEntryKind.Texture] = typeof(Texture2D),
        [BundleEntryKind.Sprite] = typeof(Sprite),
        [BundleEntryKind.Material] = typeof(Material),
        [BundleEntryKind.AudioClip] = typeof(AudioClip),
        [BundleEntryKind.Text] = typeof(TextAsset),
        [BundleEntryKind.Bytes] = typeof(BytesAsset),
        [BundleEntryKind.Manifest] = typeof(AssetBundleManifest),
        [BundleEntryKind.Data] = typeof(DataAsset),
    };

    /// <summary>The type an entry kind loads as, or null while the engine has no such type.</summary>
    public static Type? TypeOf(BundleEntryKind kind) => s_types.TryGetValue(kind, out var t) ? t : null;

    /// <summary>True when an entry of <paramref name="kind"/> can be handed out as a <paramref name="wanted"/>.</summary>
    public static bool Fits(BundleEntryKind kind, Type wanted)
    {
        if (wanted == typeof(object) || wanted == typeof(EngineObject)) return true;
        var t = TypeOf(kind);
        if (t != null && wanted.IsAssignableFrom(t)) return true;
        // A data entry names its own type: a request for that type (or a base of it) is checked once it is read.
        if (kind == BundleEntryKind.Data && typeof(DataAsset).IsAssignableFrom(wanted)) return true;
        // A text entry serves a bytes request too (script bundles hold text entries read as bytes).
        return kind == BundleEntryKind.Text && wanted == typeof(BytesAsset);
    }

    /// <summary>The asset type of a name used in scene files ("Texture2D", "Sprite", "TextAsset"...), or null.</summary>
    public static Type? Find(string name)
    {
        foreach (var t in s_types.Values) if (t.Name == name || t.FullName == name) return t;
        return null;
    }
}
