using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The bullet camera's projectile: flies to the marker placed at the hit on the last target in slow motion,
/// spinning, and kills the target on contact.
/// </summary>
public sealed class Action_Bullet : Behaviour
{
    public float bulletSpeed;
    /// <summary>The visible bullet model, spun every frame.</summary>
    public GameObject? bulletObj;
    /// <summary>Distance from the bullet to the marker at the start of this frame.</summary>
    public float distance;
    /// <summary>The marker the bullet flies to, and the object it is attached to.</summary>
    public static GameObject? target { get => Wide.target; set => Wide.target = value; }
    public static GameObject? enemyToBeParent { get => Wide.enemyToBeParent; set => Wide.enemyToBeParent = value; }
    sealed class ClassWide { public GameObject? target, enemyToBeParent; }
    static ClassWide Wide => World.Current.State<ClassWide>();

    /// <summary>Radius of the swept contact test (kinematic pairs get no contacts from the physics step); 0 sweeps
    /// a ray. The bullet flies along the line the shot found clear, so a fat sweep would catch an arm beside it.</summary>
    public float contactRadius;
    /// <summary>Layers the swept test ignores (the player and its weapon model, trigger volumes).</summary>
    public int contactMask = Layers.ShotMask;

    bool done;
    /// <summary>The scale this flight last set: kept through a pause, so a resume carries on from it.</summary>
    float flightScale;
    /// <summary>The character the bullet flies at (none for a marker without one).</summary>
    CharacterDamage? struck;
    /// <summary>This bullet's marker and the hit point in the marker's own space, so the aim rides on the body
    /// as it moves (a second bullet's start does not move this one's aim).</summary>
    GameObject? marker;
    Vector3 markerOffset;
    /// <summary>Where the flight began, for the kill's range.</summary>
    Vector3 origin;
    /// <summary>The frame the flight began and the last frame it was held by a pause: a press on either (the
    /// shot's own click, the click on RESUME) is not a skip.</summary>
    int startFrame, heldFrame = -1;
    /// <summary>The player's controls: a press that skips is taken there, so it does not also fire or reload.</summary>
    InputMapper? controls;

    public override void Start()
    {
        origin = transform.position;
        startFrame = Time.frameCount;
        controls = FindObjectOfType<InputMapper>();
        Arm(false);
        flightScale = 0.02f;
        Time.timeScale = flightScale;
        bulletSpeed = 40f;
        var hitObj = WeaponBehavior.hittedObject;
        struck = hitObj?.GetComponentInParent<CharacterDamage>();
        // the struck collider is itself tagged "Metal": it is the marker, rather than pulling another body's
        // marker (a target killed a moment ago is still active) across the scene
        if (hitObj is not null && hitObj.activeInHierarchy && hitObj.CompareTag("Metal")) target = hitObj;
        else
        {
            target = GameObject.FindWithTag("Metal");
            if (target is null) return;
            target.transform.position = WeaponBehavior.hittingPoint;
        }
        // fly to the point the shot struck, not to the body part's pivot: the line there is known to be clear,
        // where the line to the pivot may cross an arm first
        marker = target;
        markerOffset = target.transform.InverseTransformPoint(WeaponBehavior.hittingPoint);
        enemyToBeParent = hitObj;
        // an object cannot become its own child: then the marker just stays where it is
        if (enemyToBeParent is not null && enemyToBeParent != target && !enemyToBeParent.transform.IsChildOf(target.transform))
            target.transform.SetParent(enemyToBeParent.transform, true);
        transform.LookAt(arc.Count > 0 ? arc.Peek() : Goal());
    }

    Vector3 Goal() => marker!.transform.TransformPoint(markerOffset);

    public override void Update()
    {
        if (done) return;
        // a pause taken during the flight holds, silently; the flight goes on when the game resumes
        if (Time.timeScale == 0f) { heldFrame = Time.frameCount; Arm(false); return; }
        Debug.Log(TimeScaleText());
        if (marker is null) return;
        // the body went (hidden or removed) before the bullet got there, or another bullet has killed it:
        // nothing is left to fly at
        if (marker == null || !marker.activeInHierarchy || struck is { hitPoints: <= 0f })
        {
            End(killed: false);
            return;
        }

        var here = transform.position;
        var goal = Goal();
        distance = Vector3.Distance(here, goal);
        // a skip flies the rest of the way in one sweep, so it meets what the flight would have met
        float step = SkipPressed() ? float.PositiveInfinity : Time.deltaTime * bulletSpeed;
        if (FlyArc(ref here, ref step)) return;
        if (step > 0f)
        {
            if (SweepHits(here, goal, step)) return;
            transform.position = Vec.MoveTowards(here, goal, step);
        }
        bulletObj?.transform.Rotate(0f, 0f, 5f, Space.Self);

        // the ramp stops at normal speed: slow motion never turns into fast-forward
        flightScale = distance > 5f ? MathF.Min(1f, flightScale + 0.01f) : 0.1f;
        Time.timeScale = flightScale;
        Arm(true);
    }

    void Arm(bool on) { if (controls is not null) controls.skipArmed = on; }

    /// <summary>The points of a round's arc still ahead of the bullet, before the marker (empty for a ray's shot).</summary>
    readonly Queue<Vector3> arc = new();

    /// <summary>Flies the bullet along a round's arc rather than the straight line to the hit.</summary>
    public void FollowArc(IReadOnlyList<Vector3> path)
    {
        arc.Clear();
        if (path.Count == 0) return;
        // the first points lie behind the muzzle, where the bullet starts; the last is the hit, which the marker holds
        for (int i = 1; i < path.Count - 1; i++)
            if (Vector3.Distance(path[i], path[0]) > 3f) arc.Enqueue(path[i]);
    }

