namespace Marksman.Game;

/// <summary>Walks a character or vehicle along its way points, from the last one back to the first.</summary>
public class Petrol : Behaviour
{
    public Transform?[] points = Array.Empty<Transform?>();
    public int destPoint;
    public NavMeshAgent? agent;

    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.autoBraking = false;
        GotoNextPoint();
    }

    public void GotoNextPoint()
    {
        if (points.Length == 0 || agent is null) return;
        var p = points[destPoint];
        if (p is not null) agent.destination = p.position;
        destPoint = (destPoint + 1) % points.Length;
    }

    public override void Update()
    {
        if (agent is null || !agent.enabled) return;
        if (!agent.pathPending && agent.remainingDistance < 0.5f) GotoNextPoint();
    }
}

/// <summary>Keeps an object (a chase camera) behind or in front of the current mission's car.</summary>
public class SmoothFollow3 : Behaviour
{
    public static SmoothFollow3? instance { get => World.CurrentOrNull?.State<ClassWide>().instance; set => World.Current.State<ClassWide>().instance = value; }
    sealed class ClassWide { public SmoothFollow3? instance; }

    public Transform?[] target_cars = Array.Empty<Transform?>();
    public int Levelid;
    public Transform? target;
    public float distance = 3f;
    public float height = 3f;
    public float damping = 5f;
    public bool smoothRotation = true;
    public bool followBehind = true;
    public float rotationDamping = 10f;

    public override void Awake() { instance = this; }

    public override void Update()
    {
        var menu = MainManager.Instance;
        if (menu is null) { Debug.LogError("SmoothFollow3: no MainManager is running"); return; }
        int levelno = menu.Levelno;
        if (levelno >= 0 && levelno <= 6) Levelid = levelno;
        if (Levelid < 0 || Levelid >= target_cars.Length || target_cars[Levelid] is null)
        {
            Debug.LogError($"SmoothFollow3: no car for Levelid {Levelid}");
            return;
        }
        target = target_cars[Levelid]!;

        Vector3 wanted = target.TransformPoint(0f, height, followBehind ? -distance : distance);
        transform.position = Vector3.Lerp(transform.position, wanted, Mathf.Clamp01(Time.deltaTime * damping));

        if (smoothRotation)
        {
            var look = Quat.LookRotation(target.position - transform.position, target.up);
            transform.rotation = Quaternion.Slerp(transform.rotation, look, Mathf.Clamp01(Time.deltaTime * rotationDamping));
        }
        else
        {
            transform.LookAt(target.position, target.up);
        }
    }
}

/// <summary>Spins its object about its own x axis by a fixed step every frame.</summary>
public class Rotate : Behaviour
{
    public override void Update() => transform.Rotate(100f, 0f, 0f);
}

#pragma warning disable CS8981 // the scene contract names these components in lower case
/// <summary>Fail trigger: a target's "Metal" collider entering it means the target got away.</summary>
public class che : Behaviour
{
    public LevelManager? levelManager;

    public override void Start() { levelManager = FindObjectOfType<LevelManager>(); }

    /// <summary>Targets let in while the bullet camera flew at them: they get away after all if the flight misses.</summary>
    readonly List<Collider> heldBack = new();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Metal")) return;
        var cd = other.GetComponentInParent<CharacterDamage>();
        // a dead target's body, or one the bullet camera is already killing, gets away from nobody
        if (cd is not null && cd.hitPoints <= 0f) return;
        if (cd is not null && Action_Bullet.InFlightAt(cd)) { if (!heldBack.Contains(other)) heldBack.Add(other); return; }
        Escaped();
    }

    public void OnTriggerStay(Collider other)
    {
        if (heldBack.Count == 0 || !heldBack.Contains(other)) return;
        var cd = other.GetComponentInParent<CharacterDamage>();
        if (cd is not null && cd.hitPoints > 0f && Action_Bullet.InFlightAt(cd)) return;
        heldBack.Remove(other);
        if (cd is null || cd.hitPoints > 0f) Escaped();
    }

    public void OnTriggerExit(Collider other) => heldBack.Remove(other);

    void Escaped()
    {
        Debug.Log("entered");
        levelManager?.Fail(MissionFailReasons.Escaped);
    }
}

/// <summary>Switches another collider on when anything enters its volume.</summary>
public class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    public void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate is not null) triggerToActivate.enabled = true;
    }
}

/// <summary>Hides its own object when a scene binding asks.</summary>
public class head : Behaviour
{
    public void OffIT() => gameObject.SetActive(false);
}
#pragma warning restore CS8981
