/*
 * Checks how a Petrol component leads a NavMeshAgent round its way points on a flat walkable
 * square. Make builds the host, grid, walker and points; each test then runs frames and compares
 * destPoint with the agent's destination. destPoint is already one step ahead: it names the point
 * after the one being walked to.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Mission;

public sealed class PetrolTests
{
    static (HeadlessHost host, Petrol patrol, NavMeshAgent agent) Make(params Vector3[] points)
    {
        var host = new HeadlessHost();
        var grid = new NavGrid(new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, 20f), 0.5f);
        grid.AddWalkable(Vector3.Zero, new Vector2(40f, 40f));
        NavMesh.SetGrid(grid);
        var go = new GameObject("Walker");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 4f;
        var patrol = go.AddComponent<Petrol>();
        // Filled after the component is added but before any frame runs, so the patrol finds its
        // points when it starts.
        patrol.points = points.Select((p, i) => { var w = new GameObject("P" + i); w.transform.position = p; return (Transform?)w.transform; }).ToArray();
        return (host, patrol, agent);
    }

    [Fact]
    public void APatrolWrapsFromTheLastPointToTheFirst()
    {
        var (host, patrol, agent) = Make(new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 5f), new Vector3(0f, 0f, 5f));
        using var _ = host;
        host.RunFrame();
        Assert.False(agent.autoBraking);
        Assert.Equal(1, patrol.destPoint);
        var visits = new List<int>();
        int last = patrol.destPoint;
        host.RunUntil(() =>
        {
            if (patrol.destPoint != last) { visits.Add(patrol.destPoint); last = patrol.destPoint; }
            return visits.Count >= 4;
        }, 60 * 30, "four way points");
        // The index starts at 1 and wraps after 2, as there are three points. When it reads 2 for
        // the second time, the agent is heading for points[1], which the next assert checks.
        Assert.Equal(new[] { 2, 0, 1, 2 }, visits);
        Assert.True(Vector3.Distance(agent.destination, patrol.points[1]!.position) < 0.01f);
    }

    [Fact]
    public void AOnePointPatrolKeepsRetargetingIt()
    {
        var (host, patrol, agent) = Make(new Vector3(3f, 0f, 0f));
        using var _ = host;
        host.RunFor(5f);
        // With a single point the next index wraps straight back to 0.
        Assert.Equal(0, patrol.destPoint);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(3f, 0f, 0f)) < 0.5f);
        Assert.True(Vector3.Distance(agent.destination, new Vector3(3f, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void APatrolWithoutPointsStaysPut()
    {
        var (host, patrol, agent) = Make();
        using var _ = host;
        host.RunFor(1f);
        Assert.Equal(Vector3.Zero, agent.transform.position);
        Assert.Equal(0, patrol.destPoint);
    }
}
