/*
 * Holds the content of the town's numbered missions and the builder they are written with. Stage
 * turns a mission number into a roof position, a view yaw, a focus and a time of day, searching
 * the town's lots for a roof with a clear view unless a tower is named. Build makes a
 * MissionBuilder for the mission root and runs one mission method, which creates characters and
 * cars and attaches the behaviours that move them, threaten others or end the mission. Order
 * matters inside a mission: MakeFearless goes before Patrol, Wander or Chase, and targets go
 * before Pedestrians, because the later calls read what the earlier ones set.
 */
using Marksman.Framework;
using Marksman.Game.Content.Town;
using static Marksman.Game.Content.Town.TownPlan;

namespace Marksman.Game.Content.Missions;

/// <summary>
/// Lighting treats Night as its default case in both the sun table and the exposure, so a value
/// added here without a case there is lit as night. AfterDark in MissionBuilder names Dusk and
/// Night itself and would leave car lamps off for a new value.
/// </summary>
public enum DayTime { Morning, Noon, Afternoon, Dusk, Night }

/// <summary>Where the player stands for a mission, what it looks at first, and the light.</summary>
public sealed record MissionStage(Vector3 Vantage, float Yaw, Vector3 Focus, DayTime Time);

/// <summary>
/// The 25 missions in the town: who stands where, who walks where, what kills whom and where a target gets away.
/// Each mission fills its own content root; the player's vantage is a roof overlooking the action, further away in
/// later missions.
/// </summary>
public static class TownMissions
{
    /// <summary>
    /// Must agree with the rows of stages and the cases in Build. CheckNumber lets 0 to Count - 1
    /// through, so raising it without a new row makes Stage fail on the array index, and without a
    /// new case makes Build fall into its default mission.
    /// </summary>
    public const int Count = 25;

    /// <summary>The stage of mission <paramref name="levelno"/> (zero-based).</summary>
    public static MissionStage Stage(int levelno)
    {
        CheckNumber(levelno);
        var (focus, bearing, distance, time) = stages[levelno];
        // For a mission listed in towers the bearing and distance of its row are not read; the
        // named landmark is used whatever its distance, and no line of sight is tested. The other
        // missions search for a roof with Overlook.
        var v = towers.TryGetValue(levelno, out var tower) ? RoofEdge(Landmark(tower), focus) : Overlook(focus, bearing, distance);
        var d = focus - v;
        // X goes first into Atan2 so that the yaw is measured from +Z toward +X: a focus due +Z
        // gives 0 degrees, one due +X gives 90. Height is left out, so the yaw carries no downward
        // tilt.
        return new MissionStage(v, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, focus, time);
    }

    // missions watched from a tower rather than the best roof on a bearing
    static readonly Dictionary<int, string> towers = new() { [17] = "ParkTower", [18] = "WaterTower", [19] = "Elevator" };

    // focus of the action, bearing (degrees from north) and distance of the vantage roof from it, light
    static readonly (Vector3 focus, float bearing, float distance, DayTime time)[] stages =
    {
        (new(-22f, 0, 52f), 120f, 45f, DayTime.Morning),          // 1 jewelry store
        (new(2.5f, 0, 90f), 60f, 55f, DayTime.Noon),              // 2 grey SUV up Main Street
        (new(0f, 0, 0f), 45f, 55f, DayTime.Dusk),                 // 3 zombies at the crossroads
        (new(38f, 0, 22f), 150f, 60f, DayTime.Afternoon),         // 4 media van
        (Fountain, 200f, 65f, DayTime.Dusk),                      // 5 girl and zombies in the park
        (Market, 300f, 70f, DayTime.Noon),                        // 6 secret meeting
        (MillYard, 60f, 75f, DayTime.Morning),                    // 7 soldiers at the mill
        (new(-30f, 0, 66f), 100f, 80f, DayTime.Afternoon),        // 8 Eli and our agent
        (new(-60f, 0, -112f), 200f, 85f, DayTime.Noon),           // 9 arms deal
        (Bank, 230f, 90f, DayTime.Morning),                       // 10 Rob outside the bank
        (HostageShop + new Vector3(0, 0, 6), 140f, 95f, DayTime.Afternoon), // 11 girl and two robbers
        (MillYard + new Vector3(20, 0, 5), 80f, 100f, DayTime.Morning),      // 12 mill owner and farmer
        (Market + new Vector3(-19, 0, -18), 200f, 105f, DayTime.Noon), // 13 pickpocket
        (Market + new Vector3(-10, 0, 16), 250f, 110f, DayTime.Dusk),        // 14 red saloon
        (new(120f, 0, 125f), 150f, 115f, DayTime.Afternoon),      // 15 gangster near the park
        (new(0f, 0, -60f), 100f, 120f, DayTime.Noon),             // 16 Mr Ric and the gangsters
        (new(-97f, 0, 40f), 0f, 125f, DayTime.Dusk),              // 17 our agent and the soldiers
        (Fountain, 260f, 130f, DayTime.Morning),                  // 18 robot in the park
        (Headquarters + new Vector3(0, 0, 20), 330f, 140f, DayTime.Noon),   // 19 Ryan at the headquarters
        (new(-120f, 0, -118f), 20f, 145f, DayTime.Afternoon),     // 20 criminals' car
        (HqGate, 320f, 150f, DayTime.Dusk),                       // 21 headquarters taken
        (HostageShop + new Vector3(6, 0, -3), 15f, 160f, DayTime.Night), // 22 hostage taker
        (new(-7f, 0, 40f), 180f, 170f, DayTime.Afternoon),        // 23 dynamite
        (MillOffice + new Vector3(0, 0, 10), 40f, 180f, DayTime.Morning),   // 24 stolen documents
        (Fountain, 70f, 190f, DayTime.Dusk),                      // 25 robots hunting girls
    };

    /// <summary>
    /// A roof about <paramref name="distance"/> metres from the focus, near the given bearing, with a clear line of
    /// sight over the other roofs; the feet stand by the parapet facing the focus.
    /// </summary>
    public static Vector3 Overlook(Vector3 focus, float bearing, float distance)
    {
        // The lowest score wins. float.MaxValue doubles as the mark for no roof found yet: it lets
        // the second pass run, and after the loop it tells a real result from the need for a
        // fallback.
        Vector3 best = default;
        float bestScore = float.MaxValue;
        // The second pass runs just when the first accepted nothing. For a wanted distance of 100
        // the first pass takes roofs from 60 to 145 metres away and the second from 40 to 180.
        // Distances are flat, measured from the standing point at the roof's edge and not from the
        // building's centre.
        for (int pass = 0; pass < 2 && bestScore == float.MaxValue; pass++)
            foreach (var l in Lots)
            {
                if (l.Storeys < 2) continue;
                var v = RoofEdge(l, focus);
                var flat = new Vector2(v.X - focus.X, v.Z - focus.Z);
                float d = flat.Length();
                // first look near the wanted distance, then anywhere from 40 m to a little beyond it
                if (pass == 0 ? d < distance * 0.6f || d > distance * 1.45f : d < 40f || d > distance * 1.6f + 20f) continue;
                // The bearing from the focus to the roof comes out between -180 and 180 while the
                // table uses 0 to 360, so the difference must go through DeltaAngle: -30 against
                // 330 is then no error at all instead of 360 degrees.
                float b = MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg;
                float bearingError = MathF.Abs(Mathf.DeltaAngle(b, bearing));
                // Distance error counts as a share of the wanted distance, and a roof on the
                // opposite side costs 0.8. With 100 metres wanted, a roof 120 metres away and 45
                // degrees off scores 0.2 + 0.2 = 0.4.
                float score = MathF.Abs(d - distance) / distance + bearingError / 180f * 0.8f;
                // Comparing scores before testing sight keeps the costly walk over the lots to
                // roofs that could still win. An equal score does not replace the earlier roof, so
                // the order of Lots settles ties.
                if (score >= bestScore) continue;
                var eye = v + new Vector3(0, 1.6f, 0);
                // Both lines start at eye height, 1.6 above the feet, and end at 1.3 and 0.6 above
                // the focus. Needing both to be clear rejects a roof from which a low obstacle
                // would hide the lower part of a person standing there.
                if (!ClearSight(eye, focus + new Vector3(0, 1.3f, 0), l) || !ClearSight(eye, focus + new Vector3(0, 0.6f, 0), l)) continue;
                bestScore = score;
                best = v;
            }
        if (bestScore < float.MaxValue) return best;
        // Reached when neither pass found a roof with a clear view. The point lies the wanted
        // distance from the focus along the bearing, using sine for X and cosine for Z to match
        // the angle convention of the search above.
        var fallback = NearestLot(focus + new Vector3(MathF.Sin(bearing * Mathf.Deg2Rad), 0, MathF.Cos(bearing * Mathf.Deg2Rad)) * distance, 2);
        return RoofEdge(fallback, focus);
    }

