namespace Tessel.Engine;

/// <summary>A component that answers messages by name itself (a script component forwarding to its script).</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the message if it has a receiver for it; returns whether it did.</summary>
    bool ReceiveMessage(string method, object? argument, bool hasArgument);
}
