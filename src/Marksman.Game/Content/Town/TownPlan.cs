namespace Marksman.Game.Content.Town;

/// <summary>A building lot: footprint centre (x, z), size, storeys and look.</summary>
public readonly record struct Lot(float X, float Z, float Width, float Depth, int Storeys, int Style, float Yaw = 0f, string? Name = null, bool Shop = false)
{
    public float Height => Storeys * 3.2f + 0.6f;
    public Vector3 RoofCentre => new(X, Height, Z);
}

/// <summary>An axis-aligned rectangle on the ground (x0..x1, z0..z1).</summary>
public readonly record struct Area(float X0, float Z0, float X1, float Z1)
{
    public Vector3 Centre => new((X0 + X1) * 0.5f, 0f, (Z0 + Z1) * 0.5f);
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

/// <summary>
/// The town's ground plan: streets, districts and landmarks the briefings name. X runs east, Z north, metres.
/// Main Street runs north–south at x = 0, Market Street east–west at z = 0, Park Road at z = 120 and Mill Road at
/// z = -120. Everything the missions place is relative to the named anchors here.
/// </summary>
public static class TownPlan
{
    public const float RoadHalf = 5f, WalkWidth = 3.5f, StreetHalf = RoadHalf + WalkWidth;
    public const float Extent = 320f;

    // named places
    public static readonly Vector3 JewelryStore = new(-12f, 0f, 40f);
    public static readonly Vector3 GetawayAlley = new(-40f, 0f, 66f);
    public static readonly Vector3 Bank = new(14f, 0f, 62f);
    public static readonly Vector3 Market = new(62f, 0f, -22f);
    public static readonly Vector3 Fountain = new(150f, 0f, 190f);
    public static readonly Vector3 MillYard = new(-170f, 0f, -165f);
    public static readonly Vector3 MillOffice = new(-150f, 0f, -140f);
    public static readonly Vector3 Farm = new(-215f, 0f, -225f);
    public static readonly Vector3 Headquarters = new(160f, 0f, -165f);
    public static readonly Vector3 HqGate = new(160f, 0f, -132f);
    public static readonly Vector3 HostageShop = new(-58f, 0f, -12f);
    public static readonly Vector3 MediaVan = new(46f, 0f, 112f);
    public static readonly Vector3 NorthExit = new(0f, 0f, 300f);
    public static readonly Vector3 SouthExit = new(0f, 0f, -300f);
    public static readonly Vector3 EastExit = new(300f, 0f, 0f);
    public static readonly Vector3 WestExit = new(-300f, 0f, -120f);

    public static readonly Area Park = new(95f, 135f, 215f, 250f);
    public static readonly Area MarketSquare = new(40f, -45f, 90f, -10f);
    public static readonly Area MillGrounds = new(-215f, -195f, -120f, -130f);
    public static readonly Area Fields = new(-300f, -300f, -150f, -205f);
    public static readonly Area HqCompound = new(125f, -205f, 195f, -132f);

    /// <summary>Streets as rectangles of road (the walks run along both sides).</summary>
    public static readonly Area[] Roads =
    {
        new(-RoadHalf, -Extent, RoadHalf, Extent),          // Main Street
        new(-Extent, -RoadHalf, Extent, RoadHalf),          // Market Street
        new(-120f, 120f - RoadHalf, 240f, 120f + RoadHalf), // Park Road
        new(-Extent, -120f - RoadHalf, 230f, -120f + RoadHalf), // Mill Road
        new(90f - RoadHalf, -120f, 90f + RoadHalf, 120f),   // Station Street
        new(-90f - RoadHalf, -120f, -90f + RoadHalf, 120f), // Church Street
    };

    /// <summary>Narrow lanes between blocks (walkable, not driven).</summary>
    public static readonly Area[] Alleys =
    {
        new(-90f, 63f, -12f, 69f),   // getaway alley behind the jewelry store
        new(12f, -66f, 90f, -60f),
        new(-90f, -64f, -12f, -58f),
    };

    static List<Lot>? lots;

    /// <summary>Every building lot of the town (deterministic).</summary>
    public static IReadOnlyList<Lot> Lots => lots ??= BuildLots();

    static List<Lot> BuildLots()
    {
        var list = new List<Lot>();
        var rng = new System.Random(1234);
        // landmarks first, so the fill below skips their ground
        list.Add(new Lot(JewelryStore.X - 8f, JewelryStore.Z, 14f, 16f, 2, 6, 0, "JewelryStore", true));
        list.Add(new Lot(Bank.X + 9f, Bank.Z, 16f, 20f, 3, 7, 0, "Bank"));
        list.Add(new Lot(HostageShop.X, HostageShop.Z - 9f, 14f, 12f, 2, 8, 0, "HostageShop", true));
        list.Add(new Lot(Headquarters.X, Headquarters.Z, 36f, 24f, 4, 9, 0, "Headquarters"));
        list.Add(new Lot(MillOffice.X, MillOffice.Z, 14f, 10f, 2, 10, 0, "MillOffice"));
        list.Add(new Lot(-185f, -170f, 26f, 20f, 3, 11, 0, "Mill"));
        list.Add(new Lot(28f, 28f, 14f, 16f, 8, 3, 0, "Tower")); // the tall corner block: a vantage over the centre
        // towers that see over the roofs: a church, a hotel, a clock tower, a water tower, a grain elevator
        list.Add(new Lot(-104f, 22f, 9f, 9f, 11, 7, 0, "ChurchTower"));
        list.Add(new Lot(-30f, 106f, 16f, 14f, 10, 4, 0, "Hotel"));
        list.Add(new Lot(62f, -75f, 9f, 9f, 10, 10, 0, "ClockTower"));
        list.Add(new Lot(205f, -70f, 10f, 10f, 9, 9, 0, "WaterTower"));
        list.Add(new Lot(-150f, -95f, 10f, 10f, 9, 9, 0, "Elevator"));
        list.Add(new Lot(228f, 180f, 12f, 12f, 9, 5, 0, "ParkTower"));

        // fill the blocks between the streets with rows of houses facing the streets
        float[] xs = { -300f, -90f, 0f, 90f, 300f };
        float[] zs = { -300f, -120f, 0f, 120f, 300f };
        for (int bx = 0; bx < xs.Length - 1; bx++)
            for (int bz = 0; bz < zs.Length - 1; bz++)
            {
                float x0 = xs[bx] + StreetHalf + 1f, x1 = xs[bx + 1] - StreetHalf - 1f;
                float z0 = zs[bz] + StreetHalf + 1f, z1 = zs[bz + 1] - StreetHalf - 1f;
                if (x0 < -250f) x0 = -250f;
                if (x1 > 250f) x1 = 250f;
                if (z0 < -250f) z0 = -250f;
                if (z1 > 250f) z1 = 250f;
                FillBlock(list, rng, x0, z0, x1, z1);
            }
        return list;
    }

    static bool Reserved(float x, float z, float hw, float hd)
    {
        bool Hit(Area a, float m) => x + hw > a.X0 - m && x - hw < a.X1 + m && z + hd > a.Z0 - m && z - hd < a.Z1 + m;
        if (Hit(Park, 4f) || Hit(MarketSquare, 3f) || Hit(MillGrounds, 6f) || Hit(Fields, 4f) || Hit(HqCompound, 6f)) return true;
        foreach (var a in Roads) if (Hit(a, WalkWidth + 0.5f)) return true;
        foreach (var a in Alleys) if (Hit(a, 0.5f)) return true;
        return false;
    }

    static void FillBlock(List<Lot> list, System.Random rng, float x0, float z0, float x1, float z1)
    {
        if (x1 - x0 < 12f || z1 - z0 < 12f) return;
        // perimeter rows: along the south and north edges, then west and east
        bool central = MathF.Abs((x0 + x1) * 0.5f) < 100f && MathF.Abs((z0 + z1) * 0.5f) < 130f;
        int maxStoreys = central ? 6 : 3;
        void Row(bool alongX, float fixedCoord, float from, float to, float depth, float facing)
        {
            float p = from;
            while (p < to - 8f)
            {
                float w = 9f + (float)rng.NextDouble() * 9f;
                if (p + w > to) w = to - p;
                if (w < 7f) break;
                int storeys = 1 + rng.Next(1, maxStoreys);
                int style = rng.Next(0, 6);
                float cx = alongX ? p + w * 0.5f : fixedCoord;
                float cz = alongX ? fixedCoord : p + w * 0.5f;
                float hw = alongX ? w * 0.5f : depth * 0.5f, hd = alongX ? depth * 0.5f : w * 0.5f;
                if (!Reserved(cx, cz, hw, hd) && !Overlaps(list, cx, cz, hw, hd))
                    list.Add(new Lot(cx, cz, alongX ? w : depth, alongX ? depth : w, storeys, style, facing, null, central && rng.Next(3) == 0));
                p += w + (rng.Next(4) == 0 ? 4f : 0.2f);
            }
        }
        float d = 13f;
        Row(true, z0 + d * 0.5f, x0, x1, d, 180f);
        Row(true, z1 - d * 0.5f, x0, x1, d, 0f);
        Row(false, x0 + d * 0.5f, z0 + d + 1f, z1 - d - 1f, d, 270f);
        Row(false, x1 - d * 0.5f, z0 + d + 1f, z1 - d - 1f, d, 90f);
    }

    static bool Overlaps(List<Lot> list, float x, float z, float hw, float hd)
    {
        foreach (var l in list)
            if (MathF.Abs(l.X - x) < l.Width * 0.5f + hw + 0.1f && MathF.Abs(l.Z - z) < l.Depth * 0.5f + hd + 0.1f) return true;
        return false;
    }

    public static Lot Landmark(string name) => Lots.First(l => l.Name == name);

    /// <summary>The roof of the lot nearest to a point (vantage points stand on roofs).</summary>
    public static Lot NearestLot(Vector3 p, float minStoreys = 1)
    {
        Lot best = default; float bd = float.MaxValue;
        foreach (var l in Lots)
        {
            if (l.Storeys < minStoreys) continue;
            float d = (l.X - p.X) * (l.X - p.X) + (l.Z - p.Z) * (l.Z - p.Z);
            if (d < bd) { bd = d; best = l; }
        }
        return best;
    }
}
