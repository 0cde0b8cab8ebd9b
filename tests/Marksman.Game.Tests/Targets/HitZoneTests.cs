/*
 * Checks what a hit on a single body part does: hit points lost, the "Head" score in PlayerPrefs,
 * and the head-shot roll that can start bullet time. Each test builds its own MissionFixture,
 * picks a part with Zone, calls ApplyDamage or a collision callback on it directly, and reads the
 * result from the character, PlayerPrefs or PlayerRig. PlayerPrefs and PlayerRig.Current are
 * reached statically rather than through the fixture, and the shared collection keeps these tests
 * from running in parallel with others in it.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

[Collection(ProcessWide.Name)]
public sealed class HitZoneTests
{
    /// <summary>
    /// Searches the character's own hierarchy by exact object name, so T1 and T2 can have parts of
    /// the same name. A misspelt part throws here with its name instead of failing later as a null.
    /// </summary>
    static LocationDamage Zone(MissionFixture f, string character, string part)
    {
        var t = f.Character(character).transform;
        foreach (var z in t.GetComponentsInChildren<LocationDamage>())
            if (z.gameObject.name == part) return z;
        throw new InvalidOperationException(part);
    }

    [Fact]
    public void TheHumanoidHasNamedPartsOnTheCharacterLayerWithAHeadOfExactlyTen()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var root = f.Character("T1");
        foreach (var name in Characters.PartNames)
        {
            // Single fails on a missing part and also on two colliders sharing one name.
            var part = root.GetComponentsInChildren<Collider>().Single(c => c.gameObject.name == name);
            Assert.Equal(Layers.Characters, part.gameObject.layer);
            Assert.NotNull(part.GetComponent<LocationDamage>());
        }
        var head = Zone(f, "T1", "Head");
        Assert.Equal(10f, head.damageMultiplier);
        Assert.Equal("Flesh", head.gameObject.tag);
        Assert.Equal("Metal", Zone(f, "T1", "Chest").gameObject.tag);
        Assert.Equal("Flesh", Zone(f, "C1", "Chest").gameObject.tag);
        Assert.Equal("Enemy", root.tag);
        Assert.True(root.GetComponent<CharacterDamage>()!.removeBody);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.99f, false)]
    [InlineData(10.01f, false)]
    [InlineData(1f, false)]
    public void OnlyExactlyTenScoresAHeadShot(float multiplier, bool head)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var zone = Zone(f, "T1", "Chest");
        // The chest is used so that the multiplier alone, not the part's name, can score the head.
        // The cases at 9.99 and 10.01 show that the test is equality, not a threshold.
        zone.damageMultiplier = multiplier;
        PlayerPrefs.SetInt("Head", 0);
        zone.ApplyDamage(1f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(head ? 1 : 0, PlayerPrefs.GetInt("Head", 0));
    }

    [Fact]
    public void AHeadShotOfTenDamageKillsAtFullHealth()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        // 10 damage times the head's multiplier of 10 is 100, exactly the full health.
        Zone(f, "T1", "Head").ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(0f, f.Damage("T1").hitPoints);
        Assert.Equal(1, PlayerPrefs.GetInt("Head", 0));
    }

    [Fact]
    public void OtherAttackersDealUnmultipliedDamageButStillScoreTheHead()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        // With the fifth argument false the multiplier is not applied to the damage: 100 - 10
        // leaves 90, not 0.
        Zone(f, "T1", "Head").ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, false, false);
        Assert.Equal(90f, f.Damage("T1").hitPoints);
        Assert.Equal(1, PlayerPrefs.GetInt("Head", 0));
    }

    [Theory]
    [InlineData(5f, 15f, true)]
    [InlineData(20f, 15f, false)]    // the zone's own default range
    [InlineData(180f, 1000f, true)]  // the town's characters: sniping range
    [InlineData(1200f, 1000f, false)]
    public void TheHeadShotRollHappensOnceForAKillFromWithinTheZonesRange(float distance, float range, bool plays)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var zone = Zone(f, "T1", "Head");
        zone.HasHeadShotSound = true;
        // A chance of 1 makes the roll certain, so distance against range is all that decides the
        // case.
        zone.sloMoKillChance = 1f;
        zone.headShotRange = range;
        var from = zone.transform.position - new Vector3(0f, 0f, distance);
        // 20 times 10 is 200, more than the full 100, so the hit kills, as the roll requires.
        zone.ApplyDamage(20f, Vector3.UnitZ, from, null, true, false);
        Assert.Equal(plays, zone.headShotState);
        Assert.Equal(plays, PlayerRig.Current!.vitals.bulletTimeActive);
    }

    [Fact]
    public void ZonesWithoutAHeadShotSoundNeverRoll()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var zone = Zone(f, "T1", "Head");
        zone.headShot = null;
        zone.sloMoKillChance = 1f;
        // Certain chance, a killing hit and a distance of zero leave the missing sound as the one
        // reason not to roll.
        zone.ApplyDamage(20f, Vector3.UnitZ, zone.transform.position, null, true, false);
        Assert.False(zone.headShotState);
        Assert.False(PlayerRig.Current!.vitals.bulletTimeActive);
    }

    [Fact]
    public void AZoneWithoutItsBrainOnlyLogs()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var zone = Zone(f, "T1", "Head");
        zone.AIComponent = null;
        var lines = new List<string>();
        void Grab(string level, string text) => lines.Add(text);
        // The handler is removed in the finally block, because otherwise it would outlive this
        // test if ApplyDamage threw.
        Logger.LineWritten += Grab;
        try { zone.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false); }
        finally { Logger.LineWritten -= Grab; }
        Assert.Contains(lines, l => l.Contains("without a reference to its NpcBrain"));
        Assert.Equal(0, PlayerPrefs.GetInt("Head", 0));
        Assert.Equal(100f, f.Damage("T1").hitPoints);
    }

    [Fact]
    public void EnablingAZoneClearsTheHeadShot()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        PlayerPrefs.SetInt("Head", 1);
        var zone = Zone(f, "T1", "LowerArm_L");
        // Switched off first so that setting it to true is a real change and runs the enabling
        // code.
        zone.enabled = false;
        zone.enabled = true;
        // The default of 1 means a key that was merely deleted would fail here; zero has to be
        // stored.
        Assert.Equal(0, PlayerPrefs.GetInt("Head", 1));
    }

    [Fact]
    public void ALivingPartStopsCollidingWithADeadOnesPart()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.Kill("T2");
        var mine = Zone(f, "T1", "LowerLeg_L");
        var theirs = Zone(f, "T2", "Chest");
        var c = theirs.GetComponent<Collider>()!;
        // The callback is called by hand, so the two bodies need not touch.
        mine.OnCollisionEnter(new Collision { collider = c });
        Assert.True(Physics.GetIgnoreCollision(c, mine.GetComponent<Collider>()!));

        // The counter-case: C1 is alive, so the same callback must leave this pair colliding.
        var living = Zone(f, "C1", "Chest").GetComponent<Collider>()!;
        mine.OnCollisionEnter(new Collision { collider = living });
        Assert.False(Physics.GetIgnoreCollision(living, mine.GetComponent<Collider>()!));
    }
}
