/*
 * Records the messages a scene object receives, so that tests can compare their order and
 * arguments as plain strings; Got and Arguments grow together, one entry per message.
 */
using Tessel.Engine;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

/// <summary>Writes down every message its object gets, as "Name" or "Name:argument".</summary>
internal sealed class MessageLog : Component, IMessageReceiver
{
    public List<string> Got { get; } = new();
    public List<object?> Arguments { get; } = new();

    public bool ReceiveMessage(string method, object? argument, bool hasArgument)
    {
        Got.Add(hasArgument ? method + ":" + Describe(argument) : method);
        Arguments.Add(argument);
        return true;
    }

    /// <summary>
    /// A collider array becomes its owners' names in array order, such as "[A,Target]". An explicit
    /// null argument is written as "null", which keeps it apart from a message sent without one.
    /// </summary>
    static string Describe(object? a) => a switch
    {
        null => "null",
        SceneObject o => o.Name,
        Collider2D[] cs => "[" + string.Join(",", cs.Select(c => c.SceneObject.Name)) + "]",
        SpriteLayerInputManager.TouchEvent => "touch",
        _ => a.ToString() ?? "",
    };
}
