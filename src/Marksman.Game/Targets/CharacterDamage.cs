/*
 * Takes damage for a mission character, turns its brain on the attacker and carries out its death.
 * ApplyDamage lowers the hit points and, when they run out, calls RagDollDie for a character with
 * two or more rigid bodies or Die for one with fewer. Update is the second way in: it sees hit
 * points at zero and runs the death through Hereit, so both death methods must stand being called
 * twice. RagDollDie only sets ragdollActive; a later step of Update makes the bodies limp. Die
 * spawns the dead body, copies the pose to it and destroys this object.
 */
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// Hit points and death of a mission character. A character with two or more rigid bodies dies as a ragdoll,
/// one without is swapped for a dead-body template. A civilian's death fails the mission; a target's death
/// is counted off by its body-removal component.
/// </summary>
public partial class CharacterDamage : Behaviour, ICharacterDamage
{
    public bool Civilian;
    public LevelManager? lvlMgr;
    public Indicator? indic;
    public NpcBrain? AIComponent;
    public RemoveBody? RemoveBodyComponent;

    public float hitPoints { get; set; } = 100f;
    public float initialHitPoints;
    public bool wounded => hitPoints > 0f && hitPoints < initialHitPoints;

    public Template? gunItem;
    public Transform? gunObj;
    public GameObject? gunInst;

    public Rigidbody[] bodies = Array.Empty<Rigidbody>();
    public bool ragdollActive { get; set; }
    /// <summary>
    /// The setup last applied, not whether the body is limp: true after LivingSetup, false after
    /// LimpSetup. Update compares it with ragdollActive, so each setup runs once per change and
    /// LimpSetup only after LivingSetup.
    /// </summary>
    public bool ragdollState;

    public Template? deadReplacement;
    public Transform? dead;
    /// <summary>
    /// When set, Die destroys the parent object, if there is one, and not just this one.
    /// </summary>
    public bool notParent;
    public bool removeBody;
    public float bodyStayTime = 15f;
    /// <summary>
    /// Seconds until the dropped gun is destroyed; zero or less sets no timer.
    /// </summary>
    public float gunStayTime = -1f;

    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;

    /// <summary>
    /// The last damaging hit, stored because Die takes no arguments and PushDeadBody needs its
    /// origin, direction and kind.
    /// </summary>
    public Vector3 attackerPos2;
    public Vector3 attackDir2;
    public bool explosionCheck;
    /// <summary>The last damaging call came from the player (a civilian's death is then the player's doing).</summary>
    public bool hitByPlayer;
    public Transform? myTransform;
    public LayerMask raymask = 1 << Layers.Characters;
    /// <summary>
    /// Lets Update run the death once: Update clears it after calling Hereit, which sets it again.
    /// </summary>
    public bool Headonce = true;

    /// <summary>Set once a dead body replaced this character, so a second death cannot leave a second body.</summary>
    bool replaced;

    public override void Awake()
    {
        // the running mission's manager is known; a search walks the whole town for every character
        lvlMgr = LevelManager.Instance is { isActiveAndEnabled: true } m && m.gameObject.scene is not { isLoaded: false } ? m : FindObjectOfType<LevelManager>();
        // its own marker only: the scene's first one may belong to a target still standing, whose marker would
        // vanish at this one's death (a guard or a civilian has none and removes none)
        indic = GetComponentInChildren<Indicator>(true);
    }

