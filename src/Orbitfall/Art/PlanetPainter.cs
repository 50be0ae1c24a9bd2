using System.Runtime.CompilerServices;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>What a point of a planet's surface looks like before lighting.</summary>
internal struct Surface
{
    public Vector3 Albedo;
    /// <summary>Elevation in texture pixels (bumps and craters shade from it).</summary>
    public float Height;
    /// <summary>Strength of the glossy highlight, 0..1.</summary>
    public float Shine;
    /// <summary>Light the surface gives off by itself (lava, glints).</summary>
    public Vector3 Emissive;
    /// <summary>A flat-facet normal in surface space (crystals, chipped rock); zero for none.</summary>
    public Vector3 Facet;
}

/// <summary>How one kind of planet is drawn.</summary>
internal sealed class PlanetStyle
{
    public required Func<Vector3, Surface> Surface;
    public Vector3 Atmosphere = new(0.6f, 0.7f, 1f);
    /// <summary>Strength of the rim light tinted by <see cref="Atmosphere"/>.</summary>
    public float Rim = 0.55f;
    /// <summary>Opacity of the soft glow outside the disc.</summary>
    public float Glow = 0.45f;
    /// <summary>How much the limb dissolves into atmosphere colour (thick atmospheres).</summary>
    public float Haze = 0.15f;
    public Vector3 Ambient = new(0.085f, 0.07f, 0.2f);
    /// <summary>Cool light from the lower right that outlines the shadowed limb.</summary>
    public Vector3 Backlight = new(0.55f, 0.35f, 1f);
    public float BacklightStrength = 0.35f;
    public float Bump = 1f;
    /// <summary>How far flat facets (<see cref="Surface.Facet"/>) replace the round normal, 0..1.</summary>
    public float FacetStrength = 0.78f;
    public float ShinePower = 24f;
    /// <summary>Screen angle (degrees, counter-clockwise) of the north pole, and its lean towards the viewer (radians).</summary>
    public float Tilt, Lean = 0.2f;
    /// <summary>Rotation about the pole (radians), to show an interesting side.</summary>
    public float Spin;
    /// <summary>Outline radius (fraction of the disc radius) by screen angle, for rocks; null for a round disc.</summary>
    public Func<float, float>? Outline;
    /// <summary>Drawn before the disc (behind it) and after it (in front).</summary>
    public Action<Painter>? Behind, Front;
    /// <summary>Extra shadow (0..1) on a view-space surface point, e.g. a ring's shadow.</summary>
    public Func<Vector3, float>? Shadow;
}

/// <summary>Draws lit spheres and rocks into square planet textures.</summary>
internal static class PlanetPainter
{
    public const int Size = GameArt.PlanetTexturePixels;
    public const float Radius = GameArt.PlanetDiscPixels / 2f;
    public const float Centre = Size / 2f;
    /// <summary>The glow fades to nothing just inside the texture's inscribed circle.</summary>
    public const float GlowWidth = Centre - Radius - 1.5f;

