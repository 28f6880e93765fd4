namespace CityDrive.Content.Models;

/// <summary>
/// The player's hatchback as surfaces, in the car's own space (forward +z, up +y, origin on the ground midway
/// between the axles). Three surfaces make the body: the wall that runs round the plan outline from sill to
/// shoulder (sides, nose, tail, with wheel arches cut in and flared), the greenhouse lofted along the car above
/// the belt line (windscreen, side windows, roof, rear window), and the two decks that close the top in front of
/// and behind it (hood, tailgate ledge). Every body panel is a region of one of them, so panels meet without
/// steps. Positions describe the +x side (the car's left); the other side is its mirror image.
/// </summary>
public static class CarShape
{
    public const float FrontZ = 2.10f;
    public const float RearZ = -2.09f;
    public const float HalfWidth = 0.875f;
    public const float FrontCornerZ = 1.42f;
    public const float RearCornerZ = -1.55f;

    public const float WheelRadius = 0.335f;
    public const float FrontAxleZ = 1.33f;
    public const float RearAxleZ = -1.30f;
    public const float WheelX = 0.772f;
    public const float ArchRadius = 0.425f;

    /// <summary>Windscreen foot, windscreen top, rear window top and rear window foot along z.</summary>
    public const float WindscreenBaseZ = 0.88f;
    public const float WindscreenTopZ = -0.16f;
    public const float RearWindowTopZ = -1.02f;
    public const float RearWindowBaseZ = -1.90f;
    public const float RoofY = 1.405f;

    public const float DoorFrontZ = 0.86f;
    public const float DoorRearZ = -0.50f;
    public const float DoorBottomY = 0.30f;
    public const float BumperFrontZ = 1.74f;
    public const float BumperRearZ = -1.76f;
    public const float RearBumperTopY = 0.60f;
    public const float TailgateEdgeZ = -2.00f;

    /// <summary>Greenhouse section: the side window ends and the roof top begins at these fractions across it.</summary>
    public const float SideTop = 0.46f;
    public const float RoofEdge = 0.60f;

    /// <summary>Where the trunk-side C pillar ends and the quarter window begins.</summary>
    public const float CPillarZ = -1.26f;

    private static readonly float[] OutlineS;
    private static readonly Vector2[] OutlineP; // (x, z)
    private static readonly Vector2[] OutlineN;