    public override void OnEnable()
    {
        myTransform = transform;
        RemoveBodyComponent = GetComponent<RemoveBody>();
        // Body removal stays off while the character lives; HandOverToRemoveBody turns it on at
        // death.
        if (removeBody && RemoveBodyComponent is not null) RemoveBodyComponent.enabled = false;
        AIComponent ??= GetComponent<NpcBrain>();
        if (AIComponent is not null) AIComponent.characterDamage ??= this;
        // Full health is whatever hitPoints holds when the component is enabled, so a different
        // strength has to be set before that or wounded and the 0.65 test below will measure
        // against the wrong value.
        initialHitPoints = hitPoints;
        // Bodies on inactive children are left out. The length of this array decides between
        // ragdoll and replacement at death.
        bodies = GetComponentsInChildren<Rigidbody>(false);
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody = null, float bodyForce = 0f)
    {
        // Hits on a character already dead change nothing, so the killing hit stays the recorded
        // one.
        if (hitPoints <= 0f) return;
        var brain = AIComponent;

        // Health is tested before this hit is taken off. Starting at 100 with hits of 30, the
        // tests see 1.0, 0.7 and 0.4, so the brain turns on its attacker at the third hit. The
        // damaged flag then keeps later hits from changing the target here.
        if (brain is not null && !brain.damaged && !brain.huntPlayer && hitPoints / initialHitPoints < 0.65f && attacker is not null && !isExplosion)
        {
            if (isPlayer)
            {
                if (!brain.ignoreFriendlyFire)
                {
                    var motor = brain.playerMotor ?? FindObjectOfType<PlayerMotor>();
                    brain.target = motor is not null ? motor.transform : attacker;
                    var capsule = motor is not null ? motor.GetComponent<CapsuleCollider>() : null;
                    brain.targetEyeHeight = capsule is not null ? 0.25f * capsule.height : 0.45f;
                    brain.playerAttacked = true;
                    brain.targetBrain = null;
                    brain.damaged = true;
                }
            }
            else
            {
                var other = attacker.GetComponent<NpcBrain>();
                // Another character becomes the target only if it has a brain of a different
                // faction, so a stray hit from its own side starts no fight.
                if (other is not null && other.factionNum != brain.factionNum)
                {
                    brain.target = attacker;
                    brain.targetBrain = other;
                    brain.targetEyeHeight = other.eyeHeight;
                    brain.damaged = true;
                }
            }
        }

        // The plain damage is tested first, so a hit that kills by itself skips the backstab
        // branch and its slow motion.
        if (hitPoints - damage <= 0f)
        {
            hitPoints = 0f;
        }
        else if (brain is not null && brain.playerIsBehind && InMelee(brain))
        {
            // A melee hit from behind counts 32 times: damage 2 takes 64 of 100, while damage 10
            // leaves -220, which the check below treats as death.
            hitPoints -= 32f * damage;
            if (sloMoBackstab) BulletTime(sloMoBackstabTime);
        }
        else
        {
            hitPoints -= damage;
        }

        // Stored before any death runs, because the civilian fail reason and the push on the dead
        // body read these fields.
        explosionCheck = isExplosion;
        hitByPlayer = isPlayer;
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;
        if (brain is not null) brain.lastAttackTime = Time.time;

        if (hitPoints > 0f)
        {
            if (damage > 0f) GetComponent<WoundReaction>()?.Hurt(hitBody?.gameObject, attackDir);
            return;
        }

        brain?.StopVoice();
        // Random.value is drawn before isPlayer is looked at, so a death here uses up one draw
        // whoever caused it. Swapping the operands would shift the random numbers that follow.
        if (Random.value <= sloMoDeathChance && isPlayer) BulletTime(sloMoDeathTime);

        if (bodies.Length < 2)
        {
            Die();
        }
        else
        {
            // The ragdoll death has already run, so it is not started again from here.
            if (ragdollActive) return;
            RagDollDie(hitBody, bodyForce);
            Debug.Log("RagDoll1Call1");
        }
    }

    static bool InMelee(NpcBrain brain)
    {
        // The brain's own inventory comes first; the globally active weapon stands in when that
        // gives none.
        var w = brain.weaponInventory?.CurrentWeapon ?? ActiveWeapon.Current;
        return w is not null && (w.meleeSwingDelay > 0f || w.meleeActive);
    }

    internal static void BulletTime(float seconds)
    {
        var vitals = FindObjectOfType<PlayerVitals>();
        vitals?.ActivateBulletTime(seconds);
    }

    /// <summary>
    /// Read at the moment of death, so it follows the last recorded hit. Without any hit
    /// hitByPlayer is false and the threat is named.
    /// </summary>
    string CivilianDeathReason => hitByPlayer ? MissionFailReasons.Innocent : MissionFailReasons.InnocentByThreat;

