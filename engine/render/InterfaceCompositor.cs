using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>The byte order of the interface layer's premultiplied 8-bit pixels.</summary>
public enum InterfacePixelFormat
{
    Rgba8888,
    Bgra8888,
}

/// <summary>A rectangle of pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rectangle inside a width × height area.</summary>
    public PixelRect ClampTo(int width, int height)
    {
        var x0 = Math.Clamp(X, 0, width);
        var y0 = Math.Clamp(Y, 0, height);
        var x1 = Math.Clamp(X + Width, 0, width);
        var y1 = Math.Clamp(Y + Height, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// The picture of one interface element that is painted apart from the rest and placed where the element is this
/// frame: premultiplied 8-bit pixels, <see cref="RowBytes"/> apart, first row at the top, its top-left corner at
/// (<see cref="X"/>, <see cref="Y"/>) in device pixels, bytes in <see cref="Format"/>'s order. <see cref="Version"/> changes whenever the pixels do.
/// </summary>
public readonly record struct InterfaceSprite(int Id, int Version, nint Pixels, int Width, int Height, int RowBytes, int X, int Y, float Opacity,
    InterfacePixelFormat Format = InterfacePixelFormat.Rgba8888);

/// <summary>
/// Puts the interface over the world: it keeps the interface layer as a texture, updated only where the toolkit
/// repainted, the glass regions behind which the blurred world shows, and the sprites of elements that are painted
/// apart because they move every frame. The renderer draws the world, then the sprites, then the blurred world
/// inside each glass region, which hides the sprites under it, then the layer.
/// </summary>
public sealed class InterfaceCompositor : IDisposable
{
    private readonly List<GlassRegion> glass = [];
    /// <summary>
    /// The sprites the table and lists below have room for from the start, some 30 KB: a crowd's name plates all come in
    /// the frame that first shows them, some two hundred at sign-in, and growing the table and lists on the way cost that
    /// frame some 30 KB.
    /// </summary>
    internal const int SpritesRoom = 512;

    private readonly Dictionary<int, SpriteTexture> spriteTextures = new(SpritesRoom);
    private readonly List<PlacedSprite> sprites = new(SpritesRoom);
    private readonly List<int> unused = new(SpritesRoom);

    /// <summary>
    /// Records of sprites' textures made with the compositor, their storage not yet made, taken by new sprites that no
    /// spare holds: a crowd's name plates all come in one frame, some two hundred at sign-in, and making a record for each
    /// cost that frame some 15 KB. A taken record gets the sprite's size before its storage is made, as a new one would.
    /// </summary>
    private readonly Stack<SpriteTexture> blanks = Blanks();
    internal const int BlankSprites = 256;

    // Textures of sprites that went, kept for the next ones that come: in a fight, floating numbers come and go a few a
    // frame, and each new one made a texture and let another go. Only small ones are kept, and not for long.
    private readonly List<SpriteTexture> spareTextures = [];
    internal const int SpareTextures = 32;
    private const long SpareLargestPixels = 128 * 128;
    internal const int SpareFrames = 120;
    private readonly LayerTiles tiles = new();
    private LayerTexture? layer;
    private int frame;

    /// <summary>The glass regions of the current frame, in device pixels, origin top-left.</summary>
    public IReadOnlyList<GlassRegion> GlassRegions => glass;

    /// <summary>Whether an interface layer has been given.</summary>
    public bool HasLayer => layer is not null;

    internal GraphicsDevice? Device { get; set; }

    /// <summary>
    /// Takes the interface layer's pixels: premultiplied 8-bit, <paramref name="rowBytes"/> apart, first row at the
    /// top. Only <paramref name="dirty"/> is copied, unless the layer's size changed, when all of it is. The buffer
    /// need only live for the call. <paramref name="opaque"/> says that every pixel of <paramref name="dirty"/> is
    /// known to be opaque, so that they need not be read to learn it.
    /// </summary>
    public unsafe void Upload(nint pixels, int width, int height, int rowBytes, InterfacePixelFormat format, PixelRect dirty, bool opaque = false)
    {
        var device = Device ?? throw new InvalidOperationException("The compositor has no device yet.");
        if (pixels == 0 || width <= 0 || height <= 0)
        {
            return;
        }

        if (rowBytes < width * 4 || rowBytes % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rowBytes), rowBytes, "Rows must hold whole 4-byte pixels.");
        }

        if (layer is null || layer.Width != width || layer.Height != height || layer.Format != format)
        {
            layer?.Dispose();
            layer = new LayerTexture(width, height, format);
            tiles.Reset(width, height);
            var whole = new PixelRect(0, 0, width, height);
            opaque &= dirty == whole;
            dirty = whole;
        }

        dirty = dirty.ClampTo(width, height);
        if (dirty.IsEmpty)
        {
            return;
        }

        device.Passes.Begin();
        layer.Upload(device, (byte*)pixels, rowBytes, dirty);
        device.Passes.End("interface upload");
        tiles.Update((byte*)pixels, rowBytes, dirty, opaque);
    }

    /// <summary>
    /// Replaces the sprites, drawn in the given order. A sprite's pixels are copied only when its id is new, its
    /// size changed or its version moved on; the textures of sprites no longer given are kept a short while for new
    /// sprites that they hold, and then released.
    /// </summary>
    public void SetSprites(IReadOnlyList<InterfaceSprite> given)
    {
        var device = Device ?? throw new InvalidOperationException("The compositor has no device yet.");
        frame++;
        sprites.Clear();
        // The textures of sprites that went are spared first, for those that come in the same frame.
        for (var i = 0; i < given.Count; i++)
        {
            if (Shown(given[i]) && spriteTextures.TryGetValue(given[i].Id, out var kept))
            {
                kept.Frame = frame;
            }
        }

        ReleaseUnusedSprites();
        for (var i = 0; i < given.Count; i++)
        {
            var sprite = given[i];
            if (!Shown(sprite))
            {
                continue;
            }

            if (!spriteTextures.TryGetValue(sprite.Id, out var texture) || !texture.Holds(sprite.Width, sprite.Height)
                || texture.Format != sprite.Format)
            {
                if (texture is not null)
                {
                    Spare(texture);
                }

                texture = TakeSpare(sprite) ?? TakeBlank(sprite) ?? new SpriteTexture(SpriteTexture.Side(sprite.Width), SpriteTexture.Side(sprite.Height), sprite.Format);
                spriteTextures[sprite.Id] = texture;
            }

            if (texture.Version != sprite.Version || !texture.Filled || texture.Shown != (sprite.Width, sprite.Height))
            {
                device.Passes.Begin();
                texture.Fill(device, sprite);
                device.Passes.End("interface sprite upload");
            }

            texture.Frame = frame;
            sprites.Add(new PlacedSprite(texture, sprite.X, sprite.Y, sprite.Width, sprite.Height, sprite.Opacity));
        }
    }

    private static bool Shown(InterfaceSprite sprite) => sprite.Pixels != 0 && sprite.Width > 0 && sprite.Height > 0 && sprite.Opacity > 0f;

    private void ReleaseUnusedSprites()
    {
        unused.Clear();
        foreach (var (id, texture) in spriteTextures)
        {
            if (texture.Frame != frame)
            {
                unused.Add(id);
            }
        }

        foreach (var id in unused)
        {
            spriteTextures.Remove(id, out var texture);
            Spare(texture!);
        }

        // Spares that no sprite took for a while go.
        for (var i = spareTextures.Count - 1; i >= 0; i--)
        {
            if (frame - spareTextures[i].Frame >= SpareFrames)
            {
                spareTextures[i].Dispose();
                spareTextures.RemoveAt(i);
            }
        }
    }

    /// <summary>Keeps a texture that its sprite no longer uses for the next sprite that it holds, when it is small and there is room.</summary>
    private void Spare(SpriteTexture texture)
    {
        if (spareTextures.Count >= SpareTextures || (long)texture.Width * texture.Height > SpareLargestPixels)
        {
            texture.Dispose();
            return;
        }

        texture.Frame = frame;
        spareTextures.Add(texture);
    }

    /// <summary>The spare texture last kept that holds the sprite, emptied for it, or none.</summary>
    private SpriteTexture? TakeSpare(InterfaceSprite sprite)
    {
        for (var i = spareTextures.Count - 1; i >= 0; i--)
        {
            var spare = spareTextures[i];
            if (spare.Format == sprite.Format && spare.Holds(sprite.Width, sprite.Height))
            {
                spareTextures.RemoveAt(i);
                spare.Empty();
                return spare;
            }
        }

        return null;
    }

    private static Stack<SpriteTexture> Blanks()
    {
        var stock = new Stack<SpriteTexture>(BlankSprites);
        Fill(stock);
        return stock;
    }

    private static void Fill(Stack<SpriteTexture> stock)
    {
        while (stock.Count < BlankSprites)
        {
            stock.Push(new SpriteTexture(1, 1, InterfacePixelFormat.Rgba8888));
        }
    }

    /// <summary>
    /// Makes again the records that sprites have taken since the compositor was made or last restocked, so that the
    /// next crowd to come in one frame (the name plates of a new sign-in) finds them ready. Makes nothing when none was
    /// taken, so it can be called in every frame that waits for play.
    /// </summary>
    public void RestockBlanks() => Fill(blanks);

    /// <summary>A record made ahead, sized for the sprite as a new texture would be, or none once they are all taken.</summary>
    private SpriteTexture? TakeBlank(InterfaceSprite sprite)
    {
        if (!blanks.TryPop(out var blank))
        {
            return null;
        }

        blank.Shape(SpriteTexture.Side(sprite.Width), SpriteTexture.Side(sprite.Height), sprite.Format);
        return blank;
    }

    /// <summary>How many records made ahead are left for new sprites.</summary>
    internal int BlanksLeft => blanks.Count;

    /// <summary>The sprites of the current frame, in drawing order.</summary>
    internal IReadOnlyList<PlacedSprite> Sprites => sprites;

    /// <summary>Replaces the glass regions; the span is copied.</summary>
    public void SetGlassRegions(ReadOnlySpan<GlassRegion> regions)
    {
        glass.Clear();
        foreach (var region in regions)
        {
            Keep(region);
        }
    }

    /// <summary>Replaces the glass regions with a copy of a painted frame's list.</summary>
    public void SetGlassRegions(IReadOnlyList<GlassRegion> regions)
    {
        glass.Clear();
        for (var i = 0; i < regions.Count; i++)
        {
            Keep(regions[i]);
        }
    }

    private void Keep(GlassRegion region)
    {
        if (region.Width > 0 && region.Height > 0 && region.Opacity > 0)
        {
            glass.Add(region);
        }
    }

    /// <summary>Drops the interface layer, the sprites and the glass regions.</summary>
    public void ClearLayer()
    {
        layer?.Dispose();
        layer = null;
        tiles.Reset(0, 0);
        glass.Clear();
        sprites.Clear();
        foreach (var texture in spriteTextures.Values)
        {
            texture.Dispose();
        }

        spriteTextures.Clear();
        foreach (var texture in spareTextures)
        {
            texture.Dispose();
        }

        spareTextures.Clear();
    }

    internal Texture? Layer => layer;

    /// <summary>Whether the layer is the screen's size and opaque all over, so that nothing drawn under it would show.</summary>
    internal bool Covers(int width, int height) => layer is not null && layer.Width == width && layer.Height == height && tiles.Opaque;

    /// <summary>Where the layer holds anything but clear pixels, in its own pixels, origin top-left.</summary>
    internal IReadOnlyList<PixelRect> LayerRects => tiles.Rects;

    public void Dispose() => ClearLayer();

    /// <summary>A sprite's texture, where it is drawn this frame, and its size: the texture's top-left corner, which may be larger.</summary>
    internal readonly record struct PlacedSprite(Texture Texture, int X, int Y, int Width, int Height, float Opacity);

    /// <summary>
    /// The texture of one sprite, made a little larger than the sprite and kept while the sprite's size stays within it and
    /// fills a good part of it: a number that counts up, painted at a new width, would otherwise make a new texture each time.
    /// </summary>
    private sealed class SpriteTexture(int width, int height, InterfacePixelFormat format) : LayerTexture(width, height, format)
    {
        /// <summary>Sizes are rounded up to this many pixels, so that a sprite that grows a little keeps its texture.</summary>
        private const int SizeStep = 16;

        /// <summary>A texture of up to this many pixels is kept for any smaller sprite: 16 KB.</summary>
        private const long SmallPixels = 64 * 64;

        private const int LargestRoundedSide = 4096;

        public int Version { get; private set; }

        public bool Filled { get; private set; }

        public int Frame { get; set; }

        /// <summary>Forgets what was copied in, so that the next sprite's pixels are copied whatever its version.</summary>
        public void Empty() => Filled = false;

        /// <summary>The size of the sprite last copied in, in the texture's top-left corner.</summary>
        public (int Width, int Height) Shown { get; private set; }

        /// <summary>The side of a new texture for a sprite's side.</summary>
        public static int Side(int side) => Math.Max(side, Math.Min(LargestRoundedSide, (side + SizeStep - 1) / SizeStep * SizeStep));

        /// <summary>Whether a sprite of this size fits, without leaving most of the texture unused.</summary>
        public bool Holds(int width, int height) =>
            width <= Width && height <= Height && (long)Width * Height <= Math.Max(SmallPixels, 4L * width * height);

        public unsafe void Fill(GraphicsDevice device, InterfaceSprite sprite)
        {
            if (sprite.RowBytes < sprite.Width * 4 || sprite.RowBytes % 4 != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(sprite), sprite.RowBytes, "Rows must hold whole 4-byte pixels.");
            }

            Upload(device, (byte*)sprite.Pixels, sprite.RowBytes, new PixelRect(0, 0, sprite.Width, sprite.Height));
            Version = sprite.Version;
            Shown = (sprite.Width, sprite.Height);
            Filled = true;
        }
    }

    /// <summary>
    /// A texture that takes the interface's pixels as they lie in memory. A software driver copies bytes given in the
    /// texture's own order and reorders every pixel of any other, which costs a full-screen layer some milliseconds a
    /// copy; so blue-first pixels are stored as they come and the sampler swaps red and blue back when it reads them.
    /// </summary>
    private class LayerTexture(int width, int height, InterfacePixelFormat format) : Texture(width, height)
    {
        public InterfacePixelFormat Format => format;

        /// <summary>Gives a texture whose storage is not made yet its size and pixel format.</summary>
        public void Shape(int newWidth, int newHeight, InterfacePixelFormat newFormat)
        {
            Resize(newWidth, newHeight);
            format = newFormat;
        }

        protected override bool HasMipmaps => false;

        protected override long ByteSize => Width * Height * 4L;

        public unsafe void Upload(GraphicsDevice device, byte* pixels, int rowBytes, PixelRect area)
        {
            Bind(device, 0);
            var gl = device.Gl;
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, rowBytes / 4);
            var start = pixels + (area.Y * (long)rowBytes) + (area.X * 4L);
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, area.X, area.Y, (uint)area.Width, (uint)area.Height, PixelFormat.Rgba, PixelType.UnsignedByte, start);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        }

        protected override unsafe void Allocate(GL gl)
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
            var swapped = format == InterfacePixelFormat.Bgra8888;
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleR, (int)(swapped ? GLEnum.Blue : GLEnum.Red));
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleB, (int)(swapped ? GLEnum.Red : GLEnum.Blue));
        }
    }
}
