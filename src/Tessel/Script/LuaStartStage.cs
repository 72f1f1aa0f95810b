namespace Tessel.Script;

/// <summary>Where a script host's start is: begun (the entry script is about to run), started, or failed.</summary>
internal enum LuaStartStage { Beginning, Started, Failed }
