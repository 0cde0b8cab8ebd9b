using Marksman.Framework;
using Marksman.Game.Content;

namespace Marksman.Game.Content.Missions;

/// <summary>Life and death checks shared by the mission scripts.</summary>
static class Alive
{
    public static bool Of(GameObject? go)
    {
        if (go == null || !go.activeInHierarchy) return false;
        var cd = go.GetComponent<CharacterDamage>();
        return cd is null || cd.hitPoints > 0f;
    }

    public static bool Calm(GameObject go) => go.GetComponent<NpcBrain>() is not { alarmed: true };

    /// <summary>Kills a character as a weapon of the mission's own people would (not the player's).</summary>
    public static void Kill(GameObject victim, GameObject killer)
    {
        var cd = victim.GetComponent<CharacterDamage>();
        if (cd is null || cd.hitPoints <= 0f) return;
        var from = killer.transform.position + new Vector3(0, 1.4f, 0);
        var dir = Vec.Normalized(victim.transform.position - killer.transform.position);
        cd.ApplyDamage(cd.hitPoints + 100f, dir, from, killer.transform, false, false);
    }
}

/// <summary>One leg of a scripted walk: go to a point at a speed, then wait there, optionally playing a clip.</summary>
public readonly record struct RouteStep(Vector3 Point, float Speed, float Wait = 0f, string? Clip = null);

/// <summary>
/// Walks a character along scripted legs after a delay (a robber leaving the store, a man heading to the van).
/// Once the character is alarmed its brain takes over and this stops.
/// </summary>
public sealed class RouteWalker : Behaviour
{
    public float startDelay;
    public RouteStep[] steps = Array.Empty<RouteStep>();
    public bool loop;
    /// <summary>Keeps walking when shots fall (zombies, robots).</summary>
    public bool fearless;
    int index = -1;
    bool moving;
    float waitUntil;
    NavMeshAgent? agent;
    NpcBrain? brain;

    public bool Finished => index >= steps.Length;

    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        brain = GetComponent<NpcBrain>();
        waitUntil = Time.time + startDelay;
    }

    public override void Update()
    {
        if (agent is null || !agent.enabled || !Alive.Of(gameObject) || Finished) return;
        if (brain is { alarmed: true } && !fearless) { enabled = false; return; }
        if (moving)
        {
            if (agent.pathPending || agent.remainingDistance > 0.6f) return;
            moving = false;
            var done = steps[index];
            waitUntil = Time.time + done.Wait;
            if (brain is not null)
            {
                brain.activity = done.Clip is null ? NpcActivity.Idle : NpcActivity.Action;
                if (done.Clip is { } clip) brain.actionClip = clip;
            }
        }
        if (Time.time < waitUntil) return;
        index++;
        if (index >= steps.Length)
        {
            if (!loop) return;
            index = 0;
        }
        var s = steps[index];
        agent.speed = s.Speed;
        if (brain is not null) { brain.activity = NpcActivity.Walk; brain.walkSpeed = s.Speed; }
        agent.isStopped = false;
        agent.SetDestination(s.Point);
        moving = true;
    }
}

/// <summary>Follows another character; once close enough for long enough, kills it (zombies, robots, gangsters).</summary>
public sealed class Chaser : Behaviour
{
    public GameObject? victim;
    public float startDelay;
    public float speed = 2f;
    public float reach = 1.3f;
    public float holdTime = 1.5f;
    float closeSince = -1f;
    float nextPath;
    NavMeshAgent? agent;

    NpcBrain? brain;

    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        brain = GetComponent<NpcBrain>();
    }

    public override void Update()
    {
        if (agent is null || !Alive.Of(gameObject) || victim is null || !Alive.Of(victim)) return;
        // a chaser with a way out takes it once shots fall (the pickpocket), instead of following the victim
        if (brain is { alarmed: true, escapePoint: { } way })
        {
            agent.isStopped = false;
            agent.SetDestination(way.position);
            enabled = false;
            return;
        }
        if (Time.timeSinceLevelLoad < startDelay) return;
        var to = victim.transform.position - transform.position;
        to.Y = 0f;
        if (to.Length() <= reach)
        {
            agent.isStopped = true;
            transform.rotation = Quat.LookRotation(Vec.Normalized(to));
            if (closeSince < 0f) closeSince = Time.time;
            if (Time.time - closeSince >= holdTime) Alive.Kill(victim, gameObject);
            return;
        }
        closeSince = -1f;
        if (Time.time < nextPath) return;
        nextPath = Time.time + 0.5f;
        agent.speed = speed;
        agent.isStopped = false;
        agent.SetDestination(victim.transform.position - Vec.Normalized(to) * (reach * 0.7f));
    }
}