    /// <summary>
    /// Walks from the roof's centre toward the focus until it meets a rectangle set 1.3 metres
    /// inside the lot's edges, and returns the feet position there. Lots are treated as rectangles
    /// aligned with the X and Z axes.
    /// </summary>
    static Vector3 RoofEdge(Lot l, Vector3 focus)
    {
        var n = Vec.Normalized(new Vector3(focus.X - l.X, 0, focus.Z - l.Z));
        float hx = l.Width * 0.5f - 1.3f, hz = l.Depth * 0.5f - 1.3f;
        // k is the distance along n to whichever inset edge comes first. For a lot 20 wide and 16
        // deep with n = (0.6, 0, 0.8), the limits are 8.7 / 0.6 = 14.5 and 6.7 / 0.8 = 8.375, so k
        // is 8.375. A component near zero never meets its edge and would divide by almost nothing,
        // hence float.MaxValue in its place.
        float k = MathF.Min(MathF.Abs(n.X) > 1e-4f ? hx / MathF.Abs(n.X) : float.MaxValue, MathF.Abs(n.Z) > 1e-4f ? hz / MathF.Abs(n.Z) : float.MaxValue);
        return new Vector3(l.X + n.X * k, l.Height + 0.1f, l.Z + n.Z * k);
    }

    /// <summary>True when no building (other than the one stood on) cuts the segment; parapets count a metre up.</summary>
    static bool ClearSight(Vector3 from, Vector3 to, Lot standingOn)
    {
        var dir = to - from;
        float len = dir.Length();
        var ray = new Ray(from, dir);
        foreach (var l in Lots)
        {
            // The viewer stands inside the box of their own building, parapet included, so testing
            // that lot would block the view from the start.
            if (l == standingOn) continue;
            // The box stands on the ground and reaches one metre over the roof: a Height of 10
            // gives a box 11 tall centred at 5.5.
            var box = new Bounds(new Vector3(l.X, (l.Height + 1f) * 0.5f, l.Z), new Vector3(l.Width, l.Height + 1f, l.Depth));
            // t is taken as metres along the ray. A building that the ray meets beyond the end
            // point, behind the focus, has t of at least len and does not block the view.
            if (box.IntersectRay(ray, out float t) && t < len) return false;
        }
        return true;
    }

    /// <summary>Fills the root of mission <paramref name="levelno"/>.</summary>
    public static void Build(Transform root, int levelno)
    {
        // Checked before anything is created, so a bad number leaves the root untouched. It also
        // means the default case below can be reached by mission 24 alone.
        CheckNumber(levelno);
        // A fresh builder per call restarts the random sequence and empties the lists of looks, so
        // building the same mission again repeats the same draws.
        var m = new MissionBuilder(root, levelno);
        switch (levelno)
        {
            case 0: JewelryStoreCase(m); break;
            case 1: AgentEscape(m); break;
            case 2: ZombieTown(m); break;
            case 3: SecretsLeak(m); break;
            case 4: RescueOperation(m); break;
            case 5: SecretMeeting(m); break;
            case 6: AffectedSoldiers(m); break;
            case 7: DeadlyBlond(m); break;
            case 8: ArmsDealing(m); break;
            case 9: PlanOfRobbing(m); break;
            case 10: SaveTheGirl(m); break;
            case 11: SaveFarmer(m); break;
            case 12: Pickpocket(m); break;
            case 13: DrugsSmuggling(m); break;
            case 14: ChaosNearPark(m); break;
            case 15: CleanShot(m); break;
            case 16: RescueAgent(m); break;
            case 17: TechnicalFault(m); break;
            case 18: FirstBlood(m); break;
            case 19: StopTheCriminals(m); break;
            case 20: HeadquarterRescue(m); break;
            case 21: HostageRescue(m); break;
            case 22: DynamiteRecovery(m); break;
            case 23: BetrayedWorker(m); break;
            default: RobotsHuntingGirls(m); break;
        }
    }

    // a number past the last mission is a caller's fault, not a wish to play the last one
    static void CheckNumber(int levelno)
    {
        // The cast to uint covers both ends in one comparison: -1 becomes 4294967295, which is
        // also not below Count.
        if ((uint)levelno >= Count) throw new ArgumentOutOfRangeException(nameof(levelno), levelno, $"missions are numbered 0 to {Count - 1}");
    }

    /// <summary>
    /// Gives a point or an offset at height 0, so adding it to a landmark position shifts that
    /// position over the ground and leaves its height alone.
    /// </summary>
    static Vector3 V(float x, float z) => new(x, 0f, z);

    // ---- the missions ----

    static void JewelryStoreCase(MissionBuilder m)
    {
        var door = V(-12.5f, 42f);
        var robber = m.Target("Robber", CharacterLook.Robber, door, 90f);
        m.Action(robber, "talk");
        m.Route(robber, 14f, new RouteStep(V(-8.5f, 55f), 2.6f), new RouteStep(V(-9f, 66f), 2.6f), new RouteStep(V(-40f, 66f), 2.8f), new RouteStep(V(-84f, 66f), 3f));
        // The escape point is the end of the walk, and the trigger at x = -70 lies across the last
        // leg before it. At the given speeds the straight legs bring the robber there about 44
        // seconds after the start, the 14-second delay included.
        m.Escape(robber, V(-84f, 66f));
        m.FailTrigger(V(-70f, 66f), new Vector3(3f, 3f, 8f));
        m.Pedestrians(4, V(8f, 40f), 30f);
    }

    static void AgentEscape(MissionBuilder m)
    {
        // a dark grey that stays grey in the noon sun (a light one read as white through the scope)
        var suv = m.CarTarget("GreySUV", VehicleKind.Suv, Color.Hex(0x5A5F66), V(2.5f, 70f), 0f, 260f);
        // The car gains 4 metres per second each second, so it reaches its speed of 9 after 2.25
        // seconds and about 10 metres. With the 6-second delay its centre meets the trigger, whose
        // near side is at z = 266, roughly 29 seconds into the level. The later points just keep
        // it driving beyond the trigger.
        m.Drive(suv, 6f, 9f, V(2.5f, 120f), V(2.5f, 200f), V(2.5f, 290f), V(2.5f, 420f));
        m.FailTrigger(V(2.5f, 268f), new Vector3(9f, 3f, 4f));
        var t1 = m.Car("Traffic1", VehicleKind.Saloon, Color.Hex(0x2F5FA0), V(-2.5f, 230f), 180f);
        m.Drive(t1, 0f, 7f, V(-2.5f, 60f), V(-2.5f, -200f));
        var t2 = m.Car("Traffic2", VehicleKind.Van, Color.Hex(0xE8E4DA), V(2.5f, 30f), 0f);
        // the white van waits until the SUV has gone by, so the first car up the street is the one to stop
        m.Drive(t2, 11f, 6f, V(2.5f, 115f), V(-30f, 117.5f), V(-110f, 117.5f));
        m.Pedestrians(3, V(-6f, 100f), 20f);
    }

