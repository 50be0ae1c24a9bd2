using System.Numerics;
using Orbitfall.Desktop.Audio;
using Orbitfall.Desktop.Rendering;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Desktop;

public class RenderingGeometryTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window is all field
    [InlineData(800, 600, 231, 0, 338, 600)]    // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window still gives a usable field
    public void TheFieldKeepsNineBySixteenCentred(int w, int h, int x, int y, int fw, int fh)
    {
        var r = FieldLayout.Fit(w, h);
        Assert.Equal((x, y, fw, fh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void WindowPositionsBecomeFieldPixelsFromTheBottomLeft()
    {
        var field = FieldLayout.Fit(800, 600); // x 231, width 338, full height
        Assert.Equal(new Vector2(0, 600), FieldLayout.WindowToField(field, 231, 0));
        Assert.Equal(new Vector2(338, 0), FieldLayout.WindowToField(field, 569, 600));
        Assert.Equal(new Vector2(-31, 300), FieldLayout.WindowToField(field, 200, 300)); // on a bar: outside the field
    }

    [Theory]
    [InlineData(0f, 10f, 20f, 110f, 20f, 370f, 480f)]
    [InlineData(0f, 10f, 20f, 10f, 120f, 270f, 580f)]
    [InlineData(180f, 10f, 20f, 110f, 20f, 170f, 480f)]   // turned half a turn: right becomes left
    [InlineData(180f, 10f, 20f, 10f, 120f, 270f, 380f)]   // and up becomes down
    [InlineData(90f, 0f, 0f, 100f, 0f, 270f, 380f)]
    public void WorldPointsMapThroughTheCamera(float angle, float camX, float camY, float wx, float wy, float fx, float fy)
    {
        var host = new GameHost(new HostOptions { ScreenSize = new Vector2(540, 960) });
        host.RegisterScene("s", s =>
        {
            var o = s.CreateObject("cam");
            o.AddComponent<Camera>().OrthographicHalfHeight = 480f;
            o.Transform.Position = new Vector3(camX, camY, -10);
            o.Transform.Angle = angle;
        });
        host.LoadScene("s");
        var m = FieldLayout.WorldToField(host.CurrentScene!.MainCamera!);
        var p = Vector2.Transform(new Vector2(wx, wy), m);
        Assert.Equal(fx, p.X, 0.01f);
        Assert.Equal(fy, p.Y, 0.01f);
    }

    private static Vector2[] Fan(float amount)
    {
        var points = new Vector2[RenderGeometry.MaxRadialFanPoints];
        return points[..RenderGeometry.RadialFan(amount, points)];
    }

    [Fact]
    public void RadialFillSweepsClockwiseFromTheTopThroughTheCorners()
    {
        Assert.Single(Fan(0f));
        Assert.Equal([new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)], Fan(0.25f), new VecEq());
        var full = Fan(1f);
        Assert.Equal([new(0.5f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f), new(0f, 1f), new(0.5f, 1f)], full, new VecEq());
        // 70 %: past the bottom-left corner, ending on the left edge below its middle.
        var seventy = Fan(0.7f);
        Assert.Equal(5, seventy.Length);
        Assert.Equal(0f, seventy[^1].X, 4);
        Assert.True(seventy[^1].Y is > 0f and < 0.5f);
    }

    [Theory]
    [InlineData(0f, 100f, 10f, 0f, 10f, 90f, 100f)]
    [InlineData(0f, 12f, 10f, 0f, 6f, 6f, 12f)]   // shorter than two borders: they meet in the middle
    [InlineData(100f, 0f, 10f, 100f, 90f, 10f, 0f)] // a mirrored span keeps its borders inside
    public void NineSliceBordersFitTheirSpan(float from, float to, float border, float a, float b, float c, float d) =>
        Assert.Equal((a, b, c, d), RenderGeometry.Slice(from, to, border));

    [Theory]
    // A field 100 × 200. The copy to the right is mirrored, so the field's right edge meets itself.
    [InlineData(1, 0, 100f, 50f, 100f, 50f)]
    [InlineData(1, 0, 90f, 50f, 110f, 50f)]
    [InlineData(-1, 0, 10f, 50f, -10f, 50f)]
    [InlineData(-1, 0, 0f, 50f, 0f, 50f)]
    [InlineData(2, 0, 10f, 50f, 210f, 50f)]       // two fields over: upright again, and it meets the mirrored copy
    [InlineData(2, 0, 100f, 50f, 300f, 50f)]
    [InlineData(3, 0, 100f, 50f, 300f, 50f)]
    [InlineData(0, 1, 30f, 190f, 30f, 210f)]      // above and below mirror vertically
    [InlineData(0, -1, 30f, 0f, 30f, 0f)]
    public void SceneryCopiesBesideTheFieldMeetEdgeToEdge(int kx, int ky, float x, float y, float wx, float wy)
    {
        var p = RenderGeometry.MirrorTile(new Vector2(x, y), kx, ky, 100f, 200f);
        Assert.Equal(wx, p.X, 3);
        Assert.Equal(wy, p.Y, 3);
    }

    [Fact]
    public void TexturesArePremultipliedOnUpload()
    {
        uint[] pixels = [0xFF102030, 0x00FFFFFF, 0x80FF8040];
        var output = new uint[3];
        TextureCache.Premultiply(pixels, output);
        Assert.Equal(0xFF102030u, output[0]);
        Assert.Equal(0u, output[1]);
        Assert.Equal(0x80804020u, output[2]); // r 0x40→0x20, g 0x80→0x40, b 0xFF→0x80
    }

    [Fact]
    public void VertexColoursArePremultipliedAndClamped()
    {
        var c = SceneRenderer.Premultiply(new Orbitfall.Engine.Color(2f, 0.5f, -1f, 0.5f), 0.5f);
        Assert.Equal(c.PackedValue, RenderList.Premultiply(new Orbitfall.Engine.Color(2f, 0.5f, -1f, 0.5f), 0.5f));
        int[] expected = [64, 32, 0, 64]; // alpha 0.25: red clamped to 1, blue to 0
        int[] actual = [c.R, c.G, c.B, c.A];
        for (int i = 0; i < 4; i++) Assert.InRange(actual[i], expected[i] - 1, expected[i] + 1);
    }

    [Fact]
    public void ClipSamplesBecomeClippedSixteenBitPcm()
    {
        var pcm = MonoGameAudioOutput.ToPcm16([0f, 1f, -1f, 2f, float.NaN, 0.5f]);
        var values = Enumerable.Range(0, 6).Select(i => (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8))).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, values);
        Assert.Equal(2, MonoGameAudioOutput.ToPcm16([]).Length);
    }

    private sealed class VecEq : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
