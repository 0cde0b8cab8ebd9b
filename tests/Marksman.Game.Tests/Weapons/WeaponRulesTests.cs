namespace Marksman.Game.Tests.Weapons;

// the weapon's rules as plain sums: every gate and sum straight from its inputs, no scene needed
public class WeaponRulesTests
{
    [Theory]
    // melee, magazine, in magazine, ammunition, semi-automatic, held since the shot -> refusal
    [InlineData(true, true, 0, 0, true, true, null)]                        // a swing needs no round
    [InlineData(false, true, 0, 90, false, false, "magazine empty")]        // spare rounds do not fire from the pouch
    [InlineData(false, true, 5, 0, false, false, null)]
    [InlineData(false, false, 0, 0, false, false, "no ammunition")]
    [InlineData(false, false, 0, 3, false, false, null)]                    // no magazine: the ammunition itself
    [InlineData(false, true, 1, 0, true, true, "trigger not released")]
    [InlineData(false, true, 1, 0, true, false, null)]
    [InlineData(false, true, 1, 0, false, true, null)]                      // automatic: holding on fires
    [InlineData(false, true, 0, 0, true, true, "magazine empty")]           // the empty magazine is said first
    public void RoundsGate(bool melee, bool magazine, int inMagazine, int ammunition, bool semi, bool held, string? refusal)
    {
        Assert.Equal(refusal, WeaponBehavior.RoundsRefusal(melee, magazine, inMagazine, ammunition, semi, held));
    }

    [Theory]
    // melee, step-wise, reloading, magazine, ammunition, in magazine, rounds a step, now, reload end, reload length -> holds
    [InlineData(false, false, true, true, 30, 0, 30, 10f, 0f, 1.75f, true)]    // a magazine reload holds fire throughout
    [InlineData(false, false, false, true, 30, 10, 30, 10f, 0f, 1.75f, false)]
    [InlineData(true, false, true, true, 30, 0, 30, 10f, 0f, 1.75f, false)]    // a swing goes through a reload
    [InlineData(false, false, true, false, 5, 0, 30, 10f, 0f, 1.75f, false)]   // no magazine and rounds left: nothing to wait for
    [InlineData(false, true, false, true, 30, 3, 1, 10f, 0f, 1.75f, false)]    // loaded round by round: fires between reloads
    [InlineData(false, true, false, true, 30, 0, 1, 10f, 0f, 1.75f, true)]
    [InlineData(false, true, true, true, 30, 2, 1, 5f, 2f, 1.75f, false)]      // two steps in, a reload's length after the last
    [InlineData(false, true, true, true, 30, 2, 1, 3.75f, 2f, 1.75f, true)]    // not yet past it
    [InlineData(false, true, true, true, 30, 1, 1, 5f, 2f, 1.75f, true)]       // one step in is not enough
    public void ReloadGate(bool melee, bool stepWise, bool reloading, bool magazine, int ammunition, int inMagazine, int perStep,
        float now, float reloadEnd, float reloadLength, bool holds)
    {
        Assert.Equal(holds, WeaponBehavior.ReloadHoldsFire(melee, stepWise, reloading, magazine, ammunition, inMagazine, perStep,
            now, reloadEnd, reloadLength));
    }

    [Theory]
    // now, draw start, ready time -> still drawing
    [InlineData(1.0f, 0.5f, 0.5f, true)]     // ready exactly now is not ready yet
    [InlineData(1.01f, 0.5f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, true)]           // drawn this very moment
    [InlineData(0.01f, 0f, 0f, false)]
    public void DrawTimeGate(float now, float drawStart, float readyTime, bool drawing)
    {
        Assert.Equal(drawing, WeaponBehavior.StillDrawing(now, drawStart, readyTime));
    }

    [Theory]
    // now, recovery start, length, trigger released, melee -> recovering
    [InlineData(1.0f, 0.9f, 0.2f, false, false, true)]
    [InlineData(1.2f, 0.9f, 0.2f, false, false, false)]
    [InlineData(1.0f, 0.9f, 0.2f, true, false, false)]
    [InlineData(1.0f, 0.9f, 0.2f, false, true, false)]
    public void RecoveryGate(float now, float start, float length, bool released, bool melee, bool recovering)
    {
        Assert.Equal(recovering, WeaponBehavior.Recovering(now, start, length, released, melee));
    }