    static void ZombieTown(MissionBuilder m)
    {
        // A fixed seed gives the same spots and facings on each run. This generator is separate
        // from the builder's own, which Wander uses for the paths.
        var rng = new System.Random(3);
        for (int i = 0; i < 6; i++)
        {
            // the crossroads and the street running up to the roof: in sight, but the zombies shamble about
            var at = MissionBuilder.Walkable(V(-9f + (float)rng.NextDouble() * 26f, -6f + (float)rng.NextDouble() * 42f));
            var z = m.Target("Zombie" + (i + 1), new CharacterLook { zombie = true }, at, rng.Next(360));
            // Must come before Wander. Patrol, which Wander calls, copies the fearless state into
            // the RouteWalker once; set afterwards, the walk would still stop for good as soon as
            // the zombie is alarmed.
            m.MakeFearless(z, 0.7f);
            m.Wander(z, at, 6f, 0.7f);
        }
    }

    static void SecretsLeak(MissionBuilder m)
    {
        m.Car("MediaVan", VehicleKind.MediaVan, Color.Hex(0xF0F0F0), MediaVan, 90f);
        var man = m.Target("Informer", new CharacterLook { shirt = Color.Hex(0x6B4A2E), trousers = Color.Hex(0x2A2A30), bag = true, female = false }, V(35f, 8f), 0f);
        m.Route(man, 2f, new RouteStep(V(46f, 30f), 1.5f), new RouteStep(V(46f, 80f), 1.5f), new RouteStep(MediaVan + V(-3.5f, 0f), 1.5f));
        m.Escape(man, MediaVan + V(-3.5f, 0f));
        // Trigger, escape point and last leg all meet beside the van, so the informer loses the
        // mission for the player by arriving, whether he walks there undisturbed or runs there
        // alarmed.
        m.FailTrigger(MediaVan + V(-3.5f, 0f), new Vector3(4f, 3f, 6f));
        m.Pedestrians(4, V(44f, 34f), 18f);
    }

    static void RescueOperation(MissionBuilder m)
    {
        var girl = m.Civilian("Girl", new CharacterLook { shirt = Color.Hex(0xE05A8A), blondHair = true, scale = 0.92f, female = true }, Fountain + V(7f, 2f), 90f);
        m.Action(girl, "handsup");
        for (int i = 0; i < 4; i++)
        {
            float ang = i * 90f + 30f;
            // The zombies stand around the girl at 30, 120, 210 and 300 degrees, at 22, 27, 32 and
            // 37 metres. The farther ones also start later, so they arrive one after another: the
            // first needs about 4 + 20.7 / 0.75 = 32 seconds to come within the default reach of
            // 1.3, the last about 61.
            var at = Fountain + V(7f, 2f) + new Vector3(MathF.Sin(ang * Mathf.Deg2Rad), 0, MathF.Cos(ang * Mathf.Deg2Rad)) * (22f + i * 5f);
            var z = m.Target("Zombie" + (i + 1), new CharacterLook { zombie = true }, at, ang + 180f);
            m.MakeFearless(z, 0.75f);
            m.Chase(z, girl, 0.75f, 4f + i * 3f);
        }
    }

    static void SecretMeeting(MissionBuilder m)
    {
        var spot = Market + V(-4f, 16f);
        var cap = m.Target("BlackCap", new CharacterLook { cap = true, capColor = Color.Hex(0x121212), shirt = Color.Hex(0x3A4A5A), female = false }, spot, 90f);
        var other = m.Civilian("Contact", new CharacterLook { shirt = Color.Hex(0xB0A070), cap = true, capColor = Color.Hex(0xC03030) }, spot + V(1.6f, 0f), 270f);
        m.Talk(cap, other);
        // He talks until the 30 seconds are up, because RouteWalker leaves the activity alone
        // during its delay and sets Walk at the first leg. The contact leaves two seconds later in
        // another direction.
        m.Route(cap, 30f, new RouteStep(V(60f, 2.5f), 1.6f), new RouteStep(V(150f, 2.5f), 2.2f), new RouteStep(EastExit, 2.4f));
        m.Escape(cap, EastExit);
        m.FailTrigger(V(160f, 2.5f), new Vector3(4f, 3f, 8f));
        m.Route(other, 32f, new RouteStep(V(40f, -60f), 1.5f));
        m.Pedestrians(5, Market, 20f);
    }

    static void AffectedSoldiers(MissionBuilder m)
    {
        var soldier = new CharacterLook { uniform = true, shirt = Color.Hex(0x4A5A34), trousers = Color.Hex(0x3C4A2C) };
        var yard = MillYard;
        for (int i = 0; i < 4; i++)
        {
            var at = yard + V(5f + i * 10f, -10f + (i % 2) * 16f);
            var s = m.Target("Soldier" + (i + 1), soldier, at, i * 80f);
            // The soldiers circle in the yard with no timed departure. What takes them to the
            // trigger at x = -250 is the escape point, used once they are alarmed.
            m.Patrol(s, 1.3f, at, at + V(8f, 6f), at + V(-4f, 10f));
            m.Escape(s, WestExit);
        }
        m.FailTrigger(V(-250f, -120f), new Vector3(4f, 3f, 10f));
        for (int i = 0; i < 3; i++)
        {
            var w = m.Civilian("Worker" + (i + 1), new CharacterLook { shirt = Color.Hex(0x2F5F9F), trousers = Color.Hex(0x3A3A3A) }, yard + V(10f + i * 6f, 10f), 180f);
            m.Action(w, "talk");
        }
    }

    static void DeadlyBlond(MissionBuilder m)
    {
        var spot = V(-30f, 66f);
        var agent = m.Civilian("OurAgent", new CharacterLook { shirt = Color.Hex(0xDADADA), trousers = Color.Hex(0x20242C), female = false }, spot + V(-2.2f, 0f), 90f);
        m.Action(agent, "beg");
        var eli = m.Target("Eli", new CharacterLook { blondHair = true, shirt = Color.Hex(0x9A1E2A), trousers = Color.Hex(0x1A1A1E), scale = 0.95f, female = true }, spot, 270f);
        m.Action(eli, "aim");
        // No reaction is given, so the default for mission number 7 applies: 4.5 - 0.7 = 3.8
        // seconds from alarming her to the agent's death. Left undisturbed she acts 35 seconds
        // into the level.
        m.Threat(eli, agent, 35f);
    }

    static void ArmsDealing(MissionBuilder m)
    {
        var spot = V(-60f, -112f);
        m.Car("DealCar", VehicleKind.Saloon, Color.Hex(0x1C1C20), spot + V(0f, -6f), 90f);
        var buyer = m.Target("Glasses", new CharacterLook { glasses = true, shirt = Color.Hex(0xE8E8E0), trousers = Color.Hex(0x30343C), female = false }, spot, 180f);
        var d1 = m.Civilian("Dealer1", new CharacterLook { shirt = Color.Hex(0x6A2A2A), cap = true, capColor = Color.Hex(0x202020) }, spot + V(1.7f, -1f), 270f);
        var d2 = m.Civilian("Dealer2", new CharacterLook { shirt = Color.Hex(0x3A3A50) }, spot + V(-1.7f, -1f), 90f);
        m.Talk(buyer, d1);
        m.Talk(d2, buyer);
        m.Route(buyer, 40f, new RouteStep(V(-90f, -110f), 1.8f), new RouteStep(V(-92f, -20f), 2.4f));
        m.Escape(buyer, V(-92f, -20f));
        // The trigger spans z = -47 to -43 and so crosses the last leg, which runs up to z = -20,
        // well before the buyer's escape point is reached.
        m.FailTrigger(V(-92f, -45f), new Vector3(8f, 3f, 4f));
    }

