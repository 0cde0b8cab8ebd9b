namespace Marksman.Framework;

/// <summary>What a character is doing while nothing has alarmed it.</summary>
public enum NpcActivity { Idle, Talk, Walk, Action }

/// <summary>What an alarmed character does.</summary>
public enum NpcRole
{
    /// <summary>Panics and runs away from the danger.</summary>
    Civilian,
    /// <summary>Runs along the streets to its escape point.</summary>
    Target,
    /// <summary>Turns on the player and fires back.</summary>
    Guard,
}

/// <summary>
/// Moves, animates and arms a character. Calm, it idles, talks, walks its route (a patrol component drives the
/// agent) or plays its mission action. A shot cracking past, a body falling in sight or being hurt alarms it:
/// a target runs to its escape point, a civilian flees, an armed character that is provoked fires back.
/// </summary>
public partial class NpcBrain : Behaviour
{
    // ---- what the damage code reads and writes ----
    public bool damaged;
    public bool huntPlayer;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public bool playerIsBehind;
    public Transform? target;
    public NpcBrain? targetBrain;
    public float targetEyeHeight = 1.5f;
    public float eyeHeight = 1.6f;
    public int factionNum = 1;
    public float lastAttackTime = -16f;

    public GameObject? playerObj;
    public PlayerMotor? playerMotor;
    public WeaponInventory? weaponInventory;
    public NpcRegistry? npcRegistry;
    public bool spawned;
    public NpcSpawner? npcSpawner;
    public NavMeshAgent? agent;
    public NpcAttack? attack;
    public List<Collider> colliders = new();
    /// <summary>The character's damage component (hit points), set by the character builder.</summary>
    public ICharacterDamage? characterDamage;

    // ---- behaviour tunables ----
    public NpcRole role = NpcRole.Civilian;
    public NpcActivity activity = NpcActivity.Idle;
    /// <summary>Clip played for <see cref="NpcActivity.Action"/> (and for Talk when set).</summary>
    public string actionClip = "talk";
    /// <summary>Whom to face while talking.</summary>
    public Transform? talkPartner;
    public Transform? escapePoint;
    /// <summary>An armed character that is alarmed (not only provoked) starts hunting the player.</summary>
    public bool huntWhenAlarmed;
    public float walkSpeed = 1.6f;
    public float runSpeed = 5.2f;
    public float fleeDistance = 30f;
    public float turnSpeed = 240f;

    // ---- state ----
    public bool alarmed;
    public Vector3 threatPosition;
    public bool reachedEscape;
    float seenAttackTime = -16f;
    float nextFleeTime;

    public bool Fighting => attack is not null && attack.enabled && (damaged || huntPlayer) && target is not null;

