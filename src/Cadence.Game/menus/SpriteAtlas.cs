using Cadence.Engine.Rendering;

namespace Cadence.Game.Menus;

/// <summary>
/// Sprites found by name, made on first request by the atlas's source and kept. A name the
/// source does not know gives none, so a caller can keep what it shows.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Func<string, Sprite> source;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Func<string, Sprite> source) => this.source = source;

    public SpriteAtlas(IEnumerable<Sprite> list)
    {
        source = _ => null;
        foreach (var s in list) if (s != null) sprites[s.name] = s;
    }

    public Sprite GetSprite(string name)
    {
        if (name == null) return null;
        if (sprites.TryGetValue(name, out var s)) return s;
        s = source(name);
        if (s != null) sprites[name] = s;
        return s;
    }
}