    static void PlanOfRobbing(MissionBuilder m)
    {
        var spot = Bank + V(-6f, -2f);
        var rob = m.Target("Rob", new CharacterLook { shirt = Color.Hex(0x2E9A3A), trousers = Color.Hex(0x2A2E3A), female = false, outfit = Outfit.TShirt }, spot, 270f);
        var looks = new[] { Color.Hex(0x2A4A9A), Color.Hex(0x9A2A2A), Color.Hex(0xD0B040) };
        for (int i = 0; i < 3; i++)
        {
            float ang = 60f + i * 80f;
            // The friends stand 1.8 metres from Rob at 60, 140 and 220 degrees. Adding 180 to the
            // angle turns each of them toward him.
            var at = spot + new Vector3(MathF.Sin(ang * Mathf.Deg2Rad), 0, MathF.Cos(ang * Mathf.Deg2Rad)) * 1.8f;
            var c = m.Civilian("Friend" + (i + 1), new CharacterLook { shirt = looks[i] }, at, ang + 180f);
            m.Talk(c, rob);
        }
        m.Route(rob, 35f, new RouteStep(V(-9f, 66f), 1.8f), new RouteStep(V(-60f, 66f), 2.5f));
        m.Escape(rob, V(-88f, 66f));
        m.FailTrigger(V(-55f, 66f), new Vector3(3f, 3f, 8f));
        m.Pedestrians(4, Bank, 18f);
    }

    static void SaveTheGirl(MissionBuilder m)
    {
        var spot = HostageShop + V(0f, 6f);
        var girl = m.Civilian("Girl", new CharacterLook { shirt = Color.Hex(0xF0A0C0), blondHair = true, scale = 0.9f, female = true }, spot, 0f);
        m.Action(girl, "beg");
        var r1 = m.Target("Robber1", CharacterLook.Robber, spot + V(-1.6f, 0.8f), 120f);
        var r2 = m.Target("Robber2", CharacterLook.Robber with { capColor = Color.Hex(0x5A1010) }, spot + V(1.6f, 0.8f), 240f);
        m.Action(r1, "aim");
        m.Action(r2, "aim");
        // they hold the girl at gunpoint and do not run: the second stays to be shot after the first falls
        m.MakeFearless(r1, 1.2f);
        m.MakeFearless(r2, 1.2f);
        // Each robber carries a clock of his own, so killing one ends one threat while the other
        // keeps counting. Once a robber is alarmed the girl has 5 seconds, against the 3.5 that
        // the default would give in this mission.
        m.Threat(r1, girl, 45f, reaction: 5f);
        m.Threat(r2, girl, 45f, reaction: 5f);
    }

    static void SaveFarmer(MissionBuilder m)
    {
        var spot = MillYard + V(20f, 5f);
        var farmer = m.Civilian("Farmer", new CharacterLook { shirt = Color.Hex(0x8A7040), trousers = Color.Hex(0x4A5A7A), cap = true, capColor = Color.Hex(0xC8B070), female = false }, spot, 90f);
        m.Action(farmer, "beg");
        var owner = m.Target("MillOwner", new CharacterLook { shirt = Color.Hex(0x5A1A1A), trousers = Color.Hex(0x1A1A1A), scale = 1.05f, female = false }, spot + V(-1.3f, 0f), 90f);
        m.Action(owner, "beat");
        // An alarm does not shorten the 40 seconds here, and it does not cancel them either. If
        // the owner is scared off and still alive when they run out, the farmer dies, since the
        // kill asks for no nearness between the two.
        m.Threat(owner, farmer, 40f, actWhenAlarmed: false);
        m.Escape(owner, MillOffice + V(0f, 8f));
        for (int i = 0; i < 2; i++) m.Action(m.Civilian("Worker" + (i + 1), new CharacterLook { shirt = Color.Hex(0x2F5F9F) }, spot + V(12f + i * 4f, 12f), 200f), "talk");
    }

    static void Pickpocket(MissionBuilder m)
    {
        var james = m.Civilian("MrJames", new CharacterLook { shirt = Color.Hex(0x20304A), trousers = Color.Hex(0x20304A), glasses = true }, Market + V(-18f, -14f), 0f);
        m.Route(james, 1f, new RouteStep(Market + V(-18f, 10f), 1.3f), new RouteStep(Market + V(18f, 10f), 1.3f), new RouteStep(Market + V(18f, -14f), 1.3f), new RouteStep(Market + V(-18f, -14f), 1.3f));
        var thief = m.Target("Pickpocket", new CharacterLook { shirt = Color.Hex(0x505A50), cap = true, capColor = Color.Hex(0x303A30) }, Market + V(-20f, -22f), 0f);
        // The thief sets off after 20 seconds at 1.6 against Mr James's 1.3 and must stay within
        // 1.1 metres for 2.5 seconds. If he is alarmed first, Chaser sends him to the escape point
        // set on the next line and then switches itself off.
        m.Chase(thief, james, 1.6f, 20f, reach: 1.1f, hold: 2.5f);
        m.Escape(thief, V(0f, -165f));
        m.FailTrigger(V(0f, -165f), new Vector3(12f, 3f, 12f));
        m.Pedestrians(6, Market, 16f);
    }

    static void DrugsSmuggling(MissionBuilder m)
    {
        var spot = Market + V(-10f, 16f);
        m.Car("RedSaloon", VehicleKind.Saloon, Color.Hex(0xB01818), spot + V(0f, -13.5f), 90f);
        var ben = m.Target("Ben", new CharacterLook { shirt = Color.Hex(0xE0E0E0), trousers = Color.Hex(0x202020), cap = true, capColor = Color.Hex(0xB01818) }, spot + V(-2f, -10f), 180f);
        var mate = m.Target("Accomplice", new CharacterLook { shirt = Color.Hex(0x4A4A4A), bag = true }, spot + V(2f, -10f), 180f);
        m.Action(ben, "talk");
        m.Action(mate, "talk");
        m.Route(ben, 35f, new RouteStep(V(120f, -2.5f), 2.2f), new RouteStep(EastExit, 2.5f));
        // The accomplice follows the same way one second later. Both are targets with the same
        // escape point, and the one trigger at x = 140 lies across the way for either of them.
        m.Route(mate, 36f, new RouteStep(V(120f, -2.5f), 2.2f), new RouteStep(EastExit, 2.5f));
        m.Escape(ben, EastExit);
        m.Escape(mate, EastExit);
        m.FailTrigger(V(140f, 0f), new Vector3(4f, 3f, 10f));
        m.Pedestrians(4, Market, 18f);
    }