    /// <summary>Moves along the arc by up to <paramref name="step"/>; true when something on the way ended the
    /// flight. What is left of the step afterwards goes towards the marker.</summary>
    bool FlyArc(ref Vector3 here, ref float step)
    {
        bool moved = false;
        while (arc.Count > 0 && step > 0f)
        {
            var next = arc.Peek();
            float d = Vector3.Distance(here, next);
            if (d > 1e-5f && Physics.Raycast(here, (next - here) / d, out var hit, MathF.Min(step, d), contactMask)
                && hit.collider is not null && !hit.collider.transform.IsChildOf(transform))
            {
                Contact(hit.collider.gameObject);
                return true;
            }
            moved = true;
            if (d > step)
            {
                here = Vec.MoveTowards(here, next, step);
                step = 0f;
                break;
            }
            here = next;
            step -= d;
            arc.Dequeue();
        }
        if (moved)
        {
            transform.position = here;
            transform.LookAt(arc.Count > 0 ? arc.Peek() : Goal());
        }
        return false;
    }

    bool SkipPressed()
    {
        int f = Time.frameCount;
        if (f <= startFrame || f <= heldFrame + 1) return false;
        if (controls is not null) return controls.skipPress;
        // no player rig: the devices are read here
        var input = World.Current.Input;
        // the pause keys keep pausing the flight
        var pause = InputBindings.Current.Key(InputAction.Pause);
        if (input.GetKeyDown(pause) || input.GetKeyDown(KeyCode.P) || input.GetPadDown(GamepadButton.Start)) return false;
        return InputMapper.IsSkipPress(input, false);
    }

    /// <summary>The kill without a flight (the kill camera is off): the struck target dies at once, as on the
    /// bullet's arrival.</summary>
    public static bool KillAtOnce(GameObject? struckObject, Vector3 from)
    {
        var cd = struckObject is not null && struckObject.CompareTag("Metal") ? struckObject.GetComponentInParent<CharacterDamage>() : null;
        if (cd is null || cd.hitPoints <= 0f) return false;
        Time.timeScale = 1f;
        cd.ragdollActive = true;
        cd.hitPoints = 0f;
        MissionResult.Current?.Killed(cd.Civilian, false, Vector3.Distance(from, cd.transform.position));
        return true;
    }

    /// <summary>True while a bullet flies at this character.</summary>
    public static bool InFlightAt(CharacterDamage character)
    {
        foreach (var b in FindObjectsOfType<Action_Bullet>())
            if (!b.done && b.struck == character) return true;
        return false;
    }

    /// <summary>The scale a resume returns to: the running flight's, or normal speed.</summary>
    public static float ResumeScale()
    {
        // a bullet that has not started yet sets its own scale when it does
        foreach (var b in FindObjectsOfType<Action_Bullet>())
            if (!b.done && b.flightScale > 0f) return b.flightScale;
        return 1f;
    }

    static string TimeScaleText()
    {
        float ts = Time.timeScale;
        return ts.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    bool SweepHits(Vector3 here, Vector3 goal, float step)
    {
        var d = goal - here;
        float len = d.Length();
        if (len > 1e-5f)
        {
            // the goal lies on the struck surface: reach a hair past it so the arrival always touches
            float reach = MathF.Min(step, len) + MathF.Max(contactRadius, 0.01f);
            RaycastHit hit;
            bool touched = contactRadius > 0f
                ? Physics.SphereCast(here, contactRadius, d / len, out hit, reach, contactMask)
                : Physics.Raycast(here, d / len, out hit, reach, contactMask);
            if (touched && hit.collider is not null && !hit.collider.transform.IsChildOf(transform))
            {
                Contact(hit.collider.gameObject);
                return true;
            }
        }
        if (len > step + 0.01f) return false;
        // the goal rides on the struck body: a bullet reaching it may sit inside the collider, where no cast
        // reports it, so the arrival itself is the contact (otherwise the flight would hang in slow motion)
        Contact(marker ?? target!);
        return true;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (done) return;
        Contact(collision.gameObject);
    }

    /// <summary>The first contact ends the flight; a "Metal" one kills the target as a rag-doll.</summary>
    void Contact(GameObject other)
    {
        var cd = other.CompareTag("Metal") ? other.GetComponentInParent<CharacterDamage>() : null;
        bool kills = cd is not null && cd.hitPoints > 0f;
        End(kills);
        if (!kills) return;
        cd!.ragdollActive = true;
        cd.hitPoints = 0f;
        MissionResult.Current?.Killed(cd.Civilian, false, Vector3.Distance(origin, cd.transform.position));
    }

    void End(bool killed)
    {
        done = true;
        Arm(false);
        Destroy(gameObject);
        Time.timeScale = 1f;
        if (killed || struck is { hitPoints: <= 0f } || InFlight()) return;
        // the shot missed after all: the player is back behind the scope as before the shot (the hit hid its overlay)
        var vitals = FindObjectOfType<PlayerVitals>();
        if (vitals is { zoomed: true, dead: false, scopeOverlay: { } overlay } && !overlay.activeSelf) overlay.SetActive(true);
    }

    static bool InFlight()
    {
        foreach (var b in FindObjectsOfType<Action_Bullet>())
            if (!b.done) return true;
        return false;
    }

    // a flight cut short by the scene going (the mission ended or was left mid-flight) leaves normal speed behind
    public override void OnDestroy()
    {
        if (done) return;
        done = true;
        Arm(false);
        Time.timeScale = 1f;
    }
}
