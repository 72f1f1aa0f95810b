namespace Tessel.Engine.Content;

/// <summary>Thrown when a scene or template file cannot be read or instantiated; the message names the file and the object.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Makes the error; the message starts with <paramref name="source"/>.</summary>
    public SceneFileException(string source, string message, Exception? inner = null) : base($"{source}: {message}", inner) => SourceName = source;

    /// <summary>The file (or bundle entry) at fault.</summary>
    public string SourceName { get; }
}