    /// <summary>Light comes from the upper left and somewhat from the viewer (x right, y up, z towards the viewer).</summary>
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.72f, 0.6f, 0.36f));
    private static readonly Vector3 SunColor = new(1.08f, 1.03f, 0.96f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Painter Render(PlanetStyle style)
    {
        const int n = Size * Size;
        var cov = new float[n];
        var normal = new Vector3[n];
        var surf = new Surface[n];
        var height = new float[n];
        var inside = new bool[n];
        var outlineR = new float[n];

        // Surface frame: north pole axis, then spin about it.
        float tilt = style.Tilt * MathF.PI / 180f;
        var north = Vector3.Normalize(new Vector3(-MathF.Sin(tilt) * MathF.Cos(style.Lean), MathF.Cos(tilt) * MathF.Cos(style.Lean), MathF.Sin(style.Lean)));
        var east = Vector3.Normalize(Vector3.Cross(north, Vector3.UnitZ));
        var front = Vector3.Cross(east, north);
        float cs = MathF.Cos(style.Spin), sn = MathF.Sin(style.Spin);
        Vector3 ToSurface(Vector3 v)
        {
            float x = Vector3.Dot(v, east), y = Vector3.Dot(v, north), z = Vector3.Dot(v, front);
            return new Vector3(x * cs - z * sn, y, x * sn + z * cs);
        }
        Vector3 ToView(Vector3 s)
        {
            float x = s.X * cs + s.Z * sn, z = -s.X * sn + s.Z * cs;
            return east * x + north * s.Y + front * z;
        }

        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                float dx = x + 0.5f - Centre, dy = Centre - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float ang = MathF.Atan2(dy, dx);
                float r = Radius * (style.Outline?.Invoke(ang < 0 ? ang + MathF.Tau : ang) ?? 1f);
                outlineR[i] = r;
                cov[i] = Painter.Coverage(d - r);
                if (cov[i] <= 0f) continue;
                inside[i] = true;
                float q = MathF.Min(d / r, 0.995f);
                float nz = MathF.Sqrt(1f - q * q);
                var nv = d > 1e-4f ? new Vector3(dx / d * q, dy / d * q, nz) : Vector3.UnitZ;
                normal[i] = nv;
                surf[i] = style.Surface(ToSurface(nv));
                height[i] = surf[i].Height;
            }

        var p = new Painter(Size, Size);

        // Atmosphere glow around the outline, brighter on the lit side.
        var l2 = Vector2.Normalize(new Vector2(Light.X, Light.Y));
        if (style.Glow > 0f)
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    int i = y * Size + x;
                    float dx = x + 0.5f - Centre, dy = Centre - (y + 0.5f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float t = (d - outlineR[i] + 1.5f) / GlowWidth;
                    if (t >= 1f || d < 1e-3f) continue;
                    t = MathF.Max(t, 0f);
                    float side = 0.5f + 0.5f * Painter.Smoothstep(-0.8f, 0.9f, (dx * l2.X + dy * l2.Y) / d);
                    float fall = 0.55f * MathF.Exp(-7f * t) + 0.45f * (1f - t) * (1f - t) * MathF.Exp(-2.5f * t);
                    p.Blend(x, y, Painter.ToColor(style.Atmosphere), style.Glow * fall * side);
                }

        style.Behind?.Invoke(p);

        var half = Vector3.Normalize(Light + Vector3.UnitZ);
        var back = Vector3.Normalize(new Vector3(0.75f, -0.62f, 0.1f));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                if (!inside[i]) continue;
                var s = surf[i];
                var ng = normal[i];
                float h0 = height[i];
                float hl = x > 0 && inside[i - 1] ? height[i - 1] : h0;
                float hr = x < Size - 1 && inside[i + 1] ? height[i + 1] : h0;
                float hu = y > 0 && inside[i - Size] ? height[i - Size] : h0;
                float hd = y < Size - 1 && inside[i + Size] ? height[i + Size] : h0;
                // Bumps fade out towards the limb, where foreshortening would exaggerate them.
                var nrm = ng + new Vector3(-(hr - hl) * 0.5f, -(hu - hd) * 0.5f, 0f) * (style.Bump * Painter.Smoothstep(0.05f, 0.45f, ng.Z));
                if (s.Facet != Vector3.Zero)
                {
                    var f = ToView(Vector3.Normalize(s.Facet));
                    nrm = Vector3.Lerp(nrm, f, style.FacetStrength);
                }
                nrm = Vector3.Normalize(nrm);

                float ndl = Vector3.Dot(nrm, Light);
                // Bumps may shade but hardly brighten past the round shape's own light, so no lit
                // bright dots appear on the night side.
                float diffRound = Painter.Smoothstep(-0.12f, 0.95f, Vector3.Dot(ng, Light));
                float diff = MathF.Min(Painter.Smoothstep(-0.12f, 0.95f, ndl), diffRound * 1.35f + 0.04f);
                float shadow = style.Shadow?.Invoke(ng) ?? 0f;
                diff *= 1f - shadow;

                var col = s.Albedo * (style.Ambient + SunColor * diff);
                if (s.Shine > 0f && ndl > 0f)
                    col += SunColor * (s.Shine * MathF.Pow(MathF.Max(0f, Vector3.Dot(nrm, half)), style.ShinePower) * Painter.Smoothstep(0f, 0.25f, ndl) * (1f - shadow));

                float limb = 1f - ng.Z;
                float fres = limb * limb * (1.2f - 0.2f * limb);
                float litSide = Painter.Smoothstep(-0.45f, 0.8f, Vector3.Dot(ng, Light));
                col += style.Atmosphere * (style.Rim * fres * litSide);
                float haze = style.Haze * MathF.Pow(limb, 1.3f);
                col = Vector3.Lerp(col, style.Atmosphere * (0.25f + 0.9f * diff), Math.Clamp(haze, 0f, 1f));
                float bl = MathF.Pow(limb, 2.6f) * Painter.Smoothstep(0.0f, 0.9f, Vector3.Dot(ng, back));
                col += style.Backlight * (style.BacklightStrength * bl);
                col += s.Emissive;

                p.Blend(x, y, Painter.ToColor(SoftClip(col)), cov[i]);
            }

        style.Front?.Invoke(p);
        return p;
    }

    /// <summary>Rolls very bright values off towards white instead of clipping hue.</summary>
    public static Vector3 SoftClip(Vector3 c)
    {
        float m = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (m <= 0.85f) return Vector3.Max(c, Vector3.Zero);
        float target = 0.85f + 0.15f * (1f - MathF.Exp(-(m - 0.85f) * 4f));
        var scaled = c * (target / m);
        float spill = MathF.Min(1f, (m - 1f) * 0.35f);
        return spill > 0 ? Vector3.Lerp(scaled, new Vector3(target), spill) : scaled;
    }

    // ---------------------------------------------------------------- building blocks

    /// <summary>Random craters on a sphere; heights in texture pixels.</summary>
    internal sealed class CraterField
    {
        private readonly Vector3[] _c;
        private readonly float[] _a, _depth, _ray;

        public CraterField(int seed, int count, float minSize, float maxSize)
        {
            var rng = new ArtRandom(seed);
            _c = new Vector3[count]; _a = new float[count]; _depth = new float[count]; _ray = new float[count];
            for (int i = 0; i < count; i++)
            {
                _c[i] = rng.OnSphere();
                float u = rng.Next();
                _a[i] = minSize + (maxSize - minSize) * u * u * u;
                _depth[i] = _a[i] * Radius * rng.Range(0.18f, 0.3f);
                _ray[i] = rng.Next() < 0.25f ? rng.Range(0.05f, 0.12f) : 0f;
            }
        }

        /// <summary>Height and albedo multiplier at a surface point.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (float height, float albedo) Sample(Vector3 p)
        {
            float h = 0, alb = 1;
            for (int i = 0; i < _c.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(p, _c[i]);
                float lim = _a[i] * 2.2f;
                if (d2 > lim * lim) continue;
                float t = MathF.Sqrt(d2) / _a[i];
                if (t < 1f) { h += _depth[i] * (t * t - 1f); alb *= 0.9f + 0.06f * t; }
                float rim = (t - 1f) / 0.2f;
                h += _depth[i] * 0.45f * MathF.Exp(-rim * rim);
                if (_ray[i] > 0 && t > 0.9f) alb *= 1f + _ray[i] * MathF.Max(0f, 2.2f - t);
            }
            return (h, alb);
        }
    }

    /// <summary>Cells on a sphere (nearest of some random points): crystal facets and chipped rock.</summary>
    internal sealed class Facets
    {
        private readonly Vector3[] _pts;
        private readonly Vector3[] _normals;

        public Facets(int seed, int count, float jitter)
        {
            var rng = new ArtRandom(seed);
            _pts = new Vector3[count]; _normals = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                _pts[i] = rng.OnSphere();
                _normals[i] = Vector3.Normalize(_pts[i] + rng.OnSphere() * jitter);
            }
        }

        /// <summary>Index of the nearest cell, its facet normal, and how close the point is to a cell edge (0 at the edge).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (int index, Vector3 normal, float edge) Sample(Vector3 p)
        {
            float b1 = float.MaxValue, b2 = float.MaxValue; int i1 = 0;
            for (int i = 0; i < _pts.Length; i++)
            {
                float d = Vector3.DistanceSquared(p, _pts[i]);
                if (d < b1) { b2 = b1; b1 = d; i1 = i; }
                else if (d < b2) b2 = d;
            }
            return (i1, _normals[i1], MathF.Sqrt(b2) - MathF.Sqrt(b1));
        }
    }

    /// <summary>A jagged outline: random radii at evenly spread corners, joined straight in angle, plus fine noise.</summary>
    internal static Func<float, float> JaggedOutline(int seed, int corners, float min, float max, float grain)
    {
        var rng = new ArtRandom(seed);
        var r = new float[corners];
        var a = new float[corners];
        for (int i = 0; i < corners; i++)
        {
            r[i] = rng.Range(min, max);
            a[i] = (i + rng.Range(-0.3f, 0.3f)) / corners * MathF.Tau;
        }
        return ang =>
        {
            int k = 0;
            while (k < corners && a[k] <= ang) k++;
            int i0 = (k - 1 + corners) % corners, i1 = k % corners;
            float a0 = a[i0], a1 = a[i1];
            if (a0 > ang) a0 -= MathF.Tau;
            if (a1 < ang) a1 += MathF.Tau;
            float t = (ang - a0) / MathF.Max(1e-4f, a1 - a0);
            float rr = r[i0] + (r[i1] - r[i0]) * t;
            return MathF.Min(1f, rr + grain * Noise.Fbm(seed + 9, MathF.Cos(ang) * 3f, MathF.Sin(ang) * 3f, 3));
        };
    }

    internal static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    internal static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