    static void ChaosNearPark(MissionBuilder m)
    {
        var spot = V(120f, 126f);
        var g = m.Target("Gangster", new CharacterLook { shirt = Color.Hex(0x151515), trousers = Color.Hex(0x151515), glasses = true, female = false }, spot, 0f);
        m.Action(g, "aim");
        m.Gun(g);
        var victims = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // Adding a multiple of 0x201010 shifts the three colour bytes separately as long as
            // none overflows. The last passer-by gets 0x3060A0 + 0x603030 = 0x9090D0; more people
            // or a larger step could carry into the neighbouring byte.
            var c = m.Civilian("Passerby" + (i + 1), new CharacterLook { shirt = Color.Hex(0x3060A0 + (uint)i * 0x201010) }, spot + V(-3f + i * 2f, 4f), 180f);
            m.Action(c, "handsup");
            victims.Add(c);
        }
        m.Threat(g, victims[1], 40f);
        m.Pedestrians(4, Park.Centre, 30f);
    }

    static void CleanShot(MissionBuilder m)
    {
        var ric = m.Civilian("MrRic", new CharacterLook { shirt = Color.Hex(0xC8C0A0), trousers = Color.Hex(0x4A3A2A), cap = true, capColor = Color.Hex(0x6A5A3A) }, V(-7f, 20f), 180f);
        m.Route(ric, 1f, new RouteStep(V(-7f, -20f), 1.4f), new RouteStep(V(-7f, -100f), 1.4f), new RouteStep(V(-60f, -113f), 1.4f));
        var look = new CharacterLook { shirt = Color.Hex(0x101010), trousers = Color.Hex(0x202020), cap = true, capColor = Color.Hex(0x101010) };
        var g1 = m.Target("Gangster1", look, V(-7f, 34f), 180f);
        var g2 = m.Target("Gangster2", look with { glasses = true }, V(7f, 30f), 180f);
        m.Gun(g1); m.Gun(g2);
        // A gain of 0.1 metres per second closes the gap slowly. Within reach a Chaser stands
        // still, so as long as Mr Ric walks on he leaves the 6 metres again, which resets the hold
        // time. The 40 seconds can therefore hardly run out before he has stopped at his last
        // point.
        m.Chase(g1, ric, 1.5f, 6f, reach: 6f, hold: 40f);
        m.Chase(g2, ric, 1.45f, 8f, reach: 7f, hold: 45f);
        m.Pedestrians(4, V(0f, -40f), 25f);
    }

    static void RescueAgent(MissionBuilder m)
    {
        var spot = V(-85f, 56f);
        var agent = m.Civilian("FemaleAgent", new CharacterLook { shirt = Color.Hex(0x2A2A3A), trousers = Color.Hex(0x1A1A24), blondHair = true, scale = 0.95f, female = true }, spot, 0f);
        m.Action(agent, "talk");
        var soldier = new CharacterLook { uniform = true, shirt = Color.Hex(0x3A4A2A), trousers = Color.Hex(0x2A3520) };
        var starts = new[] { V(-52f, 76f), V(-55f, 27f), V(-46f, 52f) };
        for (int i = 0; i < 3; i++)
        {
            var s = m.Target("Soldier" + (i + 1), soldier, starts[i], 0f);
            // Later soldiers start later but walk faster. Over the straight distances of about 39,
            // 42 and 39 metres, less the reach of 2, they close in after roughly 38, 42 and 42
            // seconds, and one second in reach is enough.
            m.Chase(s, agent, 1.1f + i * 0.1f, 5f + i * 4f, reach: 2f, hold: 1f);
        }
    }

    static void TechnicalFault(MissionBuilder m)
    {
        var robot = m.Target("Robot", new CharacterLook { robot = true }, Fountain + V(-20f, 12f), 90f);
        m.MakeFearless(robot, 1.1f);
        m.Patrol(robot, 1.1f, Fountain + V(-20f, 12f), Fountain + V(18f, 14f), Fountain + V(16f, -16f), Fountain + V(-18f, -14f));
        var victims = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var at = Fountain + V(-25f + i * 10f, (i % 2 == 0 ? 20f : -22f));
            var v = m.Civilian("Visitor" + (i + 1), new CharacterLook { shirt = Color.Hex(0xA05030 + (uint)i * 0x081020), blondHair = i % 3 == 0 }, at, i * 60f);
            m.Wander(v, at, 8f, 1.2f);
            victims.Add(v);
        }
        // The patrol fills the first 40 seconds before the hunt for the third visitor begins. As
        // the robot is already fearless, this call also replaces its run speed of 1.1 with 1.8.
        m.Chase(robot, victims[2], 1.8f, 40f, reach: 1.2f, hold: 1f);
    }

    static void FirstBlood(MissionBuilder m)
    {
        var court = Headquarters + V(0f, 20f);
        var soldier = new CharacterLook { uniform = true, shirt = Color.Hex(0x4A5A3A), trousers = Color.Hex(0x3A4A2C) };
        var ryan = m.Target("Ryan", soldier, court + V(6f, 2f), 200f);
        m.Gun(ryan);
        for (int i = 0; i < 4; i++)
        {
            // The squad wears the very look Ryan has. What sets him apart is the pistol given to
            // him above, his place and his facing.
            var s = m.Civilian("Squad" + (i + 1), soldier, court + V(-8f + i * 3.2f, -2f + (i % 2)), 20f);
            m.Action(s, "talk");
        }
        m.Route(ryan, 40f, new RouteStep(HqGate + V(0f, -3f), 1.6f), new RouteStep(HqGate + V(0f, 20f), 2.2f), new RouteStep(V(160f, 115f), 2.6f));
        m.Escape(ryan, V(160f, 115f));
        m.FailTrigger(HqGate + V(0f, 14f), new Vector3(8f, 3f, 3f));
    }

    static void StopTheCriminals(MissionBuilder m)
    {
        var car = m.CarTarget("CriminalsCar", VehicleKind.Saloon, Color.Hex(0x3A2A5A), V(-80f, -117.5f), 270f, 300f);
        // With 3 seconds of delay and 2.75 of acceleration the car's centre comes to the near side
        // of the trigger, x = -238, after about 19 seconds. The police cars are slower, at 10
        // against 11, and their last points at x = -236 and -232 lie short of the trigger.
        m.Drive(car, 3f, 11f, V(-160f, -117.5f), V(-260f, -117.5f), V(-420f, -120f));
        m.FailTrigger(V(-240f, -117.5f), new Vector3(4f, 3f, 10f));
        var p1 = m.Car("Police1", VehicleKind.Police, Color.Hex(0x101418), V(-58f, -117.5f), 270f);
        var p2 = m.Car("Police2", VehicleKind.Police, Color.Hex(0x101418), V(-40f, -122.5f), 270f);
        m.Drive(p1, 4f, 10f, V(-160f, -117.5f), V(-236f, -117.5f));
        m.Drive(p2, 4.5f, 10f, V(-160f, -122.5f), V(-232f, -122.5f));
    }

    static void HeadquarterRescue(MissionBuilder m)
    {
        var hq = Landmark("Headquarters");
        var crim = new CharacterLook { shirt = Color.Hex(0x1A1A1A), trousers = Color.Hex(0x2A2A2A), cap = true, capColor = Color.Hex(0x2A0A0A) };
        // Height + 0.1 puts the feet on the roof, as in RoofEdge, and the Z value keeps him 1.5
        // metres inside the edge on the +Z side, which he faces with yaw 0.
        m.Gun(m.Target("RoofGunman", crim, new Vector3(hq.X - 8f, hq.Height + 0.1f, hq.Z + hq.Depth * 0.5f - 1.5f), 0f));
        m.Gun(m.Target("RoofGunman2", crim with { glasses = true }, new Vector3(hq.X + 10f, hq.Height + 0.1f, hq.Z + hq.Depth * 0.5f - 1.5f), 0f));
        var g = m.Target("GateGuard", crim, HqGate + V(-3f, 5f), 0f);
        m.Gun(g);
        var c = m.Target("CourtGuard", crim, HqGate + V(6f, -14f), 30f);
        m.Patrol(c, 1.2f, HqGate + V(6f, -14f), HqGate + V(-12f, -14f));
        for (int i = 0; i < 3; i++)
            m.Action(m.Civilian("Hostage" + (i + 1), new CharacterLook { shirt = Color.Hex(0xC0C0C8), uniform = i == 0 }, HqGate + V(-14f + i * 2f, -12f), 0f), "handsup");
    }

    static void HostageRescue(MissionBuilder m)
    {
        var shop = Landmark("HostageShop");
        // Despite its name the point lies 0.8 metres beyond the lot's +Z edge, in front of the
        // building. Lamp, hostage and both spots of the taker are placed relative to it.
        var inside = new Vector3(shop.X + 2f, 0f, shop.Z + shop.Depth * 0.5f + 0.8f);
        // a night mission: the shop's lit window shows the taker, in a red jacket that reads in the dark
        var taker = m.Target("HostageTaker", new CharacterLook { shirt = Color.Hex(0x9A2A22), cap = true, capColor = Color.Hex(0x101010) }, inside, 0f);
        m.Lamp(inside + new Vector3(1.2f, 2.6f, 1.4f), new Color(1f, 0.86f, 0.62f), 2.6f, 9f);
        m.Action(taker, "aim");
        var hostage = m.Civilian("Hostage", new CharacterLook { shirt = Color.Hex(0xE0C080), blondHair = true }, inside + V(-1.1f, 0.3f), 0f);
        m.Action(hostage, "beg");
        // Peekaboo starts him at the second, hidden spot, so he first shows after 3.5 seconds,
        // stays for 2.5 and repeats this every 6. That leaves about ten chances before the
        // 60-second threat below runs out, which happens whether he is showing or not.
        m.Peek(taker, inside, inside + V(4.5f, -0.6f), 2.5f, 3.5f);
        m.Threat(taker, hostage, 60f, actWhenAlarmed: false);
        for (int i = 0; i < 2; i++) m.Car("Police" + (i + 1), VehicleKind.Police, Color.Hex(0x101418), HostageShop + V(-8f + i * 12f, 14f), 90f + i * 30f);
    }

    static void DynamiteRecovery(MissionBuilder m)
    {
        var spot = V(-16f, 6.5f);
        var bag = m.Target("BagMan", new CharacterLook { shirt = Color.Hex(0x5A4A3A), bag = true, bagColor = Color.Hex(0x202020) }, spot, 90f);
        var blast = Bank + V(-6f, 8f);
        m.Route(bag, 8f, new RouteStep(V(-7f, 7f), 1.5f), new RouteStep(V(-7f, 60f), 1.5f), new RouteStep(blast, 1.5f));
        m.Escape(bag, blast);
        m.FailTrigger(blast, new Vector3(4f, 3f, 4f));
        var crim = new CharacterLook { shirt = Color.Hex(0x2A2A2A), cap = true, capColor = Color.Hex(0x202020) };
        for (int i = 0; i < 3; i++)
        {
            var gd = m.Guard("Crook" + (i + 1), crim, spot + V(1.5f + i * 1.4f, (i - 1) * 0.8f), 270f);
            // The crooks leave one second apart and halt 6 metres apart along the street. The
            // 60-second wait belongs to the last leg, so nothing follows it and they keep the idle
            // clip.
            m.Route(gd, 15f + i, new RouteStep(V(-7f, 9f + i * 2f), 1.5f), new RouteStep(V(-7f, 40f + i * 6f), 1.5f, 60f, "idle"));
        }
        m.Pedestrians(4, V(0f, 50f), 25f);
    }

    static void BetrayedWorker(MissionBuilder m)
    {
        var start = MillOffice + V(0f, 7f);
        // He wears the same blue shirt as the three workers, so the bag is what tells him from
        // them. Changing either look changes how the target can be recognised.
        var w = m.Target("Thief", new CharacterLook { shirt = Color.Hex(0x2F5F9F), trousers = Color.Hex(0x3A3A3A), bag = true }, start, 0f);
        m.Route(w, 3f, new RouteStep(V(-150f, -122.5f), 3.2f), new RouteStep(V(-250f, -122.5f), 3.6f), new RouteStep(WestExit, 3.6f));
        m.Escape(w, WestExit);
        m.FailTrigger(V(-240f, -120f), new Vector3(4f, 3f, 10f));
        for (int i = 0; i < 3; i++) m.Action(m.Civilian("Worker" + (i + 1), new CharacterLook { shirt = Color.Hex(0x2F5F9F), cap = i == 1 }, MillOffice + V(-6f + i * 5f, 12f), 180f), "talk");
    }

    static void RobotsHuntingGirls(MissionBuilder m)
    {
        for (int i = 0; i < 4; i++)
        {
            float ang = i * 90f + 45f;
            var at = Fountain + new Vector3(MathF.Sin(ang * Mathf.Deg2Rad), 0, MathF.Cos(ang * Mathf.Deg2Rad)) * 16f;
            var girl = m.Civilian("Girl" + (i + 1), new CharacterLook { shirt = Color.Hex(0xE070A0 - (uint)i * 0x101008), blondHair = i % 2 == 0, scale = 0.92f, female = true }, at, ang);
            m.Wander(girl, at, 10f, 1.6f);
            // The robots start 40 metres from the fountain at 135, 180, 225 and 270 degrees, on
            // one side of the girls' ring of 16 metres. Robot i hunts girl i, with start delays of
            // 6, 10, 14 and 18 seconds, so the attacks come staggered.
            float from = 135f + i * 45f;
            var robotAt = MissionBuilder.Walkable(Fountain + new Vector3(MathF.Sin(from * Mathf.Deg2Rad), 0, MathF.Cos(from * Mathf.Deg2Rad)) * 40f);
            var r = m.Target("Robot" + (i + 1), new CharacterLook { robot = true }, robotAt, ang + 180f);
            m.MakeFearless(r, 1.25f);
            m.Chase(r, girl, 1.25f + i * 0.05f, 6f + i * 4f, reach: 1.2f, hold: 1f);
        }
    }
}

