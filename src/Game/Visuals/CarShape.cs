using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>Where the wheels sit in the car's frame; the body is shaped round them.</summary>
public readonly record struct WheelPlacement(float FrontAxleZ, float RearAxleZ, float FrontHalfTrack, float RearHalfTrack,
    float TyreRadius, float TyreWidth, float GroundY);

/// <summary>
/// The body's surfaces as functions of the car frame (x right, y up, z forward): one cross-section ("ring") per
/// station along the car, the cabin on top, and the helpers that place details on those surfaces.
/// </summary>
internal sealed class CarShape
{
    /// <summary>Points of the right half of a body section, from the bottom centre round to the top centre.</summary>
    public const int FloorCentre = 0, FloorInner = 1, ArchInner = 2, ArchOuter = 3, Sill = 4, Shoulder = 5, TopEdge = 6, TopCentre = 7, HalfPoints = 8;

    public readonly CarLook Look;
    public readonly WheelPlacement W;
    public readonly float Length, NoseZ, TailZ, ArchRadius;
    private readonly float innerHalf;

    public CarShape(CarLook look, WheelPlacement w)
    {
        Look = look;
        W = w;
        float wheelbase = w.FrontAxleZ - w.RearAxleZ;
        Length = look.FrontOverhang + wheelbase + look.RearOverhang;
        NoseZ = w.FrontAxleZ + look.FrontOverhang;
        TailZ = NoseZ - Length;
        ArchRadius = w.TyreRadius + 0.04f;
        innerHalf = MathF.Min(w.FrontHalfTrack, w.RearHalfTrack) - w.TyreWidth * 0.5f - 0.04f;
    }

    public float Z(float u) => NoseZ - u * Length;
    public float U(float z) => (NoseZ - z) / Length;
    public float Ground => W.GroundY;

    /// <summary>Height of the body's top centre line at station <paramref name="u"/>, in the car frame.</summary>
    public float TopY(float u)
    {
        var t = Look.TopLine;
        if (u <= t[0][0]) return Ground + t[0][1];
        for (int i = 1; i < t.Length; i++)
            if (u <= t[i][0]) return Ground + MathUtil.LerpUnclamped(t[i - 1][1], t[i][1], (u - t[i - 1][0]) / (t[i][0] - t[i - 1][0]));
        return Ground + t[^1][1];
    }

    /// <summary>Half width of the flanks at <paramref name="z"/>: tapered at the ends, flared over the tyres.</summary>
    public float HalfWidth(float z)
    {
        float u = U(z);
        float half = Look.Width * 0.5f;
        if (u < 0.14f) half *= MathUtil.Lerp(Look.NoseWidth, 1f, Smooth(u / 0.14f));
        else if (u > 0.88f) half *= MathUtil.Lerp(1f, Look.TailWidth, (u - 0.88f) / 0.12f);
        half = Flare(half, z - W.FrontAxleZ, W.FrontHalfTrack);
        half = Flare(half, z - W.RearAxleZ, W.RearHalfTrack);
        return half;
    }

    private float Flare(float half, float dz, float halfTrack)
    {
        float reach = ArchRadius * 1.7f;
        if (MathF.Abs(dz) >= reach) return half;
        float need = halfTrack + W.TyreWidth * 0.5f + 0.035f;
        if (need <= half) return half;
        float f = 0.5f * (1f + MathF.Cos(MathF.PI * dz / reach));
        return half + (need - half) * f;
    }

    /// <summary>Lower edge of the flank: the arch opening over a wheel, else the floor.</summary>
    public float ArchY(float z)
    {
        float floor = Ground + Look.FloorHeight;
        foreach (var axle in Axles)
        {
            float dz = z - axle;
            if (MathF.Abs(dz) <= ArchRadius + 1e-4f)
                return MathF.Max(floor, Ground + W.TyreRadius + MathF.Sqrt(MathF.Max(0f, ArchRadius * ArchRadius - dz * dz)));
        }
        return floor;
    }

    /// <summary>Crest of the fender over a wheel (a round hump), or −∞ away from the wheels.</summary>
    public float FenderY(float z)
    {
        float best = float.NegativeInfinity;
        float reach = ArchRadius * 1.45f;
        foreach (var axle in Axles)
        {
            float q = (z - axle) / reach;
            if (MathF.Abs(q) >= 1f) continue;
            best = MathF.Max(best, Ground + W.TyreRadius + (W.TyreRadius + Look.ArchGap) * MathF.Sqrt(1f - q * q));
        }
        return best;
    }

    public float[] Axles => new[] { W.FrontAxleZ, W.RearAxleZ };

