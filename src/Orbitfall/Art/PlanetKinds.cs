/*
 * Turns a planet or rock tag into a finished texture. Paint picks a recipe by tag, the recipe
 * returns a PlanetStyle, and Render runs that into a painter which becomes the texture. A recipe
 * does its setup once (crater fields, facets, tangent axes, outline arrays) and hands over
 * closures that capture it. Surface maps a point p, treated as lying on a unit sphere with Y
 * towards the poles, to colour and relief. Fixed noise seeds sit in a separate block of a hundred
 * per kind, while Generic derives its seed from the tag. Paint keeps no cache, so a repeated tag
 * is rendered again.
 */
using System.Numerics;
using Orbitfall.Engine;
using static Orbitfall.Art.PlanetPainter;

namespace Orbitfall.Art;

/// <summary>The look of every planet and rock kind, by tag.</summary>
internal static class PlanetKinds
{
    /// <summary>
    /// Keep these names in step with the switch in Paint. A tag listed here without a case there
    /// still paints, but as the banded planet from Generic.
    /// </summary>
    public static readonly string[] Tags =
    [
        "Moon", "Earth", "Jupiter", "Saturn", "Mercury", "FakeMercury", "Venus", "Mars",
        "Pluto", "Neptune", "Uranus", "MeteoriteBoss", "MeteoriteBonus", "MeteoriteKiller",
    ];

    /// <summary>
    /// Matching is exact and case-sensitive, so "moon" gets a Generic planet rather than the Moon.
    /// A null tag also reaches Generic and throws there, when its letters are walked.
    /// </summary>
    public static PixelTexture Paint(string tag)
    {
        var style = tag switch
        {
            "Moon" => Moon(),
            "Earth" => Earth(),
            "Jupiter" => Jupiter(),
            "Saturn" => Saturn(),
            "Mercury" => Mercury(cracked: false),
            "FakeMercury" => Mercury(cracked: true),
            "Venus" => Venus(),
            "Mars" => Mars(),
            "Pluto" => Pluto(),
            "Neptune" => Neptune(),
            "Uranus" => Uranus(),
            "MeteoriteBoss" => MeteoriteBoss(),
            "MeteoriteBonus" => MeteoriteBonus(),
            "MeteoriteKiller" => MeteoriteKiller(),
            _ => Generic(tag),
        };
        var painter = Render(style);
        // Glints are drawn on the rendered picture, so they must come after Render and before
        // ToTexture.
        if (tag == "MeteoriteBonus") AddGlints(painter, 77);
        return painter.ToTexture("planet:" + tag);
    }

