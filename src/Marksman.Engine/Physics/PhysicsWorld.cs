using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Marksman.Engine;

/// <summary>
/// The physics of one world: keeps Jitter2 bodies in step with colliders and rigid bodies, steps the simulation at the
/// fixed step (deterministic solver, so a seeded run repeats) and raises trigger and collision callbacks.
/// Created on first use through <c>World.Current.System&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    internal readonly JWorld jw;
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly List<PhysicsBody> statics = new(), movers = new();
    internal readonly List<CharacterJoint> joints = new();
    internal readonly Queries queries;

    /// <summary>Step on worker threads (results stay the same with the deterministic solver); off by default since
    /// waking the workers costs more than the small scenes of the game take to solve.</summary>
    public bool MultiThreaded;
    public int StepCount { get; private set; }
    public double LastStepSeconds { get; private set; }

    public PhysicsWorld()
    {
        jw = new JWorld();
        jw.Gravity = new JVector(0, -9.81f, 0);
        jw.SubstepCount = 2;
        jw.SolverIterations = (6, 4);
        jw.AllowDeactivation = true;
        jw.SolveMode = SolveMode.Deterministic;
        for (int i = 0; i < 32; i++) layerMatrix[i] = ~0u;
        pairFilter = new PairFilter(this);
        jw.BroadPhaseFilter = pairFilter;
        queries = new Queries(this);
        FillContactPools();
        foreach (var name in MissingInternals())
            Debug.LogWarning($"the physics library has no field {name} (another version?): new bodies' contact sets grow in play");
    }

    // The physics library keeps contacts and islands in pools it grows on demand, so each new most-ever number
    // of touching pairs allocates in play. A pile settled far below the town once fills those pools up front.
    bool fillingPools;

    void FillContactPools()
    {
        fillingPools = true;
        var floor = jw.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0, -10000f, 0);
        floor.MotionType = MotionType.Static;
        var pile = new RigidBody[64];
        for (int i = 0; i < pile.Length; i++)
        {
            var b = pile[i] = jw.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            // pairs of boxes, each pair standing on the floor: contacts with the floor and between boxes
            b.Position = new JVector((i % 8) * 2f - 8f, -10000f + 0.5f + 0.25f + (i / 8 % 2) * 0.5f, (i / 16) * 2f - 4f);
        }
        for (int s = 0; s < 3; s++) jw.Step(1f / 60f, false);
        foreach (var b in pile) jw.Remove(b);
        jw.Remove(floor);
        fillingPools = false;
    }

    public void Dispose() { if (!jw.IsDisposed) jw.Dispose(); }

    public Vector3 Gravity { get => P.V(jw.Gravity); set => jw.Gravity = P.J(value); }
    public int BodyCount => statics.Count + movers.Count;
}
