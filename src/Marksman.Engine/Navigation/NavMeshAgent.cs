/*
 * Queues path requests with NavigationSystem and moves the object along the corners that come
 * back. SetDestination only records the target and marks it pending; after the Updates, the
 * system's Flush calls Resolve, which fills the corner list, and then Step runs with the frame
 * time. Step reads its current speed from the stored velocity and writes the new one back, so
 * speed carries over from frame to frame. SetPath, ResetPath and Warp replace or drop the path
 * directly and cancel a waiting request.
 */
namespace Marksman.Engine;

/// <summary>
/// Walks its object along a path on the scene's <see cref="NavMesh"/>: accelerates up to <see cref="speed"/>, turns
/// toward where it goes at <see cref="angularSpeed"/>, and with <see cref="autoBraking"/> slows down to stop at the
/// end. A new destination is answered in the same frame, after the Updates (<see cref="pathPending"/> until then).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool updatePosition = true, updateRotation = true;
    public float radius = 0.5f, height = 2f, baseOffset;
    public int areaMask = NavMesh.AllAreas;

    /// <summary>
    /// Corners lie at ground level, without baseOffset; Resolve subtracts the offset before
    /// searching and Step adds it back when it moves the object.
    /// </summary>
    [NotCloned] readonly List<Vector3> corners = new(16);
    /// <summary>
    /// Index of the next corner to reach; the corners before it are already passed or are the start
    /// point.
    /// </summary>
    [NotCloned] int cornerIndex;
    [NotCloned] bool pending, pathValid;
    [NotCloned] bool stopped;
    [NotCloned] Vector3 dest;
    [NotCloned] Vector3 vel;
    [NotCloned] bool registered;

    public Vector3 destination
    {
        get => dest;
        set => SetDestination(value);
    }

    /// <summary>Asks for a path to <paramref name="target"/>; the answer comes before LateUpdate of this frame.</summary>
    public bool SetDestination(Vector3 target)
    {
        // A NaN or infinite target is refused before any state changes, so the old destination and
        // path stay in use.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        dest = target;
        pending = true;
        // Request ignores an agent that already waits, so several calls in one frame cost one
        // search, made for the last target.
        World.Current.System<NavigationSystem>().Request(this);
        return true;
    }

    public bool pathPending => pending;
    public bool hasPath => pathValid && !pending && corners.Count > 0;
    public NavMeshPathStatus pathStatus => pending || pathValid ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid;
    public bool isOnNavMesh => NavMesh.grid is not { } g || g.IsWalkable(transform.position);
    public bool isPathStale => false;

    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public Vector3 velocity { get => vel; set => vel = value; }
    public Vector3 desiredVelocity => hasPath && !stopped ? Vec.Normalized(steeringTarget - transform.position) * speed : Vector3.Zero;
    public Vector3 nextPosition => transform.position;
    public Vector3 steeringTarget => hasPath && cornerIndex < corners.Count ? corners[cornerIndex] : transform.position;

    /// <summary>Distance left along the path; while a request waits, the straight distance to the destination.</summary>
    public float remainingDistance
    {
        get
        {
            if (pending) return Flat(transform.position, dest);
            if (!pathValid || corners.Count == 0) return 0f;
            var p = transform.position;
            float d = 0f;
            // Heights are ignored. From (0,0,0) with corners (3,0,4) and (3,0,10) left, this gives
            // 5 + 6 = 11.
            for (int i = cornerIndex; i < corners.Count; i++) { d += Flat(p, corners[i]); p = corners[i]; }
            return d;
        }
    }

    /// <summary>The current path (a fresh copy).</summary>
    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath { status = pathStatus };
            // The copy starts at the agent's present position and leaves out passed corners, which
            // suits SetPath, where corner 0 counts as the start.
            if (pathValid) { p.cornerList.Add(transform.position); for (int i = cornerIndex; i < corners.Count; i++) p.cornerList.Add(corners[i]); }
            return p;
        }
        set => SetPath(value);
    }

    public bool SetPath(NavMeshPath p)
    {
        World.Current.System<NavigationSystem>().Cancel(this);
        pending = false;
        corners.Clear();
        corners.AddRange(p.cornerList);
        cornerIndex = Math.Min(1, corners.Count);
        pathValid = p.status != NavMeshPathStatus.PathInvalid && corners.Count > 0;
        if (pathValid) dest = corners[^1];
        return pathValid;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath p) => NavMesh.CalculatePath(transform.position, target, areaMask, p);

    /// <summary>Puts the agent at a point at once and drops its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        var p = newPosition;
        // Snaps to walkable ground within 2 units and lifts by baseOffset; with no grid or no such
        // ground, the point is used as given.
        if (NavMesh.grid is { } g && g.SamplePosition(p, 2f, out var s)) p = s + new Vector3(0, baseOffset, 0);
        transform.position = p;
        ResetPath();
        vel = Vector3.Zero;
        return true;
    }

    public void ResetPath()
    {
        World.CurrentOrNull?.System<NavigationSystem>().Cancel(this);
        pending = false; pathValid = false;
        corners.Clear(); cornerIndex = 0;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    public override void OnEnable()
    {
        // The agent stays in the system's list while disabled, where AfterUpdate skips it, so
        // enabling it again must not add it twice.
        if (registered) return;
        World.Current.System<NavigationSystem>().agents.Add(this);
        registered = true;
    }

    public override void OnDestroy()
    {
        if (World.CurrentOrNull is not { } w) return;
        var s = w.System<NavigationSystem>();
        s.agents.Remove(this);
        s.Cancel(this);
        registered = false;
    }

    static float Flat(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    internal void Resolve()
    {
        if (!pending) return;
        pending = false;
        var from = transform.position - new Vector3(0, baseOffset, 0);
        pathValid = World.Current.System<NavigationSystem>().FindPath(from, dest, corners);
        // With two or more corners, corner 0 is the start and is skipped; a lone corner is itself
        // the goal.
        cornerIndex = corners.Count > 1 ? 1 : 0;
        if (!pathValid) corners.Clear();
    }

    internal void Step(float dt)
    {
        // The displacement is divided by dt further down, so a frame with no elapsed time must end
        // here.
        if (dt <= 0f) return;
        var t = transform;
        var pos = t.position;
        float remaining = hasPath ? remainingDistance : 0f;
        bool moving = hasPath && !stopped && remaining > MathF.Max(stoppingDistance, 1e-3f);
        float current = new Vector2(vel.X, vel.Z).Length();
        float wanted = 0f;
        if (moving)
        {
            wanted = speed;
            if (autoBraking)
            {
                // slow down to reach zero speed at the stopping distance
                float brake = MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0f, remaining - stoppingDistance));
                // From v² = 2·a·s: at acceleration 8 the cap is 4 with 1 unit left and 2 with 0.25
                // left, so a speed of 3.5 starts to fall about 0.77 units before the stop.
                wanted = MathF.Min(wanted, brake);
            }
        }
        // braking is allowed to be quicker than speeding up, so agents do not slide past their stop
        float rate = wanted < current ? MathF.Max(acceleration, 0.01f) * 2f : MathF.Max(acceleration, 0.01f);
        current = Mathf.MoveTowards(current, wanted, rate * dt);
        // At rest, it returns before position or rotation is written.
        if (!moving && current <= 1e-3f) { vel = Vector3.Zero; return; }

        Vector3 dir;
        if (moving)
        {
            float stepLen = current * dt;
            // without braking the agent goes at speed all the way and stops on the spot
            float limit = remaining - stoppingDistance;
            if (stepLen > limit) stepLen = MathF.Max(0f, limit);
            var start = pos;
            // One step may pass several corners: with 0.5 to go and a corner 0.2 away, the agent
            // lands on the corner and spends the other 0.3 toward the next.
            while (stepLen > 0f && cornerIndex < corners.Count)
            {
                var c = corners[cornerIndex];
                float d = Flat(pos, c);
                if (d <= stepLen)
                {
                    pos = new Vector3(c.X, c.Y + baseOffset, c.Z);
                    stepLen -= d;
                    cornerIndex++;
                    continue;
                }
                var to = c - pos;
                // Here d is greater than stepLen, hence above zero, as both divisions need.
                var flat = new Vector3(to.X, 0, to.Z) / d;
                float k = stepLen / d;
                pos = new Vector3(pos.X + flat.X * stepLen, pos.Y + (c.Y + baseOffset - pos.Y) * k, pos.Z + flat.Z * stepLen);
                stepLen = 0f;
            }
            // Keeps the index on the last corner, so steeringTarget and remainingDistance still
            // refer to the path's end after arrival.
            if (cornerIndex >= corners.Count) cornerIndex = corners.Count - 1;
            var moved = pos - start;
            dir = Vec.Normalized(new Vector3(moved.X, 0, moved.Z));
            // Taken from the real displacement, so it includes climbing and any shortening at the
            // stop; the next Step starts from its flat length.
            vel = moved / dt;
            if (dir == Vector3.Zero) dir = Vec.Normalized(new Vector3(vel.X, 0, vel.Z));
        }
        else
        {
            // Stopped, arrived or without a path, the agent coasts along its last flat heading
            // while the speed runs down.
            dir = Vec.Normalized(new Vector3(vel.X, 0, vel.Z));
            pos += dir * current * dt;
            vel = dir * current;
        }
        if (updatePosition) t.position = pos;
        if (updateRotation && dir != Vector3.Zero)
            t.rotation = Quat.RotateTowards(t.rotation, Quat.LookRotation(dir, Vector3.UnitY), angularSpeed * dt);
    }
}
