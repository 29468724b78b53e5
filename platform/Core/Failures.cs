namespace Platform;

/// <summary>The engine's calls into a component, as a failure is filed under them.</summary>
public enum Hook { Create, Enable, Start, PhysicsStep, Update, LateUpdate, Disable, Destroy, Trigger, Collision, DelayedCall, Routine }

/// <summary>
/// What happens when a component throws. The first failure of each component and hook is logged with its trace;
/// later ones are only counted. A component that fails on <see cref="SwitchOffAfterFrames"/> frames in a row is
/// switched off, and the player is told once. "In a row" means no call of a failing hook worked in between: a
/// physics step that throws on every step is a run even over the frames that take no step, and a hook that
/// fails now and then is not. A broken component then costs one trace and one notice, not sixty
/// traces a second, and the rest of the game goes on. (A scene whose build throws is handled by
/// <see cref="Engine.Swap"/>: it goes to <see cref="Engine.FallbackScene"/>.)
/// </summary>
public static class Failures
{
    public const int SwitchOffAfterFrames = 30;

    /// <summary>Files a failure of <paramref name="c"/>'s <paramref name="hook"/>; a call with no owner is only logged.</summary>
    public static void Report(Component? c, Hook hook, Exception e)
    {
        if (c == null)
        {
            Log.Error($"call failed in {hook}: {e}");
            return;
        }
        var f = c.failures ??= new Record();
        int bit = 1 << (int)hook;
        if ((f.Traced & bit) == 0)
        {
            f.Traced |= bit;
            Log.Error($"{c} failed in {hook}: {e}");
        }
        else f.Untraced++;

        f.Failing |= bit;
        int frame = Time.FrameCount;
        if (frame == f.LastFrame) return;
        f.Streak++;
        f.LastFrame = frame;
        if (f.Streak < SwitchOffAfterFrames || !c.Enabled) return;
        Log.Error($"{c} switched off: it failed on {f.Streak} frames in a row ({f.Untraced} failures after the first traces were only counted)");
        if (!f.Told)
        {
            f.Told = true;
            Notices.Show($"{c.GetType().Name} stopped working and was switched off; see the log.");
        }
        f.Streak = 0;
        f.Failing = 0;
        c.Enabled = false;
        // Its delayed calls and routines would go on failing for a component that no longer runs.
        c.CancelInvoke();
        c.StopAllRoutines();
    }

    /// <summary>A call of <paramref name="hook"/> worked: a run of its failures is over.</summary>
    internal static void Worked(Component c, Hook hook)
    {
        if (c.failures is { } f && (f.Failing & (1 << (int)hook)) != 0)
        {
            f.Failing = 0;
            f.Streak = 0;
        }
    }

    /// <summary>Failures of a component not written out with a trace (0 when it never failed twice).</summary>
    public static int Untraced(Component c) => c.failures?.Untraced ?? 0;

    /// <summary>Logs, when a failing component leaves, how many of its failures were only counted.</summary>
    internal static void Leave(Component c)
    {
        if (c.failures is { Untraced: > 0 } f) Log.Error($"{c} failed {f.Untraced} more times after its first traces");
    }

    internal sealed class Record
    {
        /// <summary>Hooks that have had their trace logged, and hooks failing in the current run (bits by <see cref="Hook"/>).</summary>
        public int Traced, Failing;
        public int Untraced, Streak, LastFrame = int.MinValue;
        public bool Told;
    }
}
