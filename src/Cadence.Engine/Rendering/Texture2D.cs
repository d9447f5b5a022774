namespace Cadence.Engine.Rendering;

/// <summary>
/// A texture whose pixels live in memory (generated procedurally or decoded from an asset file).
/// Backends upload it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public string name { get; set; } = "";
    /// <summary>Smooth (bilinear) filtering; false gives crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>A file the backend may load directly instead of the pixel array (PNG assets).</summary>
    public string SourceFile { get; }

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        Pixels = new byte[this.width * this.height * 4];
    }

    private Texture2D(string file, int width, int height)
    {
        SourceFile = file;
        this.width = width;
        this.height = height;
        Pixels = Array.Empty<byte>();
    }

    public static Texture2D FromFile(string file, int width = 0, int height = 0) => new(file, width, height);

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || Pixels.Length == 0) return;
        int i = (y * width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || Pixels.Length == 0) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>
    /// Whether every texel is fully opaque, as of the last <see cref="Apply"/> (read once per
    /// version); false for a file's texture, whose pixels are not in memory.
    /// </summary>
    public bool FullyOpaque
    {
        get
        {
            if (SourceFile != null) return false;
            if (opaqueVersion != Version)
            {
                opaque = true;
                for (int a = 3; a < Pixels.Length && opaque; a += 4) opaque = Pixels[a] == 255;
                opaqueVersion = Version;
            }
            return opaque;
        }
    }
}

/// <summary>A region of a texture drawn as a unit (UI images and sprites).</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels, origin top left.</summary>
    public Rect rect { get; }
    public string name { get; set; } = "";
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public System.Numerics.Vector4 border { get; set; }

    public Sprite(Texture2D texture, Rect? rect = null, string name = "")
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.name = name;
    }
}