    private static PlanetStyle Moon()
    {
        // Built outside the lambda so that all surface samples read one crater field; building it
        // inside would repeat the work for each sample.
        var craters = new CraterField(101, 46, 0.05f, 0.3f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                float mott = Noise.Fbm(102, p * 2.6f, 5);
                // The offset of 4 along X moves this noise to another region. Values under 0.02
                // leave the ground pale, and above 0.22 the dark tone reaches its full 75% mix.
                float maria = Painter.Smoothstep(0.02f, 0.22f, Noise.Fbm(103, p * 1.3f + new Vector3(4, 0, 0), 4));
                var alb = Mix(Hex(0xA9A7AE), Hex(0xCBC8CC), 0.5f + mott);
                alb = Mix(alb, Hex(0x6F6E80), maria * 0.75f);
                var (h, a) = craters.Sample(p);
                // One crater sample supplies both the height h and the tint a, which keeps the
                // shading and the relief of a crater in the same place.
                return new Surface { Albedo = alb * a, Height = h + mott * 1.2f };
            },
            Atmosphere = new Vector3(0.72f, 0.74f, 0.95f),
            Rim = 0.35f, Glow = 0.3f, Haze = 0.04f, Bump = 1.1f, Spin = 0.4f,
        };
    }

    private static PlanetStyle Earth()
    {
        return new PlanetStyle
        {
            Surface = p =>
            {
                // Three noise values form an offset that bends the lookup of c below, giving
                // ragged coastlines instead of round blobs.
                var w = new Vector3(Noise.Fbm(201, p * 1.5f, 3), Noise.Fbm(202, p * 1.5f, 3), Noise.Fbm(203, p * 1.5f, 3));
                float c = Noise.Fbm(204, p * 1.35f + w * 0.6f, 6);
                // c acts as the terrain level for the whole recipe: below 0.04 is sea, above 0.085
                // is land, and the narrow range between blends the shore. Moving these limits
                // changes the share of land, and the 0.085 in the height formula should move with
                // them.
                float land = Painter.Smoothstep(0.04f, 0.085f, c);
                float lat = MathF.Abs(p.Y);
                var shallow = Hex(0x1E86C8);
                var deep = Hex(0x0A2A78);
                var ocean = Mix(deep, shallow, Painter.Smoothstep(-0.25f, 0.06f, c));
                // Latitude shifts the noise: the equator gains 0.35 * 0.6 = 0.21, lat 0.35 gains
                // nothing and a pole loses 0.39, so deserts gather in the low latitudes.
                float dry = Painter.Smoothstep(0.1f, 0.45f, Noise.Fbm(205, p * 2.2f, 4) + (0.35f - lat) * 0.6f);
                var green = Mix(Hex(0x2F8F3A), Hex(0x1F6B34), Painter.Smoothstep(0.1f, 0.4f, c));
                var ground = Mix(green, Hex(0xC2A262), dry * 0.8f);
                var alb = Mix(ocean, ground, land);
                float ice = Painter.Smoothstep(0.8f, 0.86f, lat + Noise.Fbm(206, p * 3f, 3) * 0.08f);
                alb = Mix(alb, Hex(0xF0F6FF), ice);
                // Land starts at height 1.2 on the shore and climbs with c: at c = 0.285 it is 1.2
                // + 0.2 * 9 = 3. Ice flattens it to 0.
                float h = land * (1.2f + (c - 0.085f) * 9f) * (1f - ice);
                float shine = (1f - land) * (1f - ice) * 0.55f;

                // The higher frequency along Y squeezes the clouds vertically, so they stretch out
                // along the parallels.
                var cp = new Vector3(p.X * 1.4f, p.Y * 3.4f, p.Z * 1.4f);
                var cw = new Vector3(Noise.Fbm(207, p * 2f, 3), 0, Noise.Fbm(208, p * 2f, 3));
                float cl = Noise.Fbm(209, cp + cw * 1.2f, 5);
                float cloud = Painter.Smoothstep(0.02f, 0.42f, cl) * 0.92f;
                alb = Mix(alb, new Vector3(1f, 1f, 1.02f), cloud);
                // Cloud is mixed in last, over land, sea and ice, and fades the relief and the
                // water's shine beneath it. It peaks at 0.92, so a trace of the ground remains.
                return new Surface { Albedo = alb, Height = h * (1f - cloud), Shine = shine * (1f - cloud) };
            },
            Atmosphere = new Vector3(0.35f, 0.72f, 1f),
            Rim = 0.75f, Glow = 0.55f, Haze = 0.22f, Bump = 0.6f, ShinePower = 30f, Tilt = -14f, Spin = 2.1f,
        };
    }

    private static PlanetStyle Jupiter()
    {
        // spotC is the storm's centre, and the two cross products give unit axes east and north of
        // it. This needs a centre away from the poles: parallel to UnitY, the first cross product
        // would be zero and have no direction to normalise.
        var spotC = Vector3.Normalize(new Vector3(-0.12f, -0.33f, 0.93f));
        var spotE = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, spotC));
        var spotN = Vector3.Cross(spotC, spotE);
        Vector3[] ramp = [Hex(0xF3E4C8), Hex(0xE0B27C), Hex(0xC9783F), Hex(0xF0D8B0), Hex(0x9C5A36), Hex(0xE8C49A)];
        return new PlanetStyle
        {
            Surface = p =>
            {
                float warp = Noise.Fbm(301, p * new Vector3(2.4f, 6f, 2.4f), 4) * 0.07f + Noise.Fbm(302, p * 9f, 3) * 0.015f;
                float b = p.Y + warp;
                // The six ramp colours repeat 3.1 times per unit of b. C#'s % keeps the sign, and
                // the + 3 is not quite enough near the south pole: b = -1 gives -0.1, which the
                // next line lifts to 0.9, so u = 5.4 and the colour runs from entry 5 back to
                // entry 0.
                float f = (b * 3.1f + 3f) % 1f;
                if (f < 0) f += 1;
                float u = f * ramp.Length;
                // The modulo on i0 matters when a tiny negative f rounds to exactly 1 after the
                // addition: u is then 6, one past the end, and wraps to 0.
                int i0 = (int)u % ramp.Length, i1 = (i0 + 1) % ramp.Length;
                var alb = Mix(ramp[i0], ramp[i1], Painter.Smoothstep(0.15f, 0.85f, u - MathF.Floor(u)));
                alb *= 0.94f + 0.06f * MathF.Sin(b * 90f);
                // The great red storm: an oval with a paler rim and a swirl inside.
                var d = p - spotC;
                // Offsets are divided by the oval's half-width 0.3 and half-height 0.16, so sr is
                // 1 on its edge whatever the direction.
                float sx = Vector3.Dot(d, spotE) / 0.3f, sy = Vector3.Dot(d, spotN) / 0.16f;
                float sr = MathF.Sqrt(sx * sx + sy * sy);
                float swirl = Noise.Fbm(303, new Vector3(sx * 1.5f, sy * 1.5f, sr * 2f), 3);
                // The cut-off can't be seen: the storm colour has ended by sr = 1.05, and the pale
                // rim, centred on 1.12, is down to about 0.3% at 1.35.
                if (sr < 1.35f)
                {
                    var storm = Mix(Hex(0xC8402A), Hex(0xF0905C), Painter.Smoothstep(0.2f, 1f, sr + swirl * 0.25f));
                    alb = Mix(alb, storm, 1f - Painter.Smoothstep(0.85f, 1.05f, sr));
                    alb = Mix(alb, Hex(0xF6E2C6), 0.55f * MathF.Exp(-MathF.Pow((sr - 1.12f) / 0.1f, 2)));
                }
                return new Surface { Albedo = alb, Height = warp * 12f };
            },
            Atmosphere = new Vector3(1f, 0.72f, 0.45f),
            Rim = 0.5f, Glow = 0.42f, Haze = 0.14f, Bump = 0.6f, Tilt = 8f, Lean = 0.08f,
        };
    }

    // Ring in units of the disc radius.
    private const float RingInner = 1.2f, RingOuter = 1.52f, RingSquash = 0.3f, RingAngle = 17f;

    /// <summary>
    /// Saturn needs the ring and the globe to agree. Tilt and Lean repeat the ring's angle (in
    /// degrees) and squash (as an arcsine in radians), so changing the shared constants moves the
    /// ring, its shadow and the planet's bands together.
    /// </summary>
    private static PlanetStyle Saturn()
    {
        float phi = RingAngle * MathF.PI / 180f;
        // s completes k to a unit vector (k² + s² = 1), so e1 and e2 are perpendicular unit axes
        // of the ring plane. e2 leans away from the viewer, which is why negative b means the
        // front half.
        float k = RingSquash, s = MathF.Sqrt(1 - k * k);
        var e1 = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
        var e2 = new Vector3(-MathF.Sin(phi) * k, MathF.Cos(phi) * k, -s);
        var nr = Vector3.Normalize(Vector3.Cross(e1, e2));

        // Opacity of the ring at distance rr from the planet's centre, 0 outside its limits.
        // DrawRing and Shadow both call it, so the gaps in the ring also appear in its shadow. For
        // example rr = 1.408 gives t = 0.65, inside the thin gap of density 0.08.
        float RingDensity(float rr)
        {
            if (rr < RingInner || rr > RingOuter) return 0;
            float t = (rr - RingInner) / (RingOuter - RingInner);
            float dens = t < 0.22f ? 0.35f : t < 0.62f ? 0.95f : t < 0.68f ? 0.08f : 0.7f;
            dens *= 0.85f + 0.15f * MathF.Sin(rr * 140f);
            dens *= Painter.Smoothstep(0f, 0.04f, t) * Painter.Smoothstep(1f, 0.96f, t);
            return dens;
        }

        // Paints one half of the ring per call. The sign of b assigns a sample to exactly one
        // half, so the Behind and Front calls together cover the ring without drawing any sample
        // twice.
        void DrawRing(Painter p, bool frontHalf)
        {
            const int ss = 3;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    Vector3 acc = Vector3.Zero; float accA = 0;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            // Sub-samples sit at 1/6, 3/6 and 5/6 of the pixel. The results are in
                            // disc radii with Y upwards, hence the reversed subtraction for py,
                            // since image rows run down.
                            float px = (x + (sx + 0.5f) / ss - Centre) / Radius;
                            float py = (Centre - (y + (sy + 0.5f) / ss)) / Radius;
                            float a = px * MathF.Cos(phi) + py * MathF.Sin(phi);
                            // Dividing by k undoes the squash, so a and b are true distances in
                            // the ring plane and rr measures a circle rather than an ellipse.
                            float b = (-px * MathF.Sin(phi) + py * MathF.Cos(phi)) / k;
                            if ((b < 0) != frontHalf) continue;
                            float rr = MathF.Sqrt(a * a + b * b);
                            float dens = RingDensity(rr);
                            if (dens <= 0) continue;
                            var pt = e1 * a + e2 * b;
                            // The planet's shadow on the far side of the ring.
                            float bl = Vector3.Dot(pt, Light), c = pt.LengthSquared() - 1f, disc = bl * bl - c;
                            // Solves where a ray from the ring point towards the light meets the
                            // unit sphere; a positive near root means the planet is in the way. A
                            // point 1.36 straight behind the planet has bl = -1.36 and disc = 1,
                            // so the root is 0.36 and only 0.18 of the light remains.
                            float lit = disc > 0 && -bl - MathF.Sqrt(disc) > 0 ? 0.18f : 1f;
                            float tRing = (rr - RingInner) / (RingOuter - RingInner);
                            var col = Mix(Hex(0xCDB487), Hex(0xF4E3BC), tRing) * (0.9f + 0.1f * MathF.Sin(rr * 60f));
                            col = col * (0.22f + 0.95f * lit * (0.55f + 0.45f * MathF.Abs(Vector3.Dot(nr, Light))));
                            col += new Vector3(0.55f, 0.35f, 1f) * 0.05f;
                            // Colour is weighted by density here and divided by accA later, so
                            // thin or missed samples don't darken the mean.
                            acc += col * dens; accA += dens;
                        }
                    // Also guards the division by accA below. Missed samples still count in alpha:
                    // three hits of density 0.6 out of nine give 1.8 / 9 = 0.2, which softens the
                    // ring's edges.
                    if (accA <= 0) continue;
                    float alpha = accA / (ss * ss);
                    p.Blend(x, y, Painter.ToColor(acc / accA), MathF.Min(1f, alpha));
                }
        }

        return new PlanetStyle
        {
            Surface = p =>
            {
                float warp = Noise.Fbm(401, p * new Vector3(2f, 5f, 2f), 4) * 0.05f;
                float b = p.Y + warp;
                float band = 0.5f + 0.5f * MathF.Sin(b * 13f + MathF.Sin(b * 4f) * 1.3f);
                var alb = Mix(Hex(0xF3DFA8), Hex(0xD6AE6A), band * 0.8f);
                alb *= 0.95f + 0.05f * MathF.Sin(b * 70f);
                alb = Mix(alb, Hex(0xB9A47A), Painter.Smoothstep(0.72f, 0.95f, MathF.Abs(p.Y)) * 0.6f);
                return new Surface { Albedo = alb, Height = warp * 10f };
            },
            Atmosphere = new Vector3(1f, 0.86f, 0.55f),
            Rim = 0.5f, Glow = 0.32f, Haze = 0.16f, Bump = 0.5f,
            Tilt = RingAngle, Lean = MathF.Asin(RingSquash),
            Behind = p => DrawRing(p, frontHalf: false),
            Front = p => DrawRing(p, frontHalf: true),
            Shadow = v =>
            {
                // The ring's shadow across the planet.
                float den = Vector3.Dot(Light, nr);
                // With the light almost parallel to the ring plane, the division below would blow
                // up, so no shadow is cast.
                if (MathF.Abs(den) < 1e-4f) return 0f;
                // Distance from v along the light to the ring plane, which passes through the
                // planet's centre. A value of 0 or less means the plane isn't on the lit side of
                // the point, so the ring can't shade it. v must be in the same frame as Light and
                // nr.
                float t = -Vector3.Dot(v, nr) / den;
                if (t <= 0) return 0f;
                float rr = (v + Light * t).Length();
                return RingDensity(rr) * 0.7f;
            },
        };
    }

    /// <summary>
    /// One recipe serves both tags. Base colours and craters use the same seeds in both, so the
    /// cracked one is the same planet with seams added, and an edit outside the cracked branches
    /// changes both.
    /// </summary>
    private static PlanetStyle Mercury(bool cracked)
    {
        var craters = new CraterField(501, 70, 0.035f, 0.22f);
        // Both facet sets are null unless cracked is true. The ! operators in Surface rely on that
        // same flag being tested first.
        var plates = cracked ? new Facets(509, 22, 0f) : null;
        var hairs = cracked ? new Facets(510, 60, 0f) : null;
        return new PlanetStyle
        {
            Surface = p =>
            {
                float mott = Noise.Fbm(502, p * 3f, 5);
                var alb = Mix(Hex(0x6E625A), Hex(0x9A8C80), 0.5f + mott * 0.9f);
                alb = Mix(alb, Hex(0x5A5058), Painter.Smoothstep(0f, 0.3f, Noise.Fbm(503, p * 1.4f, 3)) * 0.5f);
                var (h, a) = craters.Sample(p);
                float height = h + mott * 1.5f;
                if (cracked)
                {
                    // Plates with thin dark seams between them (cell edges), and finer hairline cracks.
                    var wp = p + new Vector3(Noise.Fbm(504, p * 3f, 3), Noise.Fbm(505, p * 3f, 3), Noise.Fbm(506, p * 3f, 3)) * 0.06f;
                    float e1 = plates!.Sample(wp).edge, e2 = hairs!.Sample(wp * 1.02f).edge;
                    // A seam is full up to an edge distance of 0.012 and gone by 0.04. Hairlines
                    // reach half strength, and taking the larger of the two keeps crossings from
                    // getting darker than a seam: at most 42% darker, or 21% for a hairline alone.
                    float seam = 1f - Painter.Smoothstep(0.012f, 0.04f, e1);
                    float hair = (1f - Painter.Smoothstep(0.006f, 0.022f, e2)) * 0.5f;
                    float crack = MathF.Max(seam, hair);
                    alb *= 1f - 0.42f * crack;
                    height -= crack * 0.9f;
                }
                return new Surface { Albedo = alb * a, Height = height };
            },
            Atmosphere = new Vector3(0.78f, 0.68f, 0.62f),
            Rim = 0.3f, Glow = 0.26f, Haze = 0.03f, Bump = 1.15f, Spin = cracked ? 1.1f : 1.1f,
        };
    }

    private static PlanetStyle Venus()
    {
        return new PlanetStyle
        {
            Surface = p =>
            {
                // The same warping as in Earth, but applied with 1.4 instead of 0.6, which draws
                // the clouds out into long swirls.
                var w = new Vector3(Noise.Fbm(601, p * 1.8f, 3), Noise.Fbm(602, p * 1.8f, 3), Noise.Fbm(603, p * 1.8f, 3));
                float sw = Noise.Fbm(604, new Vector3(p.X * 1.6f, p.Y * 3.2f, p.Z * 1.6f) + w * 1.4f, 5);
                var alb = Mix(Hex(0xE9C98A), Hex(0xFFF1CE), 0.5f + sw * 1.1f);
                alb = Mix(alb, Hex(0xD9A866), Painter.Smoothstep(0.15f, 0.5f, -sw) * 0.5f);
                return new Surface { Albedo = alb, Height = sw * 2.5f };
            },
            Atmosphere = new Vector3(1f, 0.9f, 0.6f),
            Rim = 0.7f, Glow = 0.55f, Haze = 0.42f, Bump = 0.4f, Tilt = -6f,
        };
    }

    private static PlanetStyle Mars()
    {
        var craters = new CraterField(701, 18, 0.04f, 0.16f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                var w = new Vector3(Noise.Fbm(702, p * 2f, 3), Noise.Fbm(703, p * 2f, 3), 0);
                // m drives colour and height together: high ground is light orange, and ground
                // below -0.05 starts to turn dark brown.
                float m = Noise.Fbm(704, p * 1.7f + w * 0.5f, 6);
                var alb = Mix(Hex(0xC8643A), Hex(0xE29A62), Painter.Smoothstep(-0.2f, 0.3f, m));
                alb = Mix(alb, Hex(0x6E3424), Painter.Smoothstep(0.05f, 0.3f, -m) * 0.85f);
                // A long canyon just south of the equator.
                float canyon = MathF.Exp(-MathF.Pow((p.Y + 0.12f + Noise.Fbm(705, p * 4f, 3) * 0.05f) / 0.035f, 2)) * Painter.Smoothstep(-0.1f, 0.3f, Noise.Fbm(708, p * 5f, 2)) * Painter.Smoothstep(-0.2f, 0.3f, p.Z) * Painter.Smoothstep(0.6f, 0.1f, MathF.Abs(p.X - 0.1f));
                // canyon is a product of fades, so it vanishes wherever one of them is 0. It keeps
                // to a thin band near Y = -0.12, on the +Z side and within 0.6 of X = 0.1, with
                // noise breaking it up. It also lowers the height below.
                alb = Mix(alb, Hex(0x7A3420), canyon * 0.35f);
                float lat = p.Y + Noise.Fbm(706, p * 3f, 3) * 0.05f;
                // The second ramp runs downwards for the south cap. lat can't satisfy both ramps
                // at once, so the sum stays within 0 to 1.
                float cap = Painter.Smoothstep(0.86f, 0.9f, lat) + Painter.Smoothstep(-0.91f, -0.95f, lat) * 0.8f;
                alb = Mix(alb, Hex(0xF8F2EC), cap);
                var (h, a) = craters.Sample(p);
                return new Surface { Albedo = alb * a, Height = h * 0.8f + m * 2.5f - canyon * 0.8f };
            },
            Atmosphere = new Vector3(1f, 0.6f, 0.45f),
            Rim = 0.5f, Glow = 0.36f, Haze = 0.1f, Bump = 0.8f, Tilt = 12f, Spin = 0.3f,
        };
    }

    private static PlanetStyle Pluto()
    {
        // Centre, east and north axes for the heart, built as for Jupiter's storm and with the
        // same need to stay away from the poles.
        var hc = Vector3.Normalize(new Vector3(0.25f, -0.05f, 0.97f));
        var he = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, hc));
        var hn = Vector3.Cross(hc, he);
        var craters = new CraterField(801, 14, 0.04f, 0.12f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                float m = Noise.Fbm(802, p * 1.8f, 5);
                var alb = Mix(Hex(0xD9BBA0), Hex(0xEAD6C4), 0.5f + m);
                alb = Mix(alb, Hex(0x8A5444), Painter.Smoothstep(0.08f, 0.3f, -m - p.Y * 0.2f) * 0.8f);
                // A bright heart-shaped ice plain.
                var d = p - hc;
                // Offsets are scaled by 0.5, and v is raised by 0.5, so hc lands at (0, 0.5) in
                // the heart's own coordinates.
                float u = Vector3.Dot(d, he) / 0.5f, v = Vector3.Dot(d, hn) / 0.5f + 0.5f;
                float heart = Painter.HeartSdf(u + Noise.Fbm(803, p * 6f, 3) * 0.06f, v);
                // Distances are negative inside the heart: ice is full from -0.03 inwards and gone
                // at 0.05 outside.
                float ice = 1f - Painter.Smoothstep(-0.03f, 0.05f, heart);
                alb = Mix(alb, Hex(0xFBF3EE), ice * 0.9f);
                var (h, a) = craters.Sample(p);
                // Ice fades the crater tint back to 1 and cuts the relief to a fifth, so the plain
                // looks smooth while craters remain around it.
                return new Surface { Albedo = alb * Mix(new Vector3(a), Vector3.One, ice), Height = (h * 0.7f + m * 1.5f) * (1f - ice * 0.8f) };
            },
            Atmosphere = new Vector3(0.62f, 0.75f, 1f),
            Rim = 0.45f, Glow = 0.3f, Haze = 0.08f, Bump = 0.9f, Lean = 0.1f,
        };
    }

    private static PlanetStyle Neptune()
    {
        var spotC = Vector3.Normalize(new Vector3(-0.25f, -0.32f, 0.9f));
        return new PlanetStyle
        {
            Surface = p =>
            {
                float warp = Noise.Fbm(901, p * new Vector3(2f, 5f, 2f), 4) * 0.06f;
                float b = p.Y + warp;
                float band = 0.5f + 0.5f * MathF.Sin(b * 9f + 1f);
                var alb = Mix(Hex(0x2347C8), Hex(0x3F73F0), band);
                alb = Mix(alb, Hex(0x1A2C8C), Painter.Smoothstep(0.55f, 0.9f, MathF.Abs(p.Y)) * 0.6f);
                var d = p - spotC;
                // A Gaussian falloff with its own width per axis: about 0.11 in X and Z but 0.063
                // in Y, making the dark spot wider than it is tall.
                float spot = MathF.Exp(-(d.X * d.X / 0.012f + d.Y * d.Y / 0.004f + d.Z * d.Z / 0.012f));
                alb = Mix(alb, Hex(0x101E66), spot * 0.85f);
                // Bright wispy streaks.
                float streak = Painter.Smoothstep(0.35f, 0.75f, Noise.Fbm(902, new Vector3(p.X * 2f, p.Y * 14f, p.Z * 2f), 4) + 0.3f)
                               * MathF.Exp(-MathF.Pow((p.Y + 0.18f) / 0.12f, 2) * 0.5f);
                float streak2 = Painter.Smoothstep(0.45f, 0.8f, Noise.Fbm(903, new Vector3(p.X * 2.5f, p.Y * 16f, p.Z * 2.5f), 4) + 0.35f)
                                * MathF.Exp(-MathF.Pow((p.Y - 0.42f) / 0.08f, 2));
                // Taking the larger value keeps overlapping streaks from adding up. The southern
                // streak, around Y = -0.18, also raises the height below; the northern one, around
                // 0.42, affects colour alone.
                alb = Mix(alb, Hex(0xDDEBFF), MathF.Max(streak, streak2) * 0.8f);
                return new Surface { Albedo = alb, Height = warp * 8f + streak * 1.2f };
            },
            Atmosphere = new Vector3(0.35f, 0.58f, 1f),
            Rim = 0.75f, Glow = 0.52f, Haze = 0.24f, Bump = 0.5f, Tilt = -10f,
        };
    }

    private static PlanetStyle Uranus()
    {
        return new PlanetStyle
        {
            Surface = p =>
            {
                float warp = Noise.Fbm(1001, p * 3f, 3) * 0.03f;
                float b = p.Y + warp;
                var alb = Mix(Hex(0x9FE3EA), Hex(0xC4F2F2), 0.5f + 0.5f * MathF.Sin(b * 7f));
                // p.Y is used without its absolute value, so the pale cap appears at the +Y pole
                // alone. The large Tilt below then rolls that pole well over to the side.
                alb = Mix(alb, Hex(0xE2FBF8), Painter.Smoothstep(0.55f, 0.95f, p.Y) * 0.6f);
                return new Surface { Albedo = alb, Height = warp * 10f };
            },
            Atmosphere = new Vector3(0.55f, 0.95f, 1f),
            Rim = 0.65f, Glow = 0.5f, Haze = 0.3f, Bump = 0.3f, Tilt = 78f, Lean = 0.35f,
        };
    }

    private static PlanetStyle MeteoriteBoss()
    {
        var facets = new Facets(1101, 34, 0.35f);
        var craters = new CraterField(1102, 10, 0.06f, 0.2f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                var (idx, fn, edge) = facets.Sample(p);
                float m = Noise.Fbm(1103, p * 3.5f, 5);
                // Hashing the facet index gives each facet one constant shift of up to 0.2 either
                // way, so neighbouring faces stand apart in tone.
                var alb = Mix(Hex(0x2A2428), Hex(0x463C40), 0.5f + m + (Noise.Hash01(1104, idx) - 0.5f) * 0.4f);
                var w = new Vector3(Noise.Fbm(1105, p * 1.6f, 3), Noise.Fbm(1106, p * 1.6f, 3), Noise.Fbm(1107, p * 1.6f, 3));
                // The absolute value of the noise is near 0 along the winding lines where it
                // changes sign, and those lines become the lava veins. v2 repeats this at a higher
                // frequency with the warp axes swapped, for a finer and weaker second network.
                float v1 = MathF.Abs(Noise.Gradient(1108, p.X * 2f + w.X, p.Y * 2f + w.Y, p.Z * 2f + w.Z));
                float v2 = MathF.Abs(Noise.Gradient(1109, p.X * 3.1f + w.Z, p.Y * 3.1f + w.X, p.Z * 3.1f + w.Y));
                float core = MathF.Max(1f - Painter.Smoothstep(0.01f, 0.06f, v1), 0.45f * (1f - Painter.Smoothstep(0.008f, 0.045f, v2)));
                float halo = MathF.Max(1f - Painter.Smoothstep(0f, 0.16f, v1), 0.6f * (1f - Painter.Smoothstep(0f, 0.1f, v2)));
                // core is the narrow bright line and halo the wider glow around it. Squaring halo
                // makes it fall off fast, so the rock between veins stays dark.
                var lava = Mix(Hex(0xC01808), Hex(0xFFB040), core) * (core * 1.6f) + Hex(0xFF2A10) * (halo * halo * 0.45f);
                var (h, a) = craters.Sample(p);
                alb *= a * (1f - core * 0.8f);
                // Veins sink by up to 2, while the edge term lifts a facet away from its border.
                // Its cap at 0.15 limits that lift to 0.9 and leaves the middle flat.
                float height = h + m * 3f - core * 2f + MathF.Min(edge, 0.15f) * 6f;
                return new Surface { Albedo = alb, Height = height, Emissive = lava, Facet = fn, Shine = 0.12f };
            },
            Outline = JaggedOutline(1110, 13, 0.84f, 1f, 0.025f),
            Atmosphere = new Vector3(1f, 0.22f, 0.12f),
            Ambient = new Vector3(0.12f, 0.05f, 0.1f),
            Rim = 0.45f, Glow = 0.6f, Haze = 0f, Bump = 1.1f, ShinePower = 12f, FacetStrength = 0.5f,
            Backlight = new Vector3(1f, 0.3f, 0.25f), BacklightStrength = 0.4f,
        };
    }

    private static PlanetStyle MeteoriteBonus()
    {
        var facets = new Facets(1201, 56, 0.5f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                var (idx, fn, edge) = facets.Sample(p);
                // One random tone per facet feeds colour, shine and glow alike, so the palest
                // facets are also the shiniest and brightest.
                float tone = Noise.Hash01(1202, idx);
                var alb = Mix(Hex(0xD9821A), Hex(0xFFE070), tone);
                // Bright bevels where facets meet.
                float bevel = 1f - Painter.Smoothstep(0.004f, 0.03f, edge);
                alb = Mix(alb, Hex(0xFFF4C8), bevel * 0.75f);
                float inner = 0.5f + 0.5f * Noise.Fbm(1203, p * 4f, 3);
                return new Surface
                {
                    Albedo = alb * (0.8f + 0.35f * inner), Facet = fn, Shine = 0.75f + 0.25f * tone,
                    Emissive = Hex(0xFF9A10) * (0.1f + 0.12f * tone) + Hex(0xFFE8A0) * (bevel * 0.12f),
                };
            },
            Outline = JaggedOutline(1204, 8, 0.8f, 1f, 0.008f),
            Atmosphere = new Vector3(1f, 0.82f, 0.35f),
            Ambient = new Vector3(0.22f, 0.13f, 0.08f),
            Rim = 0.7f, Glow = 0.62f, Haze = 0f, Bump = 0f, ShinePower = 14f, FacetStrength = 0.92f,
            Backlight = new Vector3(1f, 0.55f, 0.9f), BacklightStrength = 0.45f,
        };
    }

    /// <summary>The killer: a black rock with long spikes, split by red-hot cracks and glowing from within.</summary>
    private static PlanetStyle MeteoriteKiller()
    {
        var facets = new Facets(1301, 30, 0.45f);
        var craters = new CraterField(1302, 8, 0.08f, 0.25f);
        return new PlanetStyle
        {
            Surface = p =>
            {
                var (idx, fn, edge) = facets.Sample(p);
                float m = Noise.Fbm(1303, p * 3f, 5);
                var alb = Mix(Hex(0x120C0E), Hex(0x2E2226), 0.5f + m + (Noise.Hash01(1304, idx) - 0.5f) * 0.3f);
                // Glowing seams along the facet edges: the rock looks about to split.
                float seam = 1f - Painter.Smoothstep(0.006f, 0.05f, edge);
                // The seam glow scales with seam, while the last term adds a base of 0.08 to 0.16
                // per facet, so even faces far from a crack look hot.
                var heat = Mix(Hex(0xB0100A), Hex(0xFF6A2A), seam) * (seam * 1.7f) + Hex(0xFF1A0A) * (0.08f + 0.08f * Noise.Hash01(1306, idx));
                var (h, a) = craters.Sample(p);
                return new Surface { Albedo = alb * a * (1f - seam * 0.6f), Height = h + m * 3f - seam, Facet = fn, Shine = 0.2f, Emissive = heat };
            },
            // Few corners, far apart in radius: long spikes rather than a rough ball.
            Outline = SpikedOutline(1305, 11, 0.6f, 1f),
            Atmosphere = new Vector3(1f, 0.12f, 0.06f),
            Ambient = new Vector3(0.1f, 0.03f, 0.03f),
            Rim = 0.6f, Glow = 0.65f, Haze = 0f, Bump = 1f, ShinePower = 10f, FacetStrength = 0.55f,
            Backlight = new Vector3(1f, 0.15f, 0.1f), BacklightStrength = 0.5f,
        };
    }

    /// <summary>A star of spikes: every other corner reaches out to the rim, the ones between sit well inside.</summary>
    private static Func<float, float> SpikedOutline(int seed, int spikes, float inner, float outer)
    {
        // Tips and leans are drawn once, in a fixed order, and captured by the returned function,
        // so asking for the same angle again gives the same radius. Swapping the two draws would
        // change the shape for a given seed.
        var rng = new ArtRandom(seed);
        var tip = new float[spikes];
        var lean = new float[spikes];
        for (int i = 0; i < spikes; i++) { tip[i] = rng.Range(outer * 0.88f, outer); lean[i] = rng.Range(-0.18f, 0.18f); }
        return ang =>
        {
            float u = ang / MathF.Tau * spikes;
            int k = (int)MathF.Floor(u);
            // f is 0 at the middle of a spike and about ±0.5 at its borders, moved by up to 0.09
            // so that spikes lean. The double modulo keeps the index valid for negative angles: k
            // = -1 with 11 spikes gives 10.
            float f = u - k - 0.5f - lean[((k % spikes) + spikes) % spikes] * 0.5f;
            float t = MathF.Max(0f, 1f - MathF.Abs(f) * 2f);
            // Squaring t makes the flanks concave and the spike slim. Halfway out, at f = 0.25, t
            // is 0.5, so a tip of 1 over an inner radius of 0.6 gives 0.7, where a straight flank
            // would give 0.8.
            float r = inner + (tip[((k % spikes) + spikes) % spikes] - inner) * t * t;
            // Noise is read along a circle rather than by angle, so the roughness joins up after a
            // full turn. The cap at 1 keeps spikes within the disc radius.
            return MathF.Min(1f, r + 0.01f * Noise.Fbm(seed + 9, MathF.Cos(ang) * 4f, MathF.Sin(ang) * 4f, 3));
        };
    }

    /// <summary>Any other tag: a banded gas planet in a colour picked from the tag's letters.</summary>
    private static PlanetStyle Generic(string tag)
    {
        int seed = 0;
        // A hand-written hash gives a tag the same seed in every run, which string.GetHashCode
        // doesn't promise in .NET. "Ab" gives 65 * 31 + 98 = 2113, and letter order counts. An
        // empty tag leaves the seed at 0.
        foreach (char c in tag) seed = seed * 31 + c;
        float hue = Noise.Hash01(seed, 1);
        var a = Painter.Rgb(Painter.Hsv(hue, 0.45f, 0.95f));
        var b = Painter.Rgb(Painter.Hsv(hue + 0.06f, 0.7f, 0.7f));
        return new PlanetStyle
        {
            Surface = p =>
            {
                float warp = Noise.Fbm(seed, p * new Vector3(2f, 5f, 2f), 4) * 0.06f;
                float band = 0.5f + 0.5f * MathF.Sin((p.Y + warp) * 11f);
                return new Surface { Albedo = Mix(a, b, band), Height = warp * 8f };
            },
            Atmosphere = Vector3.Lerp(a, Vector3.One, 0.3f),
            Rim = 0.6f, Glow = 0.45f, Haze = 0.2f, Bump = 0.5f,
        };
    }

    /// <summary>Little four-point sparkles on the bright facets of a crystal.</summary>
    private static void AddGlints(Painter p, int seed)
    {
        (float x, float y, float s)[] spots = [(-0.42f, 0.38f, 1f), (0.1f, 0.55f, 0.7f), (-0.1f, -0.05f, 0.55f), (0.45f, -0.3f, 0.45f)];
        // Spots are in disc radii from the centre with Y upwards. The fixed seed nudges them by up
        // to 0.04 each way, and s shrinks the later ones, so the first is the largest.
        var rng = new ArtRandom(seed);
        foreach (var (sx, sy, s) in spots)
        {
            float cx = Centre + (sx + rng.Range(-0.04f, 0.04f)) * Radius, cy = Centre - (sy + rng.Range(-0.04f, 0.04f)) * Radius;
            SpacePainter.Sparkle(p, cx, cy, 9f * s, new Color(1f, 0.97f, 0.85f, 1f), 0.9f);
        }
    }
}
