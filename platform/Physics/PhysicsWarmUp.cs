using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The physics' hottest methods are marked for full optimisation, which the ahead-of-time compiler leaves out:
/// each is compiled the first time it runs, and the first steps of a drive stopped for tens of milliseconds for
/// it. Once a run, a background thread compiles them while the first scene loads.
/// </summary>
internal static class PhysicsWarmUp
{
    static int started;

    public static void Start()
    {
        // Code compiled to native ahead of time (the Linux package) has nothing left to warm up.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(CompileAll) { IsBackground = true, Name = "physics warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static bool stepped;

    /// <summary>
    /// Steps a throw-away engine world with a box falling on a box and on a triangle, once a run: the engine's
    /// own first step costs several milliseconds of one-off work, which is better spent while a scene loads.
    /// </summary>
    public static void StepScratchWorld()
    {
        if (stepped) return;
        stepped = true;
        try { StepBoxes(); }
        catch (Exception e) { Log.Warn($"physics: the warm-up step failed ({e.GetType().Name}: {e.Message}); the first step does that work instead"); }
    }

    static void StepBoxes()
    {
        var world = new World();
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.MotionType = MotionType.Static;
        var mesh = TriangleMesh.Create<Vector3>(new[] { new Vector3(-5, 0.6f, -5), new Vector3(-5, 0.6f, 5), new Vector3(5, 0.6f, -5) }, new[] { 0, 1, 2 }, ignoreDegenerated: false);
        floor.AddShape(new TriangleShape(mesh, 0), MassInertiaUpdateMode.Preserve);
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0, 1.2f, 0);
        box.Velocity = new JVector(0.5f, -1f, 0);
        for (int i = 0; i < 4; i++) world.Step(1f / 120f, false);
        world.Clear();
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "runs only where code is compiled at run time, never in a trimmed native build")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "as above")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "as above")]
    static void CompileAll()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(PhysicsWorld).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all))
            {
                if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                // A method the runtime cannot compile ahead of its first call is compiled then, as before.
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException) { }
            }
        }
    }
}