    public override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        FindPresentation();
        attack ??= GetComponent<NpcAttack>();
        characterDamage ??= GetComponent<ICharacterDamage>();
        if (colliders.Count == 0) colliders.AddRange(GetComponentsInChildren<Collider>());
    }

    public override void Start()
    {
        npcRegistry = NpcRegistry.Current;
        npcRegistry.Register(this);
        FindPlayer();
        if (agent is not null) agent.speed = walkSpeed;
    }

    void FindPlayer()
    {
        var registry = npcRegistry ?? NpcRegistry.Current;
        playerMotor ??= registry.Player;
        if (playerMotor is not null) playerObj ??= playerMotor.gameObject;
        weaponInventory ??= registry.Inventory;
    }

    /// <summary>Something frightening happened at <paramref name="source"/>.</summary>
    public void Alarm(Vector3 source)
    {
        if (!enabled) return;
        threatPosition = source;
        if (alarmed) return;
        alarmed = true;
        Shout();
        if (huntWhenAlarmed && attack is not null) ProvokeByPlayer();
        if (role == NpcRole.Target && escapePoint is not null) RunTo(escapePoint.position);
        else if (!Fighting) Flee();
    }

    /// <summary>Alarms the character as if the player's shot had cracked past it (scene bindings, scenario scripts).</summary>
    public void AlarmByPlayer()
    {
        FindPlayer();
        Alarm(playerObj is not null ? playerObj.transform.position : transform.position - transform.forward * 10f);
    }

    /// <summary>Turns the character on the player (as the damage code does when the player hurts it).</summary>
    public void ProvokeByPlayer()
    {
        FindPlayer();
        if (playerObj is null) return;
        target = playerObj.transform;
        targetEyeHeight = 1.5f;
        huntPlayer = true;
        playerAttacked = true;
    }

    public bool CanSee(Vector3 point, float range)
    {
        Vector3 eye = transform.position + new Vector3(0f, eyeHeight, 0f);
        Vector3 d = point + new Vector3(0f, 0.8f, 0f) - eye;
        float dist = d.Length();
        if (dist > range) return false;
        if (dist < 3f) return true; // close by, it is felt if not seen
        if (Vector3.Dot(transform.forward, d / dist) < -0.2f) return false;
        return !Physics.Linecast(eye, eye + d * 0.97f, 1 << Layers.Default);
    }

    public override void Update()
    {
        if (lastAttackTime > seenAttackTime)
        {
            seenAttackTime = lastAttackTime;
            Alarm(target is not null ? target.position : transform.position - transform.forward * 5f);
        }
        UpdatePlayerBehind();

        if (Fighting) Fight();
        else if (alarmed) Run();
        else Calm();
        Animate();
    }

    void UpdatePlayerBehind()
    {
        if (playerObj is null) { playerIsBehind = false; return; }
        Vector3 to = playerObj.transform.position - transform.position;
        to.Y = 0f;
        playerIsBehind = to.LengthSquared() > 1e-6f && Vector3.Dot(transform.forward, Vec.Normalized(to)) < -0.5f;
    }

    void Fight()
    {
        if (agent is not null && agent.enabled) agent.isStopped = true;
        FaceTowards(target!.position);
        attack!.Tick(target, targetEyeHeight);
    }

    void Run()
    {
        if (agent is null || !agent.enabled) return;
        agent.speed = runSpeed;
        if (role == NpcRole.Target && escapePoint is not null)
        {
            if (!agent.pathPending && agent.remainingDistance < 0.8f) reachedEscape = true;
            return;
        }
        // a fleeing civilian keeps picking a spot away from the danger until it is far enough
        if (!agent.pathPending && agent.remainingDistance < 1f && Time.time >= nextFleeTime) Flee();
    }

    void Flee()
    {
        nextFleeTime = Time.time + 2f;
        Vector3 away = transform.position - threatPosition;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = -transform.forward;
        away = Vec.Normalized(away);
        // turn a little each time so a dead end does not pin the character
        float yaw = Random.Range(-35f, 35f);
        away = Vector3.Transform(away, Quat.Euler(0f, yaw, 0f));
        RunTo(transform.position + away * fleeDistance);
    }

    void RunTo(Vector3 point)
    {
        if (agent is null || !agent.enabled) return;
        agent.speed = runSpeed;
        agent.isStopped = false;
        agent.SetDestination(point);
    }

    void Calm()
    {
        switch (activity)
        {
            case NpcActivity.Talk:
                if (talkPartner is not null) FaceTowards(talkPartner.position);
                break;
            case NpcActivity.Walk:
                if (agent is not null) agent.speed = walkSpeed;
                break;
        }
    }

    void FaceTowards(Vector3 point)
    {
        Vector3 d = point - transform.position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-4f) return;
        var want = Quat.LookRotation(Vec.Normalized(d), Vector3.UnitY);
        transform.rotation = Quat.RotateTowards(transform.rotation, want, turnSpeed * Time.deltaTime);
    }

    /// <summary>The clip the character's state calls for; the animation code plays it.</summary>
    public string WantedClip(float speed)
    {
        if (Fighting) return "aim";
        if (speed > 0.2f) return speed > walkSpeed * 1.6f ? (alarmed && role == NpcRole.Civilian ? "panic" : "run") : "walk";
        if (alarmed) return role == NpcRole.Civilian ? "handsup" : "idle";
        return activity switch
        {
            NpcActivity.Talk => "talk",
            NpcActivity.Action => actionClip,
            _ => "idle",
        };
    }

    /// <summary>Silences the character's voice (it died).</summary>
    public void StopVoice() => SilenceVoice();

    /// <summary>Switches the character's animation on (playing "idle" where clips are played by name) or off.</summary>
    public void SetAnimated(bool on) => SwitchAnimation(on);

    partial void FindPresentation();
    partial void Shout();
    partial void SilenceVoice();
    partial void SwitchAnimation(bool on);
    partial void Animate();

    public override void OnDisable()
    {
        if (agent is not null && agent.enabled) agent.isStopped = true;
    }
}