/// <summary>A threat with a clock: unless the attacker is dead by then, the victim dies (a hostage, a beaten farmer).</summary>
public sealed class TimedThreat : Behaviour
{
    public GameObject? attacker;
    public GameObject? victim;
    public float after = 30f;
    /// <summary>Shooting near the attacker (it is alarmed) makes it act soon.</summary>
    public bool actWhenAlarmed = true;
    /// <summary>Seconds from the alarm to the deed: the window for the next shot.</summary>
    public float reaction = 3f;
    float alarmedAt = -1f;
    bool done;

    public override void Update()
    {
        if (done || attacker is null || victim is null) return;
        if (!Alive.Of(attacker)) { done = true; enabled = false; return; }
        if (actWhenAlarmed && alarmedAt < 0f && !Alive.Calm(attacker)) alarmedAt = Time.time;
        bool alarmed = alarmedAt >= 0f && Time.time - alarmedAt >= reaction;
        if (Time.timeSinceLevelLoad < after && !alarmed) return;
        // a bullet already flying at the attacker was fired in time: the deed waits for it, as an escape does
        if (attacker.GetComponent<CharacterDamage>() is { } cd && Action_Bullet.InFlightAt(cd)) return;
        done = true;
        Alive.Kill(victim, attacker);
    }
}

/// <summary>Drives a car along way points at a speed; it stops for good when the car is wrecked.</summary>
public sealed class CarDriver : Behaviour
{
    public Vector3[] points = Array.Empty<Vector3>();
    public float speed = 8f;
    public float startDelay;
    public float turnRate = 90f;
    int index;
    float current;

    public override void Update()
    {
        if (!Alive.Of(gameObject) || index >= points.Length) return;
        if (Time.timeSinceLevelLoad < startDelay) return;
        current = Mathf.MoveTowards(current, speed, 4f * Time.deltaTime);
        var p = transform.position;
        var target = new Vector3(points[index].X, p.Y, points[index].Z);
        var to = target - p;
        float d = to.Length();
        if (d < 1.5f) { index++; return; }
        var want = Quat.LookRotation(to / d);
        transform.rotation = Quat.RotateTowards(transform.rotation, want, turnRate * Time.deltaTime);
        transform.position = p + transform.forward * MathF.Min(d, current * Time.deltaTime);
    }
}

/// <summary>Moves a character between a shown and a hidden spot now and then (the hostage taker at the window).</summary>
public sealed class Peekaboo : Behaviour
{
    public Vector3 shown, hidden;
    public float showTime = 3f, hideTime = 4f;
    float next;
    bool visible;

    public override void Start() { next = Time.time + hideTime; transform.position = hidden; }

    public override void Update()
    {
        if (!Alive.Of(gameObject) || Time.time < next) return;
        visible = !visible;
        next = Time.time + (visible ? showTime : hideTime);
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null && agent.enabled) agent.Warp(visible ? shown : hidden);
        else transform.position = visible ? shown : hidden;
    }
}

/// <summary>
/// The death of a car that is itself the target: once its hit points are gone it stops, a burnt-out wreck is left
/// in its place and its body-removal component counts it off (a car has no ragdoll and no dead-body template).
/// </summary>
public sealed class CarWreck : Behaviour
{
    public VehicleKind kind;
    CharacterDamage? damage;
    bool wrecked;

    static Material? burnt;

    public override void Start() => damage = GetComponent<CharacterDamage>();

    public override void Update()
    {
        if (wrecked || damage is null || damage.hitPoints > 0f) return;
        wrecked = true;
        var t = transform;
        var wreck = Vehicles.Build(name + "Wreck", kind, Color.Hex(0x2A2624), t.position, 0f, t.parent);
        wreck.transform.rotation = t.rotation;
        burnt ??= new Material(ShaderKind.Lit, Color.Hex(0x1E1B19), "burnt");
        foreach (var r in wreck.GetComponentsInChildren<MeshRenderer>())
            if (r.gameObject.name is "Glass" or "Accent" or "Lamps") r.sharedMaterial = burnt;
        var driver = GetComponent<CarDriver>();
        if (driver is not null) driver.enabled = false;
        var remove = GetComponent<RemoveBody>();
        if (remove is not null) { remove.bodyStayTime = damage.bodyStayTime; remove.enabled = true; }
    }
}