/// <summary>Small verbs the missions are written in.</summary>
public sealed class MissionBuilder
{
    readonly Transform root;
    readonly int levelno;
    readonly System.Random rng;

    /// <summary>Set while the briefing portraits are made: nothing outside the mission root is created.</summary>
    public static bool PortraitOnly { get => World.Current.State<ClassWide>().PortraitOnly; set => World.Current.State<ClassWide>().PortraitOnly = value; }
    /// <summary>
    /// Lives in the current World's state rather than in a plain static field, so the flag set
    /// while portraits are made in one world does not show in another.
    /// </summary>
    sealed class ClassWide { public bool PortraitOnly; }

    public MissionBuilder(Transform root, int levelno)
    {
        this.root = root;
        this.levelno = levelno;
        // The seed depends on the mission number alone, so crowds and paths come out the same on
        // each build. All draws share this one sequence: an extra draw anywhere changes everything
        // drawn after it in that mission.
        rng = new System.Random(100 + levelno);
        bagIsClue = BriefingNamesABag(levelno);
    }

    /// <summary>A bag is a clue only where the briefing tells the target by one ("THE MAN WITH BAG"); elsewhere a
    /// passer-by may carry one.</summary>
    readonly bool bagIsClue;

    public static bool BriefingNamesABag(int levelno)
    {
        // A number without a catalogue entry simply has no bag clue. This differs from
        // CheckNumber, which throws, and lets a builder be constructed for such a number.
        if ((uint)levelno >= (uint)MissionCatalogue.Missions.Count) return false;
        var e = MissionCatalogue.Missions[levelno];
        return BagWord.IsMatch(e.Objective) || BagWord.IsMatch(e.Detail) || BagWord.IsMatch(e.Detail1);
    }

