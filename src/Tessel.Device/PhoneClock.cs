using Tessel.Engine;

namespace Tessel.Device;

/// <summary>Runs the phone's delayed answers on the main thread once per frame, by the unscaled game clock (so a window run with fixed steps repeats exactly).</summary>
public sealed class PhoneClock : EngineSystem
{
    readonly List<(double At, long Seq, Action Action)> _due = new();
    long _seq;

    /// <summary>Runs <paramref name="action"/> in the first frame <paramref name="seconds"/> of real time from now.</summary>
    public void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _due.Add((Engine.Time.UnscaledTime + Math.Max(0, seconds), _seq++, action));
    }

    /// <summary>How many answers wait.</summary>
    public int Pending => _due.Count;

    protected override void Update()
    {
        if (_due.Count == 0) return;
        double now = Engine.Time.UnscaledTime;
        var ready = _due.Where(d => d.At <= now).OrderBy(d => d.At).ThenBy(d => d.Seq).ToList();
        if (ready.Count == 0) return;
        _due.RemoveAll(d => d.At <= now);
        foreach (var d in ready)
        {
            try { d.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