    static CarShape()
    {
        // Plan outline of the +x half, rear centre → rear corner → side → front corner → front centre.
        var pts = new List<Vector2>();
        const int Corner = 160, Side = 120;
        for (int i = 0; i <= Corner; i++)
        {
            float a = MathF.PI / 2f * (1f - (i / (float)Corner));
            pts.Add(SuperEllipse(a, 3.6f, SideHalfWidth(RearCornerZ), RearCornerZ, RearCornerZ - RearZ, -1f));
        }
        for (int i = 1; i < Side; i++)
        {
            float z = RearCornerZ + ((FrontCornerZ - RearCornerZ) * i / Side);
            pts.Add(new Vector2(SideHalfWidth(z), z));
        }
        for (int i = 0; i <= Corner; i++)
        {
            float a = MathF.PI / 2f * i / Corner;
            pts.Add(SuperEllipse(a, 3.1f, SideHalfWidth(FrontCornerZ), FrontCornerZ, FrontZ - FrontCornerZ, 1f));
        }
        OutlineP = [.. pts];
        OutlineS = new float[pts.Count];
        OutlineN = new Vector2[pts.Count];
        for (int i = 1; i < pts.Count; i++)
            OutlineS[i] = OutlineS[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        for (int i = 0; i < pts.Count; i++)
        {
            var t = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            t = Vector2.Normalize(t);
            OutlineN[i] = new Vector2(t.Y, -t.X);
        }
        OutlineN[0] = new Vector2(0f, -1f);
        OutlineN[^1] = new Vector2(0f, 1f);
        // The shoulder's half-width is looked up on every greenhouse point: tabulate it by z.
        ShoulderTable = new float[ShoulderSamples + 1];
        for (int i = 0; i <= ShoulderSamples; i++)
            ShoulderTable[i] = WallTop(SAtZ(RearZ + ((FrontZ - RearZ) * i / ShoulderSamples))).X;
        HoodLineS = SAtZ(WindscreenBaseZ);
        HoodCornerS = SAtZ(1.78f);
        DeckLineS = SAtZ(RearWindowBaseZ);
        DeckCornerS = SAtZ(TailgateEdgeZ - 0.035f);
    }

    private const int ShoulderSamples = 2048;
    private static readonly float[] ShoulderTable;
    private static readonly float HoodLineS, HoodCornerS, DeckLineS, DeckCornerS;

    /// <summary>Length of the half outline (rear centre to front centre), metres.</summary>
    public static float OutlineLength => OutlineS[^1];

    private static float SideHalfWidth(float z) => HalfWidth - (0.018f * (z / 1.5f) * (z / 1.5f));

    private static Vector2 SuperEllipse(float a, float n, float w, float z0, float length, float dir)
    {
        float c = MathF.Pow(MathF.Max(MathF.Cos(a), 0f), 2f / n);
        float s = MathF.Pow(MathF.Max(MathF.Sin(a), 0f), 2f / n);
        return new Vector2(w * c, z0 + (dir * length * s));
    }

    /// <summary>The outline point (x, z) and its outward normal at arc length <paramref name="s"/> from the rear centre.</summary>
    public static (Vector2 P, Vector2 N) Outline(float s)
    {
        s = Math.Clamp(s, 0f, OutlineS[^1]);
        int i = Array.BinarySearch(OutlineS, s);
        if (i >= 0)
            return (OutlineP[i], OutlineN[i]);
        i = ~i;
        float f = (s - OutlineS[i - 1]) / (OutlineS[i] - OutlineS[i - 1]);
        return (Vector2.Lerp(OutlineP[i - 1], OutlineP[i], f), Vector2.Normalize(Vector2.Lerp(OutlineN[i - 1], OutlineN[i], f)));
    }

    /// <summary>Arc length along the outline where it passes <paramref name="z"/> (z grows monotonically along it).</summary>
    public static float SAtZ(float z)
    {
        float lo = 0f, hi = OutlineS[^1];
        for (int k = 0; k < 40; k++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Outline(mid).P.Y < z)
                lo = mid;
            else
                hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>Height of the shoulder (the wall's top edge): the hood line in front of the windscreen, the belt line behind.</summary>
    public static float TopY(float z)
    {
        if (z >= WindscreenBaseZ)
        {
            float t = (z - WindscreenBaseZ) / (FrontZ - WindscreenBaseZ);
            return 0.93f - (0.165f * MathF.Pow(t, 1.35f));
        }
        float r = Math.Clamp((WindscreenBaseZ - z) / (WindscreenBaseZ - RearZ), 0f, 1f);
        return 0.93f + (0.07f * MathF.Pow(r, 1.4f));
    }

    /// <summary>Height of the wall's bottom edge: the sill, lifted round the wheel arches.</summary>
    public static float BottomY(float z, float side)
    {
        float sill = 0.25f - (0.03f * SmoothStep(1.75f, 2.05f, MathF.Abs(z)));
        float arch = MathF.Max(Arch(z, FrontAxleZ), Arch(z, RearAxleZ));
        return MathF.Max(sill, sill + ((arch - sill) * side));
    }

    private static float Arch(float z, float axle)
    {
        float d = MathF.Abs(z - axle);
        if (d < ArchRadius)
            return WheelRadius + MathF.Sqrt((ArchRadius * ArchRadius) - (d * d));
        // A short foot carries the arch down to the sill.
        return d < ArchRadius + 0.05f ? WheelRadius - ((d - ArchRadius) * 2f) : 0f;
    }

    /// <summary>How far the wall stands in (−) or out (+) from the plan outline at a height: tucked under, widest at the waist, rolling in to the shoulder.</summary>
    public static float Offset(float y, float z, Vector2 n)
    {
        const float Waist = 0.56f;
        float top = TopY(z);
        float off;
        if (y >= Waist)
        {
            float t = Math.Clamp((y - Waist) / MathF.Max(top - Waist, 0.05f), 0f, 1.2f);
            float lean = 0.085f + (0.06f * MathF.Max(n.Y, 0f)) + (0.02f * MathF.Max(-n.Y, 0f));
            off = -lean * t * t;
        }
        else
        {
            float t = Math.Clamp((Waist - y) / (Waist - 0.2f), 0f, 1.2f);
            off = -0.055f * MathF.Pow(t, 2.2f);
        }
        // Flared arches: the side swells round each wheel.
        float side = n.X * n.X;
        float flare = MathF.Max(Bell(z - FrontAxleZ, 0.5f), Bell(z - RearAxleZ, 0.55f)) * Bell(y - 0.66f, 0.22f);
        return off + (0.03f * flare * side);
    }

    /// <summary>A point on the wall: outline arc length and height.</summary>
    public static Vector3 Wall(float s, float y)
    {
        var (p, n) = Outline(s);
        float off = Offset(y, p.Y, n);
        return new Vector3(p.X + (n.X * off), y, p.Y + (n.Y * off));
    }

    /// <summary>The wall's bottom edge height at an outline position (arches only where the wall faces sideways).</summary>
    public static float WallBottom(float s)
    {
        var (p, n) = Outline(s);
        return BottomY(p.Y, Math.Clamp((MathF.Abs(n.X) - 0.5f) * 2.5f, 0f, 1f));
    }

    public static Vector3 WallTop(float s) => Wall(s, TopY(Outline(s).P.Y));

    /// <summary>Half-width of the shoulder (the greenhouse foot) at z.</summary>
    public static float ShoulderX(float z)
    {
        float f = Math.Clamp((z - RearZ) / (FrontZ - RearZ), 0f, 1f) * ShoulderSamples;
        int i = Math.Min((int)f, ShoulderSamples - 1);
        return ShoulderTable[i] + ((ShoulderTable[i + 1] - ShoulderTable[i]) * (f - i));
    }

    /// <summary>Roof line height above the ground at z, from the windscreen foot to the rear window foot.</summary>
    public static float RoofLine(float z)
    {
        float belt = TopY(z);
        if (z >= WindscreenTopZ)
        {
            float t = Math.Clamp((WindscreenBaseZ - z) / (WindscreenBaseZ - WindscreenTopZ), 0f, 1f);
            float shape = 1f - MathF.Pow(1f - t, 1.7f);
            return belt + ((RoofTop(WindscreenTopZ) - belt) * shape);
        }
        if (z >= RearWindowTopZ)
            return RoofTop(z);
        float r = Math.Clamp((RearWindowTopZ - z) / (RearWindowTopZ - RearWindowBaseZ), 0f, 1f);
        return RoofTop(RearWindowTopZ) - ((RoofTop(RearWindowTopZ) - belt) * MathF.Pow(r, 1.35f));
    }

    private static float RoofTop(float z)
    {
        float d = (z + 0.55f) / 0.7f;
        return RoofY - (0.018f * d * d);
    }

    /// <summary>
    /// A point on the greenhouse at z, <paramref name="v"/> across its section from the shoulder (0) up the side window,
    /// round the roof edge, to the roof's centre line (1).
    /// </summary>
    public static Vector3 Greenhouse(float z, float v)
    {
        float belt = TopY(z);
        float wb = ShoulderX(z);
        float h = MathF.Max(RoofLine(z) - belt, 0f);
        // Tumblehome: the side window leans in as it rises; the roof is crowned across.
        float crown = MathF.Min(0.05f, h * 0.14f);
        float sideH = MathF.Max(h - crown, 0f) * 0.8f;
        float wt = wb - (0.34f * sideH);
        float r = MathF.Min(0.12f, wt * 0.3f);
        if (v <= SideTop)
        {
            float t = v / SideTop;
            return new Vector3(wb + ((wt - wb) * t), belt + (sideH * t), z);
        }
        float topY = belt + h - crown;
        if (v <= RoofEdge)
        {
            // Round the roof edge: a quadratic curve from the side window's top to the roof's edge.
            float t = (v - SideTop) / (RoofEdge - SideTop);
            var a = new Vector2(wt, belt + sideH);
            var c = new Vector2(wt - ((topY - a.Y) * 0.3f), topY);
            var b = new Vector2(wt - r, topY + (crown * (1f - (((wt - r) / wt) * ((wt - r) / wt)))));
            var q = ((1f - t) * (1f - t) * a) + (2f * (1f - t) * t * c) + (t * t * b);
            return new Vector3(q.X, q.Y, z);
        }
        float u = (v - RoofEdge) / (1f - RoofEdge);
        float x = (wt - r) * (1f - u);
        float k = x / wt;
        return new Vector3(x, topY + (crown * (1f - (k * k))), z);
    }

    /// <summary>
    /// A point on a deck (the hood or the tailgate ledge): a patch bounded by a straight line across the car at
    /// <paramref name="lineZ"/>, the car's centre line, and the shoulder from the line's end round to the nose or tail.
    /// <paramref name="s"/> runs from the centre line (0) to the shoulder (1), <paramref name="t"/> from the line (0) to the nose or tail (1).
    /// </summary>
    public static Vector3 Deck(float s, float t, float lineZ, float cornerS, float endS, float crown) =>
        DeckAt(s, t, SAtZ(lineZ), cornerS, endS, crown);

    private static Vector3 DeckAt(float s, float t, float sLine, float cornerS, float endS, float crown)
    {
        var lineEnd = WallTop(sLine);
        var end = WallTop(endS);
        var corner = WallTop(cornerS);
        Vector3 C0(float a) => new(lineEnd.X * a, lineEnd.Y, lineEnd.Z);                // t = 0: the line
        Vector3 C1(float a) => WallTop(endS + ((cornerS - endS) * a));                  // t = 1: nose/tail edge, centre → corner
        Vector3 D0(float b) => new(0f, lineEnd.Y + ((end.Y - lineEnd.Y) * b), lineEnd.Z + ((end.Z - lineEnd.Z) * b)); // s = 0: centre line
        Vector3 D1(float b) => WallTop(sLine + ((cornerS - sLine) * b));                // s = 1: the shoulder
        var p = ((1f - t) * C0(s)) + (t * C1(s)) + ((1f - s) * D0(t)) + (s * D1(t))
            - ((1f - s) * (1f - t) * C0(0f)) - (s * (1f - t) * C0(1f)) - ((1f - s) * t * C1(0f)) - (s * t * corner);
        p.Y += crown * (1f - (s * s)) * (1f - (t * t));
        return p;
    }

    public static Vector3 Hood(float s, float t, float crown = 0.035f) =>
        DeckAt(s, t, HoodLineS, HoodCornerS, OutlineLength, crown);

    public static Vector3 RearDeck(float s, float t) =>
        DeckAt(s, t, DeckLineS, DeckCornerS, 0f, 0.006f);

    private static float Bell(float d, float width) => MathF.Exp(-(d / width) * (d / width) * 2f);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