    public void RagDollDie(Rigidbody? hitBody, float bodyForce)
    {
        if (Civilian)
        {
            lvlMgr?.Fail(CivilianDeathReason);
        }
        else
        {
            Debug.Log("RagDoll1");
            indic?.DestroyIcon();
        }
        PlayDieSound();
        Unregister();

        var brain = AIComponent;
        brain?.SetAnimated(false);
        // Only a request: the bodies stay kinematic until Update sees the flag and calls
        // LimpSetup.
        ragdollActive = true;

        if (brain is not null)
        {
            if (brain.attack is not null)
            {
                if (brain.attack.muzzleFlash is not null) brain.attack.muzzleFlash.enabled = false;
                brain.attack.enabled = false;
            }
            // Coroutines are stopped explicitly and the agent is switched off, so nothing of the
            // brain goes on steering a body that is about to fall.
            brain.StopAllCoroutines();
            if (brain.agent is not null) brain.agent.enabled = false;
            brain.enabled = false;
        }

        HandOverToRemoveBody();
    }

    public void Die()
    {
        if (Civilian) lvlMgr?.Fail(CivilianDeathReason);
        else Debug.Log("Die1");
        // a second death in the same frame must not leave a second body that counts the target off again
        if (replaced) return;
        PlayDieSound();
        Unregister();

        var brain = AIComponent;
        if (brain is not null)
        {
            if (brain.agent is not null && brain.agent.enabled) brain.agent.isStopped = true;
            brain.StopAllCoroutines();
        }
        // no body to swap in (a target car): it stays as it is and is counted off through its own RemoveBody
        if (deadReplacement is null) { HandOverToRemoveBody(); return; }

        ProjectileRelease.ReleaseUnder(transform);

        var deadObj = Instantiate(deadReplacement, transform.position, transform.rotation);
        replaced = true;
        dead = deadObj.transform;
        // From here the component belongs to the dead body, so the hand-over below starts the
        // removal of that body and not of this object, which is about to be destroyed.
        RemoveBodyComponent = deadObj.GetComponent<RemoveBody>();
        // The pose is copied before the push, so the body falls from where the character stood.
        CopyTransformsRecurse(transform, dead);

        var motor = brain?.playerMotor ?? FindObjectOfType<PlayerMotor>();
        var playerCapsule = motor is not null ? motor.GetComponent<CapsuleCollider>() : null;
        // Keeps the dead body from blocking or shoving the player.
        if (playerCapsule is not null)
            foreach (var c in deadObj.GetComponentsInChildren<Collider>())
                Physics.IgnoreCollision(c, playerCapsule, true);

        PushDeadBody(deadObj);
        HandOverToRemoveBody();

        Destroy(notParent && transform.parent is not null ? transform.parent.gameObject : gameObject);
    }

