using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.Scene;
using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// Turns the scene into quads in drawing order, grouped into batches of one material and one texture, and submits
/// them in one upload. <see cref="Build"/> is pure processor work and allocates nothing once its arrays have grown
/// to the scene's size.
/// </summary>
internal sealed class WorldBatcher : IDisposable
{
    private static readonly Vector2[] fullUv = [Vector2.Zero, Vector2.One];

    private Drawable[] drawables = new Drawable[256];
    private Matrix3x2[] matrices = new Matrix3x2[256];
    private DrawKey[] keys = new DrawKey[256];
    private readonly Dictionary<(Material, Texture?), int> groups = [];
    private SpriteVertex[] vertices = new SpriteVertex[1024];
    private Batch[] batches = new Batch[64];
    private int drawableCount;

    // The sorting order of the drawable being written, so that a batch can name the layer it starts in.
    private int order;

    // World to clip space, x and y, for the frame being built, and clip space to the target's pixels.
    private Matrix3x2 toClip = Matrix3x2.Identity;
    private Vector2 clipToPixels = Vector2.One;
    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;
    private int indexCapacityQuads;
    private Material? defaultMaterial;
    private GraphicsDevice? device;

    public int QuadCount { get; private set; }

    public int BatchCount { get; private set; }

    internal ReadOnlySpan<Batch> Batches => batches.AsSpan(0, BatchCount);

    /// <summary>
    /// Collects the shown drawables, sorts them and writes their quads; a sprite that lies wholly outside the view of
    /// <paramref name="viewProjection"/> (an orthographic one, world to clip space) writes none. A ring's cells follow
    /// the size it is drawn at in a target of <paramref name="targetPixels"/>.
    /// </summary>
    public void Build(SceneGraph scene, Material defaultSpriteMaterial, in Matrix4x4 viewProjection, Vector2 targetPixels)
    {
        toClip = new Matrix3x2(viewProjection.M11, viewProjection.M12, viewProjection.M21, viewProjection.M22, viewProjection.M41, viewProjection.M42);
        clipToPixels = targetPixels / 2f;
        drawableCount = 0;
        QuadCount = 0;
        BatchCount = 0;
        groups.Clear();
        Collect(scene.Root, Matrix3x2.Identity, scene.Time);
        for (var i = 0; i < drawableCount; i++)
        {
            var drawable = drawables[i];
            var material = drawable.Material ?? defaultSpriteMaterial;
            keys[i] = new DrawKey(drawable.SortingOrder, Group(material, TextureOf(drawable, material)), i);
        }

        Array.Sort(keys, 0, drawableCount);
        for (var i = 0; i < drawableCount; i++)
        {
            var index = keys[i].Index;
            var drawable = drawables[index];
            var material = drawable.Material ?? defaultSpriteMaterial;
            order = drawable.SortingOrder;
            switch (drawable)
            {
                case SpriteNode sprite:
                    WriteSprite(sprite, matrices[index], material);
                    break;
                case ParticleSystem particles:
                    WriteParticles(particles, material);
                    break;
                case TrailNode trail:
                    WriteTrail(trail, matrices[index].Translation, scene.Time, material);
                    break;
                case QuadField field when field.Count > 0:
                    AddField(field, matrices[index], material);
                    break;
            }
        }
    }

    // Within one sorting order, drawables that share a material and a texture are drawn together, numbered by
    // the first of them in tree order, so that a scene of a few textures takes a few draw calls however its
    // nodes interleave.
    private int Group(Material material, Texture? texture)
    {
        if (!groups.TryGetValue((material, texture), out var group))
        {
            group = groups.Count;
            groups.Add((material, texture), group);
        }

        return group;
    }

    private Texture? TextureOf(Drawable drawable, Material material) => drawable is SpriteNode sprite
        ? sprite.Sprite?.Texture
        : material.MainTexture ?? device?.WhiteTexture;