    /// <summary>
    /// Matches whole words in any letter case: "bag" and "BAGS" count, while "BAGGAGE" does not.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex BagWord = new(@"\bBAGS?\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The nearest walkable spot (random spots may fall inside a house).</summary>
    public static Vector3 Walkable(Vector3 p) => p.Y < 0.5f && NavMesh.SamplePosition(p, out var hit, 12f) ? new Vector3(hit.position.X, p.Y, hit.position.Z) : p;

    /// <summary>
    /// Filled by Target alone, in call order. Cars, guards and civilians are not in it, so
    /// passers-by may look like them.
    /// </summary>
    readonly List<CharacterLook> targetLooks = new();
    readonly List<CharacterLook> pedestrianLooks = new();
    /// <summary>How the passers-by of this mission were dressed (diagnostics and tests).</summary>
    public IReadOnlyList<CharacterLook> PedestrianLooks => pedestrianLooks;

    /// <summary>Could a passer-by dressed as <paramref name="a"/> be taken for a target dressed as
    /// <paramref name="b"/>? The briefings name these: blond hair, glasses, a cap, a uniform, the shirt's colour, and
    /// in some missions a bag.</summary>
    public static bool Resembles(CharacterLook a, CharacterLook b, bool bagIsClue = false)
    {
        // One shared mark is enough, whatever the rest of the clothing looks like. A mark counts
        // when both have it; a passer-by without the target's cap is not thereby ruled out as a
        // match, since the shirt below may still decide.
        if ((a.blondHair && b.blondHair) || (a.glasses && b.glasses) || (a.cap && b.cap) || (a.uniform && b.uniform)) return true;
        if (bagIsClue && a.bag && b.bag) return true;
        float dr = a.shirt.r - b.shirt.r, dg = a.shirt.g - b.shirt.g, db = a.shirt.b - b.shirt.b;
        // Compares squared distances, which needs no square root. Shirts differing by 0.2, 0.1 and
        // 0.1 give 0.06, under the limit of 0.09, and count as alike; a difference of 0.3 in one
        // channel is enough to tell them apart. Trousers play no part.
        return dr * dr + dg * dg + db * db < 0.3f * 0.3f;
    }

    public GameObject Target(string name, CharacterLook look, Vector3 at, float yaw)
    {
        // Pedestrians compares its crowd with the looks recorded so far, so a target added after
        // that call could end up with a double among the passers-by.
        targetLooks.Add(look);
        var t = Person(Characters.Build(name, CharacterKind.Target, look, at, yaw, root));
        // the red marker the first hints promise: over the target, or at the screen edge toward it. After the
        // first mission it shows only while the target is in sight: the briefing finds it, not the walls
        if (!PortraitOnly) Indicator.Attach(t, 1.95f, fadeWhenHidden: levelno > 0);
        return t;
    }
    public GameObject Civilian(string name, CharacterLook look, Vector3 at, float yaw) => Person(Characters.Build(name, CharacterKind.Civilian, look, at, yaw, root));
    public GameObject Guard(string name, CharacterLook look, Vector3 at, float yaw) => Person(Characters.Build(name, CharacterKind.Guard, look, at, yaw, root));

    // a soft shadow at the feet where the sun casts none
    static GameObject Person(GameObject go) { BlobShadows.Follow(go, new Vector2(0.42f, 0.42f)); return go; }
    static GameObject Vehicle(GameObject go) { BlobShadows.FollowFootprint(go); return go; }

    /// <summary>
    /// Needs a character with an NpcBrain; on anything else it fails with a null reference. The
    /// clip holds until something else sets the activity, for example the first leg of a Route on
    /// the same character.
    /// </summary>
    public void Action(GameObject who, string clip)
    {
        var b = who.GetComponent<NpcBrain>()!;
        b.activity = NpcActivity.Action;
        b.actionClip = clip;
    }

    /// <summary>
    /// Works in one direction: who gets the talk activity and the partner, while the partner's own
    /// activity stays as it was.
    /// </summary>
    public void Talk(GameObject who, GameObject partner)
    {
        var b = who.GetComponent<NpcBrain>()!;
        b.activity = NpcActivity.Talk;
        b.talkPartner = partner.transform;
    }

