namespace Marksman.Framework;

/// <summary>
/// The characters of the running scene. Brains register when they start and leave when they die; the registry
/// passes alarms around: a shot that cracks past or lands near someone, and a body falling in someone's sight.
/// </summary>
public sealed class NpcRegistry : IWorldSystem
{
    /// <summary>Distance from a bullet's path within which a character hears it crack past.</summary>
    public const float CrackRadius = 6f;
    /// <summary>Distance from an impact within which a character hears it land.</summary>
    public const float ImpactRadius = 10f;
    /// <summary>How far a character notices a body falling.</summary>
    public const float SightRange = 35f;

    readonly List<NpcBrain> brains = new();

    public static NpcRegistry Current => World.Current.System<NpcRegistry>();

    public IReadOnlyList<NpcBrain> Brains => brains;

    PlayerMotor? player;
    WeaponInventory? inventory;

    /// <summary>The player's motor, found once for every brain of the scene: each search walks the whole town.</summary>
    public PlayerMotor? Player => Found(player) ? player : player = World.Current.FindObjectOfType<PlayerMotor>(false);

    /// <summary>The player's weapons, kept as <see cref="Player"/> is.</summary>
    public WeaponInventory? Inventory => Found(inventory) ? inventory : inventory = World.Current.FindObjectOfType<WeaponInventory>(false);

    // what the search would still answer: alive, active, enabled and in a live scene
    static bool Found(Behaviour? b) => b is not null && b.isActiveAndEnabled && b.gameObject.scene is not { isLoaded: false };

    public void Register(NpcBrain brain)
    {
        if (!brains.Contains(brain)) brains.Add(brain);
    }

    /// <summary>Takes a brain off the list; a registered one falling is seen by the others around it.</summary>
    public void Unregister(NpcBrain brain)
    {
        if (!brains.Remove(brain)) return;
        if (brain) BodyFell(brain.transform.position, brain);
    }

    /// <summary>
    /// A shot was fired from <paramref name="origin"/> and ended at <paramref name="end"/> (its hit point, or the end of
    /// its range). Silent shots alarm nobody.
    /// </summary>
    public void ShotFired(Vector3 origin, Vector3 end, bool silent)
    {
        if (silent) return;
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (!b || !b.isActiveAndEnabled) continue;
            Vector3 ear = b.transform.position + new Vector3(0f, b.eyeHeight, 0f);
            if (DistanceToSegment(ear, origin, end) < CrackRadius || Vector3.Distance(ear, end) < ImpactRadius)
                b.Alarm(origin);
        }
    }

    /// <summary>Someone dropped at <paramref name="position"/>: everyone who has it in sight panics.</summary>
    public void BodyFell(Vector3 position, NpcBrain? who = null)
    {
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (!b || b == who || !b.isActiveAndEnabled) continue;
            if (b.CanSee(position, SightRange)) b.Alarm(position);
        }
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    void IWorldSystem.SceneUnloaded() => brains.RemoveAll(b => !b);
}

/// <summary>Keeps the characters it spawned; the dead leave it.</summary>
public class NpcSpawner : Behaviour
{
    public readonly List<NpcBrain> spawnedNpcs = new();

    public void Register(NpcBrain brain)
    {
        if (!spawnedNpcs.Contains(brain)) spawnedNpcs.Add(brain);
        brain.spawned = true;
        brain.npcSpawner = this;
    }

    public void UnregisterSpawnedNpc(NpcBrain brain) => spawnedNpcs.Remove(brain);
}