    private void Collect(Node node, Matrix3x2 parentWorld, float now)
    {
        if (!node.Shown)
        {
            return;
        }

        var world = node.LocalMatrix * parentWorld;
        if (node is Drawable drawable)
        {
            if (drawable is TrailNode trail)
            {
                trail.Sample(world.Translation, now);
            }

            if (drawableCount == drawables.Length)
            {
                Grow();
            }

            drawables[drawableCount] = drawable;
            matrices[drawableCount] = world;
            drawableCount++;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], world, now);
        }
    }

    private void Grow()
    {
        var size = drawables.Length * 2;
        Array.Resize(ref drawables, size);
        Array.Resize(ref matrices, size);
        Array.Resize(ref keys, size);
    }

    private void WriteSprite(SpriteNode node, in Matrix3x2 world, Material material)
    {
        if (node.Sprite is not { } sprite || node.Color.A <= 0f)
        {
            return;
        }

        var size = sprite.Size;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uvMin = sprite.UvMin;
        var uvMax = sprite.UvMax;
        if (node.FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (node.FlipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        if (OutsideView(min, max, world))
        {
            return;
        }

        var color = ToVector(node.Color);
        if (sprite.HoleRadius > 0f)
        {
            WriteRing(sprite, min, max, uvMin, uvMax, world, color, material);
            return;
        }

        // Only the part of the rectangle that holds the image, mirrored with the image.
        var (from, to) = sprite.Content;
        if (node.FlipX)
        {
            (from.X, to.X) = (1f - to.X, 1f - from.X);
        }

        if (node.FlipY)
        {
            (from.Y, to.Y) = (1f - to.Y, 1f - from.Y);
        }

        (min, max) = (Vector2.Lerp(min, max, from), Vector2.Lerp(min, max, to));
        (uvMin, uvMax) = (Vector2.Lerp(uvMin, uvMax, from), Vector2.Lerp(uvMin, uvMax, to));

        var quad = BeginQuad(material, sprite.Texture);
        quad[0] = new SpriteVertex(Vector2.Transform(min, world), uvMin, color);
        quad[1] = new SpriteVertex(Vector2.Transform(new Vector2(max.X, min.Y), world), new Vector2(uvMax.X, uvMin.Y), color);
        quad[2] = new SpriteVertex(Vector2.Transform(max, world), uvMax, color);
        quad[3] = new SpriteVertex(Vector2.Transform(new Vector2(min.X, max.Y), world), new Vector2(uvMin.X, uvMax.Y), color);
    }

    // Whether the rectangle min..max, placed by world, lies wholly beyond one edge of the view: its quad would
    // cover no pixel, yet the driver would still place and clip its corners. A sprite of the world is far smaller
    // than the sector around the view, so more than half the quads of a crowded fight end here. Only such quads are
    // left out, so the picture is the same to the pixel.
    private bool OutsideView(Vector2 min, Vector2 max, in Matrix3x2 world)
    {
        var toView = world * toClip;
        var a = Vector2.Transform(min, toView);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), toView);
        var c = Vector2.Transform(max, toView);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), toView);
        var low = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var high = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return low.X >= 1f || low.Y >= 1f || high.X <= -1f || high.Y <= -1f;
    }

    // The ring's rectangle is cut into a grid of cells, of which only those that the band can reach are drawn. Every
    // corner is computed from its grid index alone, so neighbouring cells share their edges exactly and leave no seam.
    // A cell is kept if it lies within a margin of the band: the reach of the mip level that the ring is sampled from
    // at its drawn size, so that the cells cover every pixel the ring tints and little more. A ring drawn larger than
    // LeastRingCells × RingCellPixels pixels gets a finer grid, whose cells stay about RingCellPixels across: the
    // landmarks' rings span thousands of pixels with a band of a few, and cells of an eighth of their radius would
    // fill hundreds of clear pixels for each one tinted.
    private const int LeastRingCells = 16;
    private const int MostRingCells = 256;

    /// <summary>How many pixels of the target a cell of a finer ring grid spans, about.</summary>
    internal float RingCellPixels { get; set; } = 32;

    /// <summary>
    /// How far the band's alpha spreads in a mip level, in that level's texels: the level's texel that holds the band's
    /// edge reaches half a texel beyond it, and the bilinear read of its neighbour one more.
    /// </summary>
    internal float RingBlurTexels { get; set; } = 2f;

    private void WriteRing(Sprite sprite, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, in Matrix3x2 world, Vector4 color, Material material)
    {
        var (margin, cells) = RingGrid(sprite.Texture, min, max, uvMin, uvMax, world);
        var inner = MathF.Max(0f, sprite.HoleRadius - margin);
        var outer = 1f + margin;
        for (var row = 0; row < cells; row++)
        {
            var y0 = Grid(row, cells);
            var y1 = Grid(row + 1, cells);
            var nearY = Math.Clamp(0f, y0, y1);
            var farY = MathF.Max(MathF.Abs(y0), MathF.Abs(y1));
            var reach = (outer * outer) - (nearY * nearY);
            if (reach <= 0f)
            {
                continue;
            }

            // Only the columns that can reach the band's outer edge, less those wholly inside its inner edge, are
            // looked at; the test below decides each, with one cell to spare either way.
            // A margin wider than the ring reaches every column.
            var across = MathF.Min(2f, MathF.Sqrt(reach));
            var first = Math.Max(0, (int)MathF.Floor((1f - across) * cells / 2f) - 1);
            var last = Math.Min(cells - 1, (int)MathF.Ceiling((1f + across) * cells / 2f) + 1);
            var hole = (inner * inner) - (farY * farY);
            var holeWidth = hole > 0f ? MathF.Sqrt(hole) : 0f;
            var holeFirst = (int)MathF.Ceiling((1f - holeWidth) * cells / 2f) + 1;
            var holeLast = (int)MathF.Floor((1f + holeWidth) * cells / 2f) - 2;
            for (var column = first; column <= last; column++)
            {
                if (column == holeFirst && holeLast >= holeFirst)
                {
                    column = holeLast;
                    continue;
                }

                var x0 = Grid(column, cells);
                var x1 = Grid(column + 1, cells);
                var nearX = Math.Clamp(0f, x0, x1);
                var farX = MathF.Max(MathF.Abs(x0), MathF.Abs(x1));
                if ((farX * farX) + (farY * farY) <= inner * inner || (nearX * nearX) + (nearY * nearY) >= outer * outer
                    || OutsideView(Vector2.Lerp(min, max, Cell(column, row, cells)), Vector2.Lerp(min, max, Cell(column + 1, row + 1, cells)), world))
                {
                    continue;
                }

                var quad = BeginQuad(material, sprite.Texture);
                quad[0] = RingCorner(column, row, cells, min, max, uvMin, uvMax, world, color);
                quad[1] = RingCorner(column + 1, row, cells, min, max, uvMin, uvMax, world, color);
                quad[2] = RingCorner(column + 1, row + 1, cells, min, max, uvMin, uvMax, world, color);
                quad[3] = RingCorner(column, row + 1, cells, min, max, uvMin, uvMax, world, color);
            }
        }
    }

    // The margin, in fractions of the radius, that the ring's sampling can blur its band into. Drawn at t texels of its
    // image a pixel, a blend of two mip levels reads at most the level of 2^(floor(log2 t) + 1) texels; a ring drawn
    // larger than its image reads the full-size image alone. The rasteriser estimates t per block
    // of pixels and may overrate it by up to √2 on a turned ring, which is allowed for. A large ring on screen thus
    // keeps a margin of a few pixels, where a fixed share of its radius would fill thousands.
    private (float Margin, int Cells) RingGrid(Texture? texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, in Matrix3x2 world)
    {
        if (texture is null)
        {
            return (1f / 16, LeastRingCells);
        }

        var toPixels = world * toClip;
        var corner = Vector2.Transform(min, toPixels) * clipToPixels;
        var across = (Vector2.Transform(new Vector2(max.X, min.Y), toPixels) * clipToPixels) - corner;
        var up = (Vector2.Transform(new Vector2(min.X, max.Y), toPixels) * clipToPixels) - corner;
        var texelsAcross = texture.Width * MathF.Abs(uvMax.X - uvMin.X);
        var texelsUp = texture.Height * MathF.Abs(uvMax.Y - uvMin.Y);
        var texelsPerPixel = MathF.Sqrt(2f) * MathF.Max(texelsAcross / across.Length(), texelsUp / up.Length());
        var largest = MathF.Max(texelsAcross, texelsUp);
        var coarsest = !float.IsFinite(texelsPerPixel) ? largest
            : texelsPerPixel <= 1f ? 1f
            : MathF.Min(MathF.Pow(2f, MathF.Floor(MathF.Log2(texelsPerPixel)) + 1f), largest);
        // A texel of the full image, from its centre, plus the coarsest level's spread.
        var reach = 1f + (RingBlurTexels * coarsest);
        var pixels = MathF.Max(across.Length(), up.Length());
        var cells = !(pixels > LeastRingCells * RingCellPixels) || !float.IsFinite(pixels) ? LeastRingCells
            : (int)Math.Min(MostRingCells, BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(pixels / RingCellPixels)));
        return (reach / (0.5f * MathF.Min(texelsAcross, texelsUp)), cells);
    }

    /// <summary>A grid line's place across the ring, −1..1.</summary>
    private static float Grid(int index, int cells) => (2f * index / cells) - 1f;

    private static Vector2 Cell(int column, int row, int cells) => new((float)column / cells, (float)row / cells);

    private static SpriteVertex RingCorner(int column, int row, int cells, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, in Matrix3x2 world, Vector4 color)
    {
        var f = Cell(column, row, cells);
        return new SpriteVertex(Vector2.Transform(Vector2.Lerp(min, max, f), world), Vector2.Lerp(uvMin, uvMax, f), color);
    }

    private void WriteParticles(ParticleSystem system, Material material)
    {
        var texture = material.MainTexture ?? device?.WhiteTexture;
        foreach (ref readonly var particle in system.Live)
        {
            system.Appearance(particle, out var color, out var size);
            var half = size * 0.5f;
            var centre = particle.Position;
            if (OutsideView(centre - new Vector2(half), centre + new Vector2(half), Matrix3x2.Identity))
            {
                continue;
            }

            var quad = BeginQuad(material, texture);
            var tint = ToVector(color);
            quad[0] = new SpriteVertex(centre + new Vector2(-half, -half), fullUv[0], tint);
            quad[1] = new SpriteVertex(centre + new Vector2(half, -half), new Vector2(1, 0), tint);
            quad[2] = new SpriteVertex(centre + new Vector2(half, half), fullUv[1], tint);
            quad[3] = new SpriteVertex(centre + new Vector2(-half, half), new Vector2(0, 1), tint);
        }
    }

    private void WriteTrail(TrailNode trail, Vector2 head, float now, Material material)
    {
        var count = trail.PointCount;
        if (count == 0 || trail.Time <= 0f)
        {
            return;
        }

        // The ribbon runs from the node (age 0) back through the laid points, newest first.
        var texture = material.MainTexture ?? device?.WhiteTexture;
        var previous = head;
        var previousAge = 0f;
        var total = count + 1;
        for (var i = 0; i < count; i++)
        {
            ref readonly var point = ref trail.Point(count - 1 - i);
            var current = point.Position;
            var direction = previous - current;
            var length = direction.Length();
            if (length < 1e-5f)
            {
                previousAge = (now - point.Time) / trail.Time;
                continue;
            }

            var normal = new Vector2(-direction.Y, direction.X) / length;
            var currentAge = Math.Clamp((now - point.Time) / trail.Time, 0f, 1f);
            var widthA = Lerp(trail.StartWidth, trail.EndWidth, previousAge) * 0.5f;
            var widthB = Lerp(trail.StartWidth, trail.EndWidth, currentAge) * 0.5f;
            var colorA = ToVector(LerpColor(trail.StartColor, trail.EndColor, previousAge));
            var colorB = ToVector(LerpColor(trail.StartColor, trail.EndColor, currentAge));
            var uA = (float)i / (total - 1);
            var uB = (float)(i + 1) / (total - 1);
            var quad = BeginQuad(material, texture);
            quad[0] = new SpriteVertex(previous - (normal * widthA), new Vector2(uA, 0), colorA);
            quad[1] = new SpriteVertex(current - (normal * widthB), new Vector2(uB, 0), colorB);
            quad[2] = new SpriteVertex(current + (normal * widthB), new Vector2(uB, 1), colorB);
            quad[3] = new SpriteVertex(previous + (normal * widthA), new Vector2(uA, 1), colorA);
            previous = current;
            previousAge = currentAge;
        }
    }

    // A quad field is a batch of its own, with no vertices in the upload.
    private void AddField(QuadField field, in Matrix3x2 world, Material material)
    {
        if (BatchCount == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
        }

        batches[BatchCount++] = new Batch(QuadCount, 0, material, material.MainTexture, order) { Generated = field.Count, Placement = world };
    }

    private Span<SpriteVertex> BeginQuad(Material material, Texture? texture)
    {
        if (BatchCount == 0 || batches[BatchCount - 1].Material != material || batches[BatchCount - 1].Texture != texture
            || batches[BatchCount - 1].Generated > 0)
        {
            if (BatchCount == batches.Length)
            {
                Array.Resize(ref batches, batches.Length * 2);
            }

            batches[BatchCount++] = new Batch(QuadCount, 0, material, texture, order);
        }

        batches[BatchCount - 1].QuadCount++;
        if ((QuadCount + 1) * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        var span = vertices.AsSpan(QuadCount * 4, 4);
        QuadCount++;
        return span;
    }

    /// <summary>Uploads the built quads and draws every batch into the bound target, of <paramref name="targetSize"/> pixels.</summary>
    public unsafe void Submit(GraphicsDevice graphics, in Matrix4x4 viewProjection, Vector2 targetSize)
    {
        device = graphics;
        var gl = graphics.Gl;
        if (BatchCount == 0)
        {
            return;
        }

        EnsureBuffers(gl);
        if (QuadCount > 0)
        {
            gl.BindVertexArray(vertexArray);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, vertexBuffer);
            fixed (SpriteVertex* data = vertices)
            {
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(QuadCount * 4 * sizeof(SpriteVertex)), data, BufferUsageARB.StreamDraw);
            }

            EnsureIndices(gl, QuadCount);
        }

        var matrix = viewProjection;
        var passes = graphics.Passes;
        foreach (var batch in Batches)
        {
            passes.Begin();
            var material = batch.Material!;
            graphics.SetBlend(material.Blend);
            if (batch.Generated > 0)
            {
                DrawField(graphics, batch, viewProjection, targetSize);
                continue;
            }

            if (material.Shader.BindForSprites(graphics, material.Defines) is not { } program)
            {
                continue;
            }

            gl.UniformMatrix4(program.ViewProjection, 1, false, (float*)&matrix);
            material.Apply(graphics, program, batch.Texture ?? graphics.WhiteTexture);
            gl.BindVertexArray(vertexArray);
            gl.DrawElements(PrimitiveType.Triangles, (uint)(batch.QuadCount * 6), DrawElementsType.UnsignedInt, (void*)(batch.FirstQuad * 6 * sizeof(uint)));
            if (passes.Enabled)
            {
                passes.End($"world {batch.Order} {material.Shader.Name}");
            }
        }
    }

    private static unsafe void DrawField(GraphicsDevice graphics, in Batch batch, in Matrix4x4 viewProjection, Vector2 targetSize)
    {
        var material = batch.Material!;
        if (material.Shader.BindForQuadField(graphics, material.Defines) is not { } program)
        {
            return;
        }

        var gl = graphics.Gl;
        var placement = batch.Placement;
        var matrix = new Matrix4x4(placement) * viewProjection;
        gl.UniformMatrix4(program.ViewProjection, 1, false, (float*)&matrix);
        gl.Uniform2(program.TargetSize, targetSize.X, targetSize.Y);
        material.Apply(graphics, program, batch.Texture ?? graphics.WhiteTexture);
        graphics.DrawGenerated(batch.Generated * 6);
        if (graphics.Passes.Enabled)
        {
            graphics.Passes.End($"world {batch.Order} {material.Shader.Name} field");
        }
    }

    /// <summary>The material of drawables that set none: the device's ordinary sprite shader.</summary>
    public Material DefaultMaterial(GraphicsDevice graphics)
    {
        device = graphics;
        return defaultMaterial ??= new Material(graphics.SpriteShader);
    }

    private unsafe void EnsureBuffers(GL gl)
    {
        if (vertexArray != 0)
        {
            return;
        }

        vertexArray = gl.GenVertexArray();
        vertexBuffer = gl.GenBuffer();
        indexBuffer = gl.GenBuffer();
        device!.Created();
        device.Created();
        gl.BindVertexArray(vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vertexBuffer);
        var stride = (uint)sizeof(SpriteVertex);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, stride, (void*)8);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.Float, false, stride, (void*)16);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, indexBuffer);
    }

    private unsafe void EnsureIndices(GL gl, int quads)
    {
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, indexBuffer);
        if (quads <= indexCapacityQuads)
        {
            return;
        }

        indexCapacityQuads = Math.Max(quads, indexCapacityQuads * 2);
        indexCapacityQuads = Math.Max(indexCapacityQuads, 1024);
        var indices = new uint[indexCapacityQuads * 6];
        for (var q = 0; q < indexCapacityQuads; q++)
        {
            var v = (uint)(q * 4);
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }

        fixed (uint* data = indices)
        {
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), data, BufferUsageARB.StaticDraw);
        }
    }

    public void Dispose()
    {
        if (vertexArray == 0 || device is null)
        {
            return;
        }

        var gl = device.Gl;
        gl.DeleteVertexArray(vertexArray);
        gl.DeleteBuffer(vertexBuffer);
        gl.DeleteBuffer(indexBuffer);
        device.Deleted();
        device.Deleted();
        vertexArray = 0;
    }

    private static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Color LerpColor(Color a, Color b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    [StructLayout(LayoutKind.Sequential)]
    internal readonly record struct SpriteVertex(Vector2 Position, Vector2 Uv, Vector4 Color);

    /// <summary>Where a drawable goes in the frame: by sorting order, then batch group, then tree order.</summary>
    internal readonly record struct DrawKey(int Order, int Group, int Index) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            var byOrder = Order.CompareTo(other.Order);
            if (byOrder != 0)
            {
                return byOrder;
            }

            var byGroup = Group.CompareTo(other.Group);
            return byGroup != 0 ? byGroup : Index.CompareTo(other.Index);
        }
    }

    internal record struct Batch(int FirstQuad, int QuadCount, Material? Material, Texture? Texture, int Order)
    {
        /// <summary>For a quad field, the quads its shader places; 0 for quads in the upload.</summary>
        public int Generated;

        /// <summary>For a quad field, its node's placement in the world.</summary>
        public Matrix3x2 Placement;
    }
}
