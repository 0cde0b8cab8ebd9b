/*
 * Checks path finding and agent movement on a small grid of open ground with one square building
 * in the middle. Town builds that grid and hands it to the static NavMesh. Tests then either query
 * NavMesh directly or give a NavMeshAgent a destination and run host frames until it has moved.
 * One test leaves Town out to see how an agent walks with no grid.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Navigation;

public class NavigationTests
{
    // a 60 x 60 m block of open ground with a 20 x 20 m building in the middle
    static NavGrid Town()
    {
        var g = new NavGrid(new Vector3(-30, 0, -30), new Vector3(30, 0, 30), 1f);
        g.AddObstacle(new Vector3(0, 0, 0), new Vector2(20, 20));   // added first on purpose: order must not matter
        g.AddWalkable(new Vector3(0, 0, 0), new Vector2(60, 60));
        // NavMesh holds the grid statically, so path queries and agents use it without being given
        // it. It is also returned, so tests can ask it directly whether a point or a line is
        // walkable.
        NavMesh.SetGrid(g);
        return g;
    }

    [Fact]
    public void A_path_goes_around_a_building_with_few_corners()
    {
        using var host = new HeadlessHost();
        var g = Town();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -20), new Vector3(0, 0, 20), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(new Vector3(0, 0, -20), c[0]);
        Assert.Equal(new Vector3(0, 0, 20), c[^1]);
        // The count includes both end points, so this allows one to three turns.
        Assert.InRange(c.Length, 3, 5);
        // Checks each leg by itself, because a short corner list with the right ends could still
        // cut through a wall.
        for (int i = 1; i < c.Length; i++) Assert.True(g.LineWalkable(c[i - 1], c[i]), $"leg {i} cuts through the building");
        // shortest way round a 20 m block from 10 m off its face: about 2 × √(10² + 10.3²) + 20.6
        Assert.InRange(path.length, 45f, 52f);
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -20), new Vector3(0, 0, 0), NavMesh.AllAreas, path)); // deep in the building
    }

    [Fact]
    public void Straight_line_when_nothing_is_in_the_way_and_sampling_snaps_to_open_ground()
    {
        using var host = new HeadlessHost();
        Town();
        var path = new NavMeshPath();
        // Both points lie south of the building, whose near face is at z = -10, so the path is
        // just its start and its end.
        Assert.True(NavMesh.CalculatePath(new Vector3(-20, 0, -20), new Vector3(20, 0, -25), NavMesh.AllAreas, path));
        Assert.Equal(2, path.cornerCount);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -9.8f), out var hit, 2f));   // just inside the wall
        Assert.True(hit.position.Z < -10f && hit.position.Z > -10.5f && MathF.Abs(hit.position.X) < 0.05f, $"sampled {hit.position}");
        // The sample point is 0.2 m inside the face and the hit lies at most 0.5 m outside it,
        // which gives 0.2 to 0.7 m.
        Assert.InRange(hit.distance, 0.2f, 0.7f);
        // From the centre the nearest open ground is 10 m away, far beyond the 2 m search radius.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 2f));
    }

    [Fact]
    public void Path_requests_are_answered_within_the_frame()
    {
        using var host = new HeadlessHost();
        Town();
        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(0, 0, -20);
        var agent = walker.AddComponent<NavMeshAgent>();
        host.RunFrame();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        agent.SetDestination(new Vector3(0, 0, 20));
        Assert.True(agent.pathPending);
        Assert.Equal(40f, agent.remainingDistance, 3);   // straight estimate while pending
        host.RunFrame();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The answered path replaces the 40 m straight estimate with the longer way round the
        // building.
        Assert.InRange(agent.remainingDistance, 44f, 52f);
        agent.ResetPath();
        Assert.False(agent.hasPath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_walks_around_the_building_to_its_way_point(bool autoBraking)
    {
        using var host = new HeadlessHost();
        var g = Town();
        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(0, 0, -20);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.autoBraking = autoBraking;
        agent.speed = 5f;
        agent.SetDestination(new Vector3(0, 0, 20));
        var planned = new NavMeshPath();
        // Planned separately from the agent, so the direction of the last leg is still known once
        // the agent has used up its own path.
        NavMesh.CalculatePath(walker.transform.position, new Vector3(0, 0, 20), planned);
        var lastLeg = Vector3.Normalize(planned.corners[^1] - planned.corners[^2]);
        float topSpeed = 0f, lastSpeedNearEnd = -1f;
        // The condition is evaluated as the frames run, so it also serves as a probe: it checks
        // the ground under the walker and records speeds on the way. The limit of 60 * 30 frames
        // is 30 seconds at 60 frames a second.
        int frames = host.RunUntil(() =>
        {
            Assert.True(g.IsWalkable(walker.transform.position), $"walked into the building at {walker.transform.position}");
            float s = agent.velocity.Length();
            topSpeed = MathF.Max(topSpeed, s);
            // The starting value of -1 marks "not recorded yet", so just the first speed seen
            // within 0.6 m of the goal is kept.
            if (!agent.pathPending && agent.remainingDistance < 0.6f && lastSpeedNearEnd < 0f) lastSpeedNearEnd = s;
            return !agent.pathPending && agent.remainingDistance < 0.5f;
        }, 60 * 30, "agent reaches the way point");
        Assert.True(Vector3.Distance(walker.transform.position, new Vector3(0, 0, 20)) < 0.5f);
        Assert.InRange(topSpeed, 4.9f, 5.01f);
        Assert.InRange(frames / 60f, 9f, 13f);           // ≈ 48 m at 5 m/s plus speeding up
        if (autoBraking) Assert.True(lastSpeedNearEnd < 4f, $"no braking: {lastSpeedNearEnd}");
        else Assert.True(lastSpeedNearEnd > 4.5f, $"braked without auto braking: {lastSpeedNearEnd}");
        // it faces the way it walked its last leg
        Assert.True(Vector3.Dot(walker.transform.forward, lastLeg) > 0.95f, $"facing {walker.transform.forward}, last leg {lastLeg}");
        // An agent that failed to stop would be metres away after another second at 5 m/s.
        host.RunFor(1f);
        Assert.True(Vector3.Distance(walker.transform.position, new Vector3(0, 0, 20)) < 0.5f);
    }

    [Fact]
    public void Stopped_agents_hold_and_warped_agents_drop_their_path()
    {
        using var host = new HeadlessHost();
        Town();
        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(-20, 0, -20);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(20, 0, -20));
        host.RunFor(1f);
        agent.isStopped = true;
        host.RunFor(1f);
        // Taken a second after the stop, when any slowing down is over, so the next comparison can
        // demand exact equality.
        var held = walker.transform.position;
        host.RunFor(1f);
        Assert.Equal(held, walker.transform.position);
        agent.isStopped = false;
        host.RunFor(0.5f);
        // Moving on without a new SetDestination shows that stopping keeps the path, unlike the
        // warp below.
        Assert.True(walker.transform.position.X > held.X);
        agent.Warp(new Vector3(25, 0, 25));
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(25, 0, 25), walker.transform.position);
        // With the agent disabled, a new destination must not move the walker at all.
        agent.enabled = false;
        agent.SetDestination(new Vector3(-25, 0, 25));
        host.RunFor(1f);
        Assert.Equal(new Vector3(25, 0, 25), walker.transform.position);
    }

    [Fact]
    public void Without_a_grid_agents_walk_straight()
    {
        using var host = new HeadlessHost();
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunUntil(() => !agent.pathPending && agent.remainingDistance < 0.5f, 600, "arrives");
        // The goal lies on the x axis, so any sideways drift would show in z.
        Assert.True(MathF.Abs(walker.transform.position.Z) < 1e-3f);
    }
}
