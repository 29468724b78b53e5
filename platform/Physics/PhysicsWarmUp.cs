using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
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

    // ---- room made up front in a new world ----

    /// <summary>Throw-away balls, plates per ball and breaking pairs of the first step's warm-up.</summary>
    const int WarmBalls = 16, WarmPlates = 16, WarmPairs = PhysicsWorld.ReservedContactPairs;

    /// <summary>
    /// One step of a throw-away crash in the new, still empty engine world: a row of fast balls swept into stacks
    /// of thin plates, and a bundle of contact pairs that break at once. The lists the engine grows the first
    /// time one step meets that many swept hits, new pairs and broken ones keep their room, and its pools keep
    /// what the crash gave back, so the first real crash of a drive allocates none of that.
    /// </summary>
    internal static void ReserveStepRoom(World world)
    {
        var made = new List<RigidBody>(WarmBalls + 3);
        // Far below anything a level builds; everything is removed again before the world is handed out.
        var at = new JVector(0f, -5000f, 0f);
        var plates = world.CreateRigidBody();
        made.Add(plates);
        for (int k = 0; k < WarmBalls; k++)
            for (int j = 0; j < WarmPlates; j++)
                plates.AddShape(new TransformedShape(new BoxShape(0.6f, 0.02f, 0.6f), new JVector(2f * k, -0.2f - 0.05f * j, 0f)), MassInertiaUpdateMode.Preserve);
        plates.Position = at;
        plates.MotionType = MotionType.Static;
        for (int k = 0; k < WarmBalls; k++)
        {
            var ball = world.CreateRigidBody();
            made.Add(ball);
            ball.AddShape(new SphereShape(0.1f));
            ball.Position = at + new JVector(2f * k, 0f, 0f);
            ball.AffectedByGravity = false;
            ball.EnableCcd = true;
            ball.Velocity = new JVector(0f, -150f, 0f);
        }
        // Two boxes sunk into each other: their own pair goes through the engine's full penetration test.
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        made.Add(a);
        made.Add(b);
        a.AddShape(new BoxShape(1f));
        b.AddShape(new BoxShape(1f));
        a.Position = at + new JVector(-50f, 0f, 0f);
        b.Position = at + new JVector(-50f, 0.9f, 0.1f);
        // Keys far above any shape id the engine hands out; with no contact in them they all break in the step.
        for (int i = 0; i < WarmPairs; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i, ulong.MaxValue - 2 * (ulong)i - 1, a, b, out _);
        world.Step(0.01f, false);
        foreach (var body in made) world.Remove(body);
    }

    // ---- room in a body's own engine sets ----

    // The engine grows a body's sets of contacts and connections, and its island's set of bodies, inside the
    // step, the first time the body touches more than they hold; it has no call to size them. They are reached
    // directly and sized when the body is made. An engine without these fields only loses the room (logged once).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    static bool roomLost;

    /// <summary>False once the engine turned out to lack the sets <see cref="ReserveBodyRoom"/> sizes.</summary>
    internal static bool BodyRoomWorks => !roomLost;

    /// <summary>Room for this many contacts of the body and, for a moving one, other moving bodies in touch and in its island.</summary>
    internal static void ReserveBodyRoom(RigidBody body, int contacts, int moving)
    {
        if (roomLost) return;
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            if (moving <= 0) return;
            var connections = ConnectionsOf(body);
            if (connections.Capacity < moving) connections.Capacity = moving;
            BodiesOf(body.Island).EnsureCapacity(moving);
        }
        catch (MissingMemberException e)
        {
            roomLost = true;
            Log.Warn($"physics: the engine's body sets could not be sized ({e.Message}); a first crash allocates them");
        }
    }
}
