/*
 * Keeps absolute due times in one shared list that a frame system, registered by the first After
 * call, scans on each tick, running the actions whose time has come.
 */
namespace Engine;

/// <summary>Calls an action after a delay in real time (ignoring the time scale), owned by no object.</summary>
public static class DelayedCall
{
    private sealed class System : IFrameSystem
    {
        public readonly List<(double at, Action action)> due = new();

        public void Tick()
        {
            if (due.Count == 0) return;
            var now = Time.realtimeSinceStartupAsDouble;
            for (int i = 0; i < due.Count; i++)
            {
                if (due[i].at > now) continue;
                var action = due[i].action;
                // Removal comes before the call, so an action that throws is not run again;
                // stepping i back makes the loop visit the entry that slid into the freed slot.
                due.RemoveAt(i--);
                try { action(); } catch (Exception e) { Debug.LogException(e); }
            }
        }

        public void Reset() => due.Clear();
    }

    private static System? _system;

    public static void After(float realSeconds, Action action)
    {
        if (_system == null)
        {
            _system = new System();
            Runtime.AddSystem(FramePhase.PostLateUpdate, -10, _system);
        }
        _system.due.Add((Time.realtimeSinceStartupAsDouble + Math.Max(0f, realSeconds), action));
    }
}
