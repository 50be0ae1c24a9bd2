using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;

namespace Orbitfall.Desktop.Rendering;

/// <summary>
/// Collects textured, coloured triangles and draws them in as few calls as the state allows.
/// Positions are pixels of the game field from its bottom-left corner (y up). Textures and vertex
/// colours are premultiplied by alpha. Also the renderer the text engine draws its glyphs through:
/// it lays text out y-down, so its quads are flipped into the field here.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 4096 * 4;
    private const int MaxIndices = 4096 * 6;

    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private int _vertexCount, _indexCount;
    private Texture2D? _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private float _fieldHeight;
    private static readonly RasterizerState NoCull = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    /// <summary>Premultiplied additive blending: colour adds, the target's alpha stays.</summary>
    public static readonly BlendState Additive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts drawing into a field of this size (the viewport must already be set to it).</summary>
    public void Begin(int fieldWidth, int fieldHeight)
    {
        _fieldHeight = fieldHeight;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, fieldWidth, 0, fieldHeight, -1, 1);
        _vertexCount = _indexCount = 0;
        _texture = null;
        DrawCalls = 0;
    }

    public void End() => Flush();

    /// <summary>Selects the texture and states of the next primitives, drawing what came before when they differ.</summary>
    public void SetState(Texture2D texture, BlendState blend, SamplerState sampler)
    {
        if (ReferenceEquals(texture, _texture) && ReferenceEquals(blend, _blend) && ReferenceEquals(sampler, _sampler)) return;
        Flush();
        _texture = texture;
        _blend = blend;
        _sampler = sampler;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices) Flush();
    }

    /// <summary>A quad given counter-clockwise from the bottom-left: a, b, c, d.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d,
                     Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud,
                     Color ca, Color cb, Color cc, Color cd)
    {
        Reserve(4, 6);
        int v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(a.X, a.Y, 0), ca, new Microsoft.Xna.Framework.Vector2(ua.X, ua.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(b.X, b.Y, 0), cb, new Microsoft.Xna.Framework.Vector2(ub.X, ub.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(c.X, c.Y, 0), cc, new Microsoft.Xna.Framework.Vector2(uc.X, uc.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(d.X, d.Y, 0), cd, new Microsoft.Xna.Framework.Vector2(ud.X, ud.Y));
        int i = _indexCount;
        _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
        _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>A quad with one colour.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color) =>
        Quad(a, b, c, d, ua, ub, uc, ud, color, color, color, color);

    /// <summary>An axis-aligned rectangle in field pixels with a texture region (v grows downwards in the texture).</summary>
    public void Rect(float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Color color) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1),
             new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop), color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color color)
    {
        Reserve(3, 3);
        int v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(a.X, a.Y, 0), color, new Microsoft.Xna.Framework.Vector2(ua.X, ua.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(b.X, b.Y, 0), color, new Microsoft.Xna.Framework.Vector2(ub.X, ub.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(c.X, c.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uc.X, uc.Y));
        _indices[_indexCount] = (short)v; _indices[_indexCount + 1] = (short)(v + 1); _indices[_indexCount + 2] = (short)(v + 2);
        _vertexCount += 3;
        _indexCount += 3;
    }

    private void Flush()
    {
        if (_indexCount == 0 || _texture == null) { _vertexCount = _indexCount = 0; return; }
        var gd = GraphicsDevice;
        gd.BlendState = _blend;
        gd.DepthStencilState = DepthStencilState.None;
        gd.RasterizerState = NoCull;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.SamplerStates[0] = _sampler;
            gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    // ---- text engine hook ----

    /// <summary>Sampler of glyph textures: glyphs are drawn at their own pixel size, pixel-aligned.</summary>
    public SamplerState TextSampler { get; set; } = SamplerState.LinearClamp;

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
                                      ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        SetState(texture, BlendState.AlphaBlend, TextSampler);
        Vector2 P(in VertexPositionColorTexture v) => new(v.Position.X, _fieldHeight - v.Position.Y);
        Vector2 T(in VertexPositionColorTexture v) => new(v.TextureCoordinate.X, v.TextureCoordinate.Y);
        Quad(P(bottomLeft), P(bottomRight), P(topRight), P(topLeft),
             T(bottomLeft), T(bottomRight), T(topRight), T(topLeft),
             bottomLeft.Color, bottomRight.Color, topRight.Color, topLeft.Color);
    }

    public void Dispose() => _effect.Dispose();
}