    /// <summary>The right half of the body section at <paramref name="z"/> (the left half mirrors it).</summary>
    public Vector3[] Ring(float z)
    {
        float u = U(z);
        float floor = Ground + Look.FloorHeight;
        float top = TopY(u);
        float half = HalfWidth(z);
        float arch = ArchY(z);
        float edge = MathF.Max(top - 0.025f, FenderY(z));
        float sill = MathF.Max(arch, Ground + Look.SillHeight);
        float shoulder = MathF.Max(sill, MathF.Min(Ground + Look.ShoulderHeight, edge - 0.05f));
        float roll = MathF.Min(0.08f, half * 0.12f);
        var p = new Vector3[HalfPoints];
        p[FloorCentre] = new(0, floor, z);
        // The front wells are deeper inboard so a steered tyre stays clear of their inner wall.
        float inner = z > (W.FrontAxleZ + W.RearAxleZ) * 0.5f ? innerHalf - 0.14f : innerHalf;
        p[FloorInner] = new(MathF.Min(inner, half - 0.02f), floor, z);
        p[ArchInner] = new(p[FloorInner].X, arch, z);
        p[ArchOuter] = new(half, arch, z);
        p[Sill] = new(half, sill, z);
        p[Shoulder] = new(half, shoulder, z);
        p[TopEdge] = new(half - roll, edge, z);
        p[TopCentre] = new(0, top, z);
        return p;
    }

    /// <summary>Stations of the body rings from nose to tail: even spacing plus the arch edges and the cabin places.</summary>
    public float[] Stations()
    {
        var special = new List<float> { NoseZ, Z(0.025f), Z(0.06f), Z(0.1f), TailZ, Z(0.985f) };
        foreach (var axle in Axles)
        {
            for (int i = 0; i <= 6; i++) special.Add(axle + ArchRadius * MathF.Cos(MathF.PI * i / 6f));
            special.Add(axle + ArchRadius + 0.012f);
            special.Add(axle - ArchRadius - 0.012f);
            special.Add(axle + ArchRadius * 1.45f);
            special.Add(axle - ArchRadius * 1.45f);
        }
        var c = Look.Cabin;
        foreach (var cu in new[] { c.WindscreenBase, c.RoofFront, c.RoofRear, c.RearWindowBase, Look.Wing.Position }) special.Add(Z(cu));
        var all = new List<float>();
        foreach (var s in special) if (s <= NoseZ + 1e-4f && s >= TailZ - 1e-4f) all.Add(s);
        for (float z = NoseZ - 0.22f; z > TailZ + 0.05f; z -= 0.22f)
        {
            bool near = false;
            foreach (var s in special) if (MathF.Abs(s - z) < 0.07f) { near = true; break; }
            if (!near) all.Add(z);
        }
        all.Sort((a, b) => b.CompareTo(a));
        var result = new List<float>();
        foreach (var z in all) if (result.Count == 0 || result[^1] - z > 0.008f) result.Add(z);
        return result.ToArray();
    }

    // ---- cabin ----

    /// <summary>Stations of the cabin from the windscreen foot to the rear window foot.</summary>
    public float[] CabinStations()
    {
        var c = Look.Cabin;
        var us = new List<float>();
        void Span(float a, float b, int n) { for (int i = 0; i < n; i++) us.Add(a + (b - a) * i / n); }
        Span(c.WindscreenBase, c.RoofFront, 2);
        Span(c.RoofFront, c.RoofRear, 3);
        Span(c.RoofRear, c.RearWindowBase, 2);
        us.Add(c.RearWindowBase);
        return us.Select(Z).ToArray();
    }

    /// <summary>Which part of the cabin top covers station <paramref name="u"/>.</summary>
    public CabinZone ZoneAt(float u)
    {
        var c = Look.Cabin;
        if (u < c.WindscreenBase || u > c.RearWindowBase) return CabinZone.None;
        if (u < c.RoofFront) return CabinZone.Windscreen;
        if (u <= c.RoofRear) return CabinZone.Roof;
        return CabinZone.RearSlope;
    }

    /// <summary>Height of the body top at (x, z): on the flat between the top centre and the top edge.</summary>
    public float BodyTopY(float z, float x)
    {
        var r = Ring(z);
        var e = r[TopEdge]; var c = r[TopCentre];
        float t = Math.Clamp(MathF.Abs(x) / MathF.Max(1e-3f, e.X), 0f, 1f);
        return c.Y + (e.Y - c.Y) * t;
    }

    /// <summary>The right half of the cabin section at z: foot, roof edge, roof centre.</summary>
    public Vector3[] CabinRing(float z)
    {
        var c = Look.Cabin;
        float u = U(z);
        float baseHalf = c.BaseWidth * 0.5f;
        float foot = BodyTopY(z, baseHalf) - 0.015f;
        float footCentre = BodyTopY(z, 0);
        float roof = W.GroundY + c.RoofHeight;
        float h, topHalf;
        if (u < c.RoofFront) { float t = (u - c.WindscreenBase) / (c.RoofFront - c.WindscreenBase); h = float.Lerp(footCentre, roof, t); topHalf = float.Lerp(baseHalf, c.RoofWidth * 0.5f, t); }
        else if (u <= c.RoofRear) { h = roof; topHalf = c.RoofWidth * 0.5f; }
        else { float t = (u - c.RoofRear) / (c.RearWindowBase - c.RoofRear); h = float.Lerp(roof, footCentre, t); topHalf = float.Lerp(c.RoofWidth * 0.5f, baseHalf, t); }
        float crown = MathF.Max(0f, h - footCentre) * 0.04f;
        return new[] { new Vector3(baseHalf, foot, z), new Vector3(topHalf, MathF.Max(foot, h - crown), z), new Vector3(0, h, z) };
    }

    private static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }
}

internal enum CabinZone { None, Windscreen, Roof, RearSlope }
