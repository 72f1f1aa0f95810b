using Tessel.Engine;

namespace Tessel.Update;

/// <summary>Runs a task and every task it yields as one, so an exception at any depth ends the whole with one report.</summary>
static class OperationGuard
{
    /// <summary>
    /// Steps <paramref name="root"/> and the routines it yields (depth first, at once, as the engine would) and hands
    /// other yields to the engine; an exception anywhere stops all of them and goes to <paramref name="failed"/>.
    /// </summary>
    public static IEnumerator<object?> Run(IEnumerator<object?> root, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator<object?>>();
        stack.Push(root);
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                object? y = null;
                Exception? error = null;
                try
                {
                    more = top.MoveNext();
                    if (more) y = top.Current;
                }
                catch (Exception e)
                {
                    error = e;
                    more = false;
                }
                if (error != null)
                {
                    failed(error);
                    yield break;
                }
                if (!more)
                {
                    stack.Pop().Dispose();
                    continue;
                }
                if (y is IEnumerator<object?> sub)
                {
                    stack.Push(sub);
                    continue;
                }
                yield return y;
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                try { stack.Pop().Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>The one log line of a failure: the operation, the error's kind and its text (which names the file).</summary>
    public static string Describe(string operation, string app, Exception e) =>
        "AppUpdateAndDownloader>> " + operation + "(" + app + ") failed: " + e.GetType().Name + ": " + e.Message;
}
