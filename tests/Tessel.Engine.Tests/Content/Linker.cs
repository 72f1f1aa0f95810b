using System.Numerics;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

/// <summary>A test component with every kind of member a scene file sets.</summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Linker? Partner;
    public Sprite? Picture;
    public TextAsset? Notes;
    public float Speed;
    public Vector3 Offset;
    public Color Tint;
    public string Label = "";
    public List<Transform> Points = new();
    public LogType Level { get; set; }

    /// <summary>The speed as seen when the component was created (values must be set by then).</summary>
    public float SpeedAtCreate = -1;

    protected internal override void OnCreate() => SpeedAtCreate = Speed;

    public static void Register() => ComponentTypes.Register<Linker>();
}
