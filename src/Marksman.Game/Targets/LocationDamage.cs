using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// A body-part hit zone: scales the player's damage by the part's multiplier and passes it on to the character.
/// A multiplier of exactly 10 marks the head: any hit on it scores the head shot.
/// </summary>
public partial class LocationDamage : Behaviour
{
    public const float HeadMultiplier = 10f;

    public NpcBrain? AIComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    public bool headShotState;
    /// <summary>Only zones with a head-shot sound play it (and roll for bullet time) on a kill.</summary>
    public bool HasHeadShotSound;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    /// <summary>Head-shot kills from closer than this play the sound and roll for bullet time. The scene sets it
    /// to sniping range; 15 units alone would never be reached from a vantage point.</summary>
    public float headShotRange = 15f;
    public Transform? myTransform;
    public Rigidbody? thisRigidBody;

    public override void OnEnable()
    {
        myTransform = transform;
        headShotState = false;
        thisRigidBody = GetComponent<Rigidbody>();
        PlayerPrefs.SetInt("Head", 0);
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var cd = AIComponent?.characterDamage;
        if (AIComponent is null || cd is null)
        {
            Debug.Log("An NPC body part was hit without a reference to its NpcBrain component; set that reference in the scene.");
            return;
        }

        // exact comparison on purpose: only a zone set to 10 is a head
        if (damageMultiplier == HeadMultiplier)
        {
            Debug.Log("Hi" + damageMultiplier);
            PlayerPrefs.SetInt("Head", 1);
        }

        if (isPlayer)
        {
            bool wasAlive = cd.hitPoints > 0f;
            cd.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
            if (wasAlive)
                MissionResult.Current?.Struck(cd is CharacterDamage { Civilian: true }, damageMultiplier == HeadMultiplier, cd.hitPoints <= 0f, Vector3.Distance(transform.position, attackerPos));
            if (HasHeadShotSound && !headShotState && cd.hitPoints <= 0f
                && Vector3.Distance(transform.position, attackerPos) < headShotRange && !isExplosion)
            {
                PlayHeadShot();
                if (Random.value <= sloMoKillChance) CharacterDamage.BulletTime(sloMoTime);
                headShotState = true;
            }
        }
        else
        {
            cd.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
        }
    }

    partial void PlayHeadShot();

    public void OnCollisionEnter(Collision collision)
    {
        if (AIComponent is null || !AIComponent.enabled) return;
        var other = collision.collider.GetComponent<LocationDamage>();
        if (other is not null && other.AIComponent is not null && !other.AIComponent.enabled)
        {
            var mine = GetComponent<Collider>();
            if (mine is not null) Physics.IgnoreCollision(collision.collider, mine, true);
        }
    }
}
