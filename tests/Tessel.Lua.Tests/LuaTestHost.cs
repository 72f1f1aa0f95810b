/*
 * Builds the environment that the Lua tests run in: a temporary headless engine, a Lua state, and
 * a scene object whose component is handed to the task runner. The constructor loads the assertion
 * helpers before it invokes the caller's class registration, so chunks can use both once it
 * returns. Failures that the engine logs instead of throwing gather in Messages, and tests check
 * them through Errors.
 */
using Tessel.Engine;

namespace Tessel.Lua.Tests;

/// <summary>A headless engine with one Lua state and a host object; collects the log and runs Lua chunks.</summary>
public sealed class LuaTestHost : IDisposable
{
    public LuaTestHost(Action<ClassRegistry>? register = null)
    {
        Host = HeadlessHost.CreateTemporary();
        // Subscribed before the state and host object exist, so messages logged during their
        // set-up are collected too. The lock keeps handlers running on different threads from
        // adding at once.
        Host.Engine.Log.MessageLogged += m => { lock (Messages) Messages.Add(m); };
        State = new LuaState();
        HostObject = new SceneObject("[LuaHost]", Host.Engine);
        HostComponent = HostObject.AddComponent<TestHostComponent>();
        Tasks = new LuaTaskRunner(State, HostComponent);
        State.DoString(Asserts, "asserts");
        register?.Invoke(State.Classes);
    }

    // Small assertion helpers the Lua test chunks use.
    const string Asserts = """
        function assert_eq(actual, expected, what)
          if actual ~= expected then
            error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
          end
        end
        function assert_near(actual, expected, what)
          if math.abs(actual - expected) > 1e-4 then
            error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
          end
        end
        function assert_error(f, text)
          local ok, err = pcall(f)
          if ok then error("expected an error containing '" .. text .. "'", 2) end
          if not string.find(tostring(err), text, 1, true) then
            error("expected an error containing '" .. text .. "', got: " .. tostring(err), 2)
          end
          return err
        end
        """;

    public HeadlessHost Host { get; }
    public LuaState State { get; }
    public SceneObject HostObject { get; }
    public TestHostComponent HostComponent { get; }
    public LuaTaskRunner Tasks { get; }
    public List<LogMessage> Messages { get; } = new();

    /// <summary>
    /// The filter runs anew on each enumeration, so a test also sees errors logged since its last
    /// check.
    /// </summary>
    public IEnumerable<LogMessage> Errors => Messages.Where(m => m.Type >= LogType.Error);

    /// <summary>Runs a chunk; a Lua error fails the test with its traceback.</summary>
    public object?[] Run(string lua) => State.DoString(lua, "test");

    public void Dispose()
    {
        // The state closes while the engine that owns its host component still exists.
        State.Dispose();
        Host.Dispose();
    }

    public sealed class TestHostComponent : Component { }
}
