using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Pages of packed sprite rasters, so that the pictures of a frame come from a handful of
/// textures and raylib's batch draws them in a few calls instead of one per picture. Places are
/// handed out in shelves (rows of the height of their tallest entry); a full set of pages is
/// dropped whole and filled again from what the frames ask for. Each page holds a white block
/// for flat colours, so plain rectangles need no texture switch either.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxPages = 6;
    /// <summary>Rasters larger than this on a side get a texture of their own.</summary>
    public const int MaxEntrySide = PageSize / 2; // so an empty page always takes one
    private const int Padding = 2;
    private const int WhiteSide = 4;

    private readonly List<Page> _pages = new();
    private readonly List<RenderTexture2D> _retired = new();

    public int Pages => _pages.Count;

    /// <summary>Raised after every page was dropped: every place handed out so far is gone.</summary>
    public event Action? Cleared;

    /// <summary>A free place of the size on some page, making a page when needed; call outside clipping.</summary>
    public (RenderTexture2D Page, int X, int Y) Place(int width, int height)
    {
        foreach (var page in _pages)
        {
            if (page.TryPlace(width, height, out var x, out var y)) return (page.Target, x, y);
        }
        if (_pages.Count == MaxPages) Clear();
        var fresh = new Page(NewPage());
        _pages.Add(fresh);
        fresh.TryPlace(width, height, out var fx, out var fy);
        return (fresh.Target, fx, fy);
    }

    /// <summary>Makes the first page; call outside clipping (a page is cleared and painted whole).</summary>
    public void EnsurePage()
    {
        if (_pages.Count == 0) _pages.Add(new Page(NewPage()));
    }

    /// <summary>Texture coordinates of the centre of a page's white block, on the given page when it is one.</summary>
    public (uint Texture, System.Numerics.Vector2 Uv) White(uint preferred)
    {
        var page = _pages[0];
        foreach (var p in _pages)
        {
            if (p.Target.Texture.Id == preferred) { page = p; break; }
        }
        // The block sits at the page's top-left in drawing coordinates, the texture's top rows.
        var centre = (Padding + WhiteSide / 2f) / PageSize;
        return (page.Target.Texture.Id, new System.Numerics.Vector2(centre, 1 - centre));
    }

    private static RenderTexture2D NewPage()
    {
        // The batch may hold quads for the screen: they go out before the target changes.
        var target = PaintTarget.Load(PageSize, PageSize);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var w = new Draw.Rgba(255, 255, 255, 255);
        System.Numerics.Vector2 P(float x, float y) => new(x, y);
        Draw.ColorQuad(P(Padding, Padding), P(Padding, Padding + WhiteSide), P(Padding + WhiteSide, Padding + WhiteSide), P(Padding + WhiteSide, Padding), w, w, w, w);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private void Clear()
    {
        // This frame's draw list may still hold quads that sample the pages: they go next frame.
        foreach (var p in _pages) _retired.Add(p.Target);
        _pages.Clear();
        Cleared?.Invoke();
    }

    /// <summary>Frees the pages dropped during the last frame; call as a frame begins.</summary>
    public void ReleaseRetired()
    {
        foreach (var t in _retired) Raylib.UnloadRenderTexture(t);
        _retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var p in _pages) Raylib.UnloadRenderTexture(p.Target);
        _pages.Clear();
    }

    private sealed class Page
    {
        private readonly ShelfPacker _packer = new(PageSize, Padding);

        public Page(RenderTexture2D target)
        {
            Target = target;
            // The white block takes the first place.
            _packer.TryPlace(WhiteSide, WhiteSide, out _, out _);
        }

        public RenderTexture2D Target { get; }

        public bool TryPlace(int width, int height, out int x, out int y) => _packer.TryPlace(width, height, out x, out y);
    }
}
