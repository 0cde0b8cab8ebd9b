namespace Marksman.Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path as a list of corners from the start to the end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new();
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    /// <summary>A copy of the corners (allocates; use <see cref="GetCornersNonAlloc"/> in hot code).</summary>
    public Vector3[] corners => cornerList.ToArray();
    public int cornerCount => cornerList.Count;
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }
    public void ClearCorners() { cornerList.Clear(); status = NavMeshPathStatus.PathInvalid; }

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get { float l = 0; for (int i = 1; i < cornerList.Count; i++) l += Vector3.Distance(cornerList[i - 1], cornerList[i]); return l; }
    }
}

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public bool hit;
}

/// <summary>
/// The scene's walkable ground. A scene builder makes a <see cref="NavGrid"/> and hands it to <see cref="SetGrid"/>;
/// without one every point is walkable and paths are straight lines.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    static NavigationSystem S => World.Current.System<NavigationSystem>();

    public static NavGrid? grid => S.grid;
    public static void SetGrid(NavGrid? g) => S.grid = g;

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        var g = S.grid;
        if (g is null) { hit = new NavMeshHit { position = sourcePosition, normal = Vector3.UnitY, hit = true }; return true; }
        if (!g.SamplePosition(sourcePosition, maxDistance, out var p)) { hit.position = new Vector3(float.PositiveInfinity); hit.distance = float.PositiveInfinity; return false; }
        hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = Vector3.Distance(sourcePosition, p), hit = true };
        return true;
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        bool ok = S.FindPath(sourcePosition, targetPosition, path.cornerList);
        path.status = ok ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid;
        return ok;
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) => CalculatePath(sourcePosition, targetPosition, AllAreas, path);

    /// <summary>Straight walk on the ground from <paramref name="source"/> toward <paramref name="target"/>: true (with the stop point) when blocked.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = new NavMeshHit { position = target, distance = Vector3.Distance(source, target) };
        var g = S.grid;
        if (g is null || g.LineWalkable(source, target)) return false;
        // walk in half-cell steps to the last open point
        float len = hit.distance, step = g.cellSize * 0.5f;
        var last = source;
        for (float d = step; d < len; d += step)
        {
            var p = Vector3.Lerp(source, target, d / len);
            if (!g.IsWalkable(p)) break;
            last = p;
        }
        hit = new NavMeshHit { position = last, distance = Vector3.Distance(source, last), hit = true, normal = Vec.Normalized(source - target) };
        return true;
    }
}

/// <summary>Answers path requests and moves the agents once per frame, after the Updates.</summary>
public sealed class NavigationSystem : IWorldSystem
{
    internal NavGrid? grid;
    internal readonly List<NavMeshAgent> agents = new();
    readonly List<NavMeshAgent> pending = new();

    internal bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (grid is null)
        {
            corners.Clear(); corners.Add(from); corners.Add(to);
            return true;
        }
        return grid.FindPath(from, to, corners);
    }

    internal void Request(NavMeshAgent a) { if (!pending.Contains(a)) pending.Add(a); }
    internal void Cancel(NavMeshAgent a) => pending.Remove(a);

    /// <summary>Answers every waiting request now (the frame does this itself after the Updates).</summary>
    public void Flush()
    {
        for (int i = 0; i < pending.Count; i++) if (!pending[i].destroyed) pending[i].Resolve();
        pending.Clear();
    }

    public void AfterUpdate()
    {
        Flush();
        float dt = Time.deltaTime;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.destroyed || !a.isActiveAndEnabled) continue;
            a.Step(dt);
        }
    }
}