    void PushDeadBody(GameObject deadObj)
    {
        // Repeats the attack as a sphere cast of radius 0.2 along the stored direction. If it
        // meets a rigid body on the character layer, that one takes the whole push and the loop
        // below is skipped.
        if (Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask)
            && hit.rigidbody is not null && attackDir2.X != 0f)
        {
            hit.rigidbody.AddForce(attackDir2 * 10f, ForceMode.Impulse);
            return;
        }
        foreach (var rb in deadObj.GetComponentsInChildren<Rigidbody>())
        {
            if (!explosionCheck)
            {
                // Matched by name: a dead-body template without a body called "Chest" gets no push
                // from this branch.
                if (rb.gameObject.name == "Chest")
                    rb.AddForce(Vec.Normalized(transform.position - attackerPos2) * 10f, ForceMode.Impulse);
            }
            else
            {
                // The blast is taken from 2.5 units below its real origin, which tilts the push
                // upwards. For a character 2.5 units away at the same height it points up at 45
                // degrees. Each body draws its own strength.
                Vector3 from = attackerPos2 + new Vector3(0f, -2.5f, 0f);
                rb.AddForce(Vec.Normalized(transform.position - from) * Random.Range(4.5f, 7.5f), ForceMode.Impulse);
            }
        }
    }

    void HandOverToRemoveBody()
    {
        if (RemoveBodyComponent is null) return;
        if (removeBody)
        {
            RemoveBodyComponent.enabled = true;
            RemoveBodyComponent.bodyStayTime = bodyStayTime;
        }
        else
        {
            RemoveBodyComponent.enabled = false;
        }
    }

    partial void PlayDieSound();

    void Unregister()
    {
        var brain = AIComponent;
        if (brain is null) return;
        (brain.npcRegistry ?? NpcRegistry.Current).Unregister(brain);
        // Only a spawned character is also reported to its spawner.
        if (brain.spawned && brain.npcSpawner is not null) brain.npcSpawner.UnregisterSpawnedNpc(brain);
    }

    public static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        // World positions are written parent first, because moving a parent afterwards would carry
        // its children away from their copied places. Children are paired by name, the first match
        // wins, and one without a match keeps its template pose relative to its parent.
        dst.position = src.position;
        dst.rotation = src.rotation;
        for (int i = 0; i < dst.childCount; i++)
        {
            var child = dst.GetChild(i);
            for (int j = 0; j < src.childCount; j++)
            {
                var s = src.GetChild(j);
                if (s.gameObject.name == child.gameObject.name) { CopyTransformsRecurse(s, child); break; }
            }
        }
    }

    public void Hereit()
    {
        AIComponent?.StopVoice();
        if (bodies.Length < 2)
        {
            Die();
        }
        else if (Headonce)
        {
            RagDollDie(null, 0f);
            Debug.Log("RagDoll1CallHere");
        }
        // Has to happen before Update clears the flag; after a call from elsewhere it stays set,
        // and Update runs the death again if hit points are at zero.
        Headonce = true;
    }

    public override void Update()
    {
        if (hitPoints <= 0f && Headonce)
        {
            Hereit();
            Debug.Log("1");
            Headonce = false;
        }
        // With fewer than two bodies there is no ragdoll to switch.
        if (bodies.Length < 2) return;

        if (!ragdollActive && !ragdollState) { LivingSetup(); ragdollState = true; }
        else if (ragdollActive && ragdollState) { LimpSetup(); ragdollState = false; }
    }

    void LivingSetup()
    {
        // Kinematic bodies ignore forces, so the animation alone moves the living character.
        foreach (var rb in bodies) rb.isKinematic = true;
        AIComponent?.SetAnimated(true);
        if (gunObj is not null)
        {
            gunObj.gameObject.SetActive(true);
            if (gunInst is not null) Destroy(gunInst);
        }
    }

    void LimpSetup()
    {
        var brain = AIComponent;
        if (brain is not null)
        {
            brain.SetAnimated(false);
            var motor = brain.playerMotor ?? FindObjectOfType<PlayerMotor>();
            var playerCapsule = motor is not null ? motor.GetComponent<CapsuleCollider>() : null;
            var list = brain.colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (a is null) continue;
                // Turns collisions between the character's own colliders back on, so limbs do not
                // sink into each other, while the player's capsule is ignored.
                for (int j = 0; j < list.Count; j++)
                    if (list[j] is not null) Physics.IgnoreCollision(a, list[j], false);
                if (playerCapsule is not null && motor!.gameObject.activeInHierarchy) Physics.IgnoreCollision(a, playerCapsule, true);
            }
        }

        // Released after the collision rules are set, so the falling bodies never move under the
        // old ones.
        foreach (var rb in bodies) rb.isKinematic = false;

        if (gunObj is not null)
        {
            // The held gun is hidden in any case; a loose copy appears in its place only when
            // gunItem is set, turned over and moved 0.35 units ahead of the character.
            gunObj.gameObject.SetActive(false);
            if (gunItem is not null)
            {
                gunInst = Instantiate(gunItem, gunObj.position, gunObj.rotation);
                gunInst.transform.Rotate(0f, 180f, 180f, Space.Self);
                gunInst.transform.position += transform.forward * 0.35f;
                if (gunStayTime > 0f) Destroy(gunInst, gunStayTime);
            }
        }
    }
}