    [Theory]
    // now, last shot, next due, time scale, game time, shot start -> fires, next due (rate 0.1 s, pause and lead 0.1 s)
    [InlineData(1.05, 1.0, 1.1, 1f, 0f, 0f, false, 1.1)]   // within 80 % of the rate of the last shot
    [InlineData(1.09, 1.0, 1.1, 1f, 0f, 0f, true, 1.1)]    // sustained fire: due ahead, inside the lead
    [InlineData(1.09, 1.0, 1.3, 1f, 0f, 0f, false, 1.3)]   // due further off than the lead
    [InlineData(5.0, 1.0, 1.1, 1f, 0f, 0f, true, 5.0)]     // after a pause the schedule starts again now
    [InlineData(5.0, 1.0, 1.1, 0.2f, 3.0f, 2.95f, false, 5.0)] // slow motion: the restart stands though the pull waits
    [InlineData(5.0, 1.0, 1.1, 0.2f, 3.0f, 2.9f, true, 5.0)]
    public void CadenceGate(double now, double last, double next, float timeScale, float gameTime, float shootStart,
        bool fires, double nextAfter)
    {
        var (f, n) = WeaponBehavior.Cadence(now, last, next, 0.1f, 0.1, 0.1, timeScale, gameTime, shootStart);
        Assert.Equal(fires, f);
        Assert.Equal(nextAfter, n, 9);
    }

    [Theory]
    // scoped, semi-automatic mode chosen, crouched -> half width for a spread of 0.3
    [InlineData(false, false, false, 0.3f)]
    [InlineData(true, false, false, 0.1f)]
    [InlineData(true, true, false, 0.06f)]
    [InlineData(false, true, false, 0.15f)]
    [InlineData(false, false, true, 0.225f)]
    [InlineData(true, true, true, 0.045f)]
    public void Spread(bool scoped, bool selectableSemi, bool crouched, float expected)
    {
        Assert.Equal(expected, WeaponBehavior.SpreadAmount(0.3f, scoped, selectableSemi, crouched), 5);
    }

    [Theory]
    // increases, shots in a row, shots before recoil, increase -> growth
    [InlineData(false, 9, 4, 2f, 1f)]
    [InlineData(true, 0, 4, 2f, 1.2f)]
    [InlineData(true, 4, 4, 2f, 1.2f)]         // up to the limit the growth is 1.2, not 1
    [InlineData(true, 5, 4, 2f, 1.515717f)]    // 2 ^ (1.2 / 2): just past the limit it is already wider
    [InlineData(true, 7, 4, 2f, 2.297397f)]    // 4 ^ 0.6
    [InlineData(true, 7, 4, 1.2f, 4f)]         // an increase of 1.2: linear in the shots past the limit
    public void RecoilGrowth(bool increases, int shots, int before, float increase, float expected)
    {
        Assert.Equal(expected, WeaponBehavior.RecoilGrowth(increases, shots, before, increase), 4);
    }

    [Theory]
    // draws u, v -> the corner or centre of the square (growth 2, spread 0.1: half width 0.2)
    [InlineData(0f, 0f, 0.2f, 0.2f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.25f, -0.2f, 0.1f)]
    public void PelletDirection(float u, float v, float x, float y)
    {
        var d = WeaponBehavior.PelletDirection(2f, 0.1f, u, v);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
        Assert.Equal(1f, d.Z);
    }

    [Theory]
    [InlineData(false, 60, 100f, 60f)]
    [InlineData(true, 60, 100f, 100f)]
    [InlineData(false, 0, 100f, 0f)]
    public void Damage(bool melee, int damage, float meleeDamage, float expected)
    {
        Assert.Equal(expected, WeaponBehavior.HitDamage(melee, damage, meleeDamage));
    }

    [Fact]
    public void PushIsTheForceSpreadOverAFixedStep()
    {
        // a force of 2 along x over a 0.02 s step: 2 / (0.02 * 100) = 1
        Assert.Equal(new Vector3(1f, 0f, 0f), WeaponBehavior.HitPush(2f, Vector3.UnitX, 0.02f));
        Assert.Equal(Vector3.Zero, WeaponBehavior.HitPush(0f, Vector3.UnitY, 0.02f));
    }
}