    /// <summary>A visible pistol in the right hand (the briefing says "with gun").</summary>
    public void Gun(GameObject who)
    {
        var hand = who.transform.FindDeep("LowerArm_R");
        // A figure without this bone gets no pistol and no error. The gun is just a box mesh hung
        // on the arm so that it moves with it; nothing here makes it shoot.
        if (hand is null) return;
        var gun = new GameObject("Pistol", hand);
        gun.transform.localPosition = new Vector3(0f, -0.3f, 0.08f);
        gun.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.05f, 0.12f, 0.24f));
        // The material is created for the first pistol and shared by the later ones, so a change
        // to it would show on all of them.
        gun.AddComponent<MeshRenderer>().sharedMaterial = gunMaterial ??= new Material(ShaderKind.Lit, Color.Hex(0x1A1A1C), "pistol");
    }
    static Material? gunMaterial;

    /// <summary>
    /// The walk happens once and, as fearless is left off, ends for good when the character's brain
    /// is alarmed. The delay counts from the walker's own Start, whereas Chase, Threat and Drive
    /// count from the loading of the level.
    /// </summary>
    public void Route(GameObject who, float delay, params RouteStep[] steps)
    {
        var r = who.AddComponent<RouteWalker>();
        r.startDelay = delay;
        r.steps = steps;
    }

    public void Patrol(GameObject who, float speed, params Vector3[] points)
    {
        var r = who.AddComponent<RouteWalker>();
        r.loop = true;
        // Read once, at this moment. Making the character fearless later does not reach a patrol
        // that already exists.
        r.fearless = Fearless(who);
        r.steps = points.Select(p => new RouteStep(p, speed, 1.5f)).ToArray();
    }

    /// <summary>Ambles around a spot: a loop of a few random points within <paramref name="radius"/>.</summary>
    public void Wander(GameObject who, Vector3 around, float radius, float speed)
    {
        var pts = new Vector3[4];
        for (int i = 0; i < pts.Length; i++)
        {
            // The factor keeps points out of the middle: with a radius of 8 they fall between 3.2
            // and 8 metres from the centre before Walkable moves them. Four points take eight
            // draws from the mission's sequence.
            double a = rng.NextDouble() * Math.PI * 2, d = radius * (0.4 + 0.6 * rng.NextDouble());
            pts[i] = Walkable(around + new Vector3((float)(Math.Cos(a) * d), 0f, (float)(Math.Sin(a) * d)));
        }
        Patrol(who, speed, pts);
    }

    /// <summary>Zombies and robots do not run from gunfire: they keep to their own pace.</summary>
    static bool Fearless(GameObject who) => who.GetComponent<NpcBrain>() is { fleeDistance: 0f };

    public void MakeFearless(GameObject who, float pace)
    {
        var b = who.GetComponent<NpcBrain>()!;
        // A flee distance of 0 is itself the mark that Fearless looks for, so no separate flag
        // exists. Giving the brain another distance later makes later Patrol and Chase calls treat
        // the character as ordinary.
        b.fleeDistance = 0f;
        b.runSpeed = pace;
    }

    public void Chase(GameObject who, GameObject victim, float speed, float delay, float reach = 1.3f, float hold = 1.5f)
    {
        // Keeps the run speed of a fearless hunter equal to its chase speed, replacing the pace
        // given to MakeFearless. Others keep their own run speed for fleeing.
        if (Fearless(who)) who.GetComponent<NpcBrain>()!.runSpeed = speed;
        var c = who.AddComponent<Chaser>();
        c.victim = victim;
        c.speed = speed;
        c.startDelay = delay;
        c.reach = reach;
        c.holdTime = hold;
    }

    /// <summary>
    /// Starts a clock that ends in the victim's death unless the attacker dies first. Without a
    /// given reaction the time after an alarm shrinks by 0.1 seconds per mission: 3.1 for mission
    /// number 14 and 2.1 for number 24. The floor of 1.8 would be met from number 27 on. With
    /// actWhenAlarmed off the reaction has no effect.
    /// </summary>
    public void Threat(GameObject attacker, GameObject victim, float after, bool actWhenAlarmed = true, float? reaction = null)
    {
        var t = attacker.AddComponent<TimedThreat>();
        t.attacker = attacker;
        t.victim = victim;
        t.after = after;
        t.actWhenAlarmed = actWhenAlarmed;
        // later missions leave less time between the first shot and the deed
        t.reaction = reaction ?? Math.Max(1.8f, 4.5f - levelno * 0.1f);
    }

    public void Peek(GameObject who, Vector3 shown, Vector3 hidden, float showTime, float hideTime)
    {
        var p = who.AddComponent<Peekaboo>();
        p.shown = shown; p.hidden = hidden; p.showTime = showTime; p.hideTime = hideTime;
    }

    /// <summary>A warm point light (a lit window, a porch lamp) for the night missions.</summary>
    public void Lamp(Vector3 at, Color colour, float intensity, float range)
    {
        var go = new GameObject("Lamp", root);
        go.transform.position = at;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = colour;
        l.intensity = intensity;
        l.range = range;
    }

    /// <summary>Where an alarmed target runs.</summary>
    public void Escape(GameObject who, Vector3 point)
    {
        // The brain wants a Transform, not a point, so an empty object marks the place. Hanging it
        // under the mission root ties its life to the mission's. Chaser reads the same escape
        // point to decide whether to break off.
        var marker = new GameObject(who.name + "Escape", root);
        marker.transform.position = point;
        who.GetComponent<NpcBrain>()!.escapePoint = marker.transform;
    }

    /// <summary>A fail trigger: the mission is lost when a target's "Metal" collider enters it.</summary>
    public void FailTrigger(Vector3 at, Vector3 size)
    {
        var go = new GameObject("FailTrigger", root) { layer = Layers.IgnoreRaycast };
        // The given point is on the ground, so the box is lifted by half its height: a size of 3
        // puts the centre at 1.5 and the underside at the point's own height.
        go.transform.position = at + new Vector3(0, size.Y * 0.5f, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        go.AddComponent<che>();
    }

    /// <summary>
    /// The lamps come from AfterDark, which asks TownMissions.Stage for the time of day. That needs
    /// a mission number from 0 to 24, so a builder made with another number throws here though its
    /// constructor did not.
    /// </summary>
    public GameObject Car(string name, VehicleKind kind, Color paint, Vector3 at, float yaw) => Vehicle(Vehicles.Build(name, kind, paint, at, yaw, root, lampsLit: AfterDark)); // only targets carry "Metal"

    // the mission's cars have drivers: their lamps are on from dusk
    bool AfterDark => TownMissions.Stage(levelno).Time is DayTime.Dusk or DayTime.Night;

    /// <summary>A car that is itself the target: shooting it enough wrecks it and counts it off.</summary>
    public GameObject CarTarget(string name, VehicleKind kind, Color paint, Vector3 at, float yaw, float hitPoints)
    {
        var car = Vehicle(Vehicles.Build(name, kind, paint, at, yaw, root, "Metal", AfterDark));
        // The portrait studio also picks its sitters by this tag, among the direct children of the
        // root, which is why a car target appears on the briefing card like a person does.
        car.tag = "Enemy";
        car.layer = Layers.Characters;
        var body = car.transform.Find("Body")!.gameObject;
        body.layer = Layers.Characters;
        var rb = body.AddComponent<Rigidbody>();
        // Kinematic, because CarDriver moves the transform directly and physics must not push the
        // car about. The body is still needed for triggers to notice it, as the fail trigger has
        // none of its own.
        rb.isKinematic = true;
        var cd = car.AddComponent<CharacterDamage>();
        cd.hitPoints = hitPoints;
        cd.removeBody = true;
        var remove = car.AddComponent<RemoveBody>();
        // Held back until the car is wrecked: CarWreck turns it on when the hit points are gone.
        // Left enabled, it would be at work while the car still drives.
        remove.enabled = false;
        car.AddComponent<CarWreck>().kind = kind;
        // The chase camera and its canvas are created outside the mission root, so deleting the
        // portrait's scratch root would leave them behind. They are therefore skipped while
        // portraits are made.
        if (!PortraitOnly) { ChaseView.Add(levelno, car); Indicator.Attach(car, 2.4f, fadeWhenHidden: levelno > 0); }
        return car;
    }

    /// <summary>
    /// Height in the points is ignored, as CarDriver keeps the car's own. A point counts as reached
    /// within 1.5 metres, and the car stops steering and moving after the last one.
    /// </summary>
    public void Drive(GameObject car, float delay, float speed, params Vector3[] points)
    {
        var d = car.AddComponent<CarDriver>();
        d.startDelay = delay;
        d.speed = speed;
        d.points = points;
        // a moving car shoves nothing but is seen by triggers
        var body = car.transform.Find("Body")!.gameObject;
        // A CarTarget already has its body from creation, so the check avoids adding a second one;
        // ordinary cars get theirs here.
        if (body.GetComponent<Rigidbody>() is null) body.AddComponent<Rigidbody>().isKinematic = true;
    }

    /// <summary>Passers-by who walk about and panic when shots fall.</summary>
    public void Pedestrians(int count, Vector3 around, float radius)
    {
        for (int i = 0; i < count; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            // The start lies on a ring at 0.6 of the radius, and the later wandering reaches 0.5
            // of the radius from there. With 20 metres that is 12 from the centre and up to 10
            // more, before Walkable moves a point off a building.
            var at = Walkable(around + new Vector3((float)Math.Cos(a) * radius * 0.6f, 0, (float)Math.Sin(a) * radius * 0.6f));
            CharacterLook look;
            // a passer-by never wears what the briefing tells the target by
            int tries = 0;
            // Draws whole outfits until one resembles no target, at most 12 times. The bag is left
            // out of this test on purpose and handled below, since rejecting an outfit for its bag
            // would use extra draws and change everyone who follows.
            do
            {
                look = new CharacterLook
                {
                    shirt = Color.Hex((uint)rng.Next(0x202020, 0xE0E0E0)),
                    trousers = Color.Hex((uint)rng.Next(0x101010, 0x606070)),
                    blondHair = rng.Next(4) == 0,
                    bag = rng.Next(5) == 0,
                };
            } while (++tries < 12 && targetLooks.Exists(t => Resembles(look, t)));
            // the bag is put down rather than drawn again, so the crowd's draws stay as they were
            if (bagIsClue && look.bag && targetLooks.Exists(t => t.bag)) look = look with { bag = false };
            // Catches the case where 12 draws all failed. The remaining marks are dropped and a
            // fixed grey shirt replaces the drawn one, without touching the random sequence.
            if (targetLooks.Exists(t => Resembles(look, t, bagIsClue))) look = look with { blondHair = false, bag = false, shirt = Color.Hex(0x8A8478) };
            // Recorded after the corrections, so the list shows what the passer-by really wears
            // and not the first draw.
            pedestrianLooks.Add(look);
            var p = Civilian("Pedestrian" + (i + 1), look, at, rng.Next(360));
            Wander(p, at, radius * 0.5f, 1.2f + (float)rng.NextDouble() * 0.4f);
        }
    }
}
