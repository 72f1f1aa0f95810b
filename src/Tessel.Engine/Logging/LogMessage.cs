namespace Tessel.Engine;

/// <summary>One message of the log: its text, the stack trace where it was written and its kind.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type);
