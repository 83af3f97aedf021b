namespace Quenvale.Engine.Rendering;

/// <summary>Where a sprite sits in the shared sprite pages: its page and the top-left corner of its pixels there.</summary>
public readonly record struct SpriteSlot(int Page, int X, int Y);

/// <summary>
/// Packs small sprites into a few large pages (shelves, left to right, top to bottom), so the host draws them from
/// one texture and batches them. Pages are twice as wide as tall: the home screen's sprites fill about 520 rows, and
/// a square page's unused half was 8 MB of texture memory (a software renderer keeps textures in main memory).
/// The first page's rows may be split over two pages (<see cref="FirstPageHeight"/>, then the rest of a page), so
/// the home holds only the texture it fills while a level still finds the same rows as in one whole page.
/// Each sprite gets a gutter of repeated edge pixels around it, so filtering at its edges never reads a neighbour. When every page is full the packing starts over: whoever asks
/// again is placed anew and must be uploaded again. CPU bookkeeping only; the host owns the textures.
/// </summary>
public sealed class SpritePages
{
    public const int DefaultPageSize = 2048;
    public const int DefaultPageHeight = 1024;
    public const int Gutter = 2;

    private sealed class Page
    {
        public int Height;
        public int ShelfY;
        public int ShelfHeight;
        public int CursorX;
    }

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int Id, bool Grey), SpriteSlot> _slots = new();

    public SpritePages(int pageSize = DefaultPageSize, int maxPages = 8, int pageHeight = DefaultPageHeight, int firstPageHeight = 0)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        PageHeight = Math.Clamp(pageHeight, MaxSide * 2, pageSize);
        MaxPages = Math.Max(1, maxPages);
        // Both parts of a split page must take the largest sprite with its gutters; otherwise the page stays whole.
        var tallest = MaxSide + 2 * Gutter;
        FirstPageHeight = firstPageHeight >= tallest && PageHeight - firstPageHeight >= tallest ? firstPageHeight : PageHeight;
    }

    /// <summary>A page's width in pixels.</summary>
    public int PageSize { get; }
    /// <summary>A page's height in pixels: at most its width, at least twice <see cref="MaxSide"/>.</summary>
    public int PageHeight { get; }
    public int MaxPages { get; }
    /// <summary>The first page's height: <see cref="PageHeight"/>, or less when its rows are split over two pages.</summary>
    public int FirstPageHeight { get; }
    public int PageCount => _pages.Count;
    /// <summary>Raised each time the packing starts over (the host drops what it uploaded).</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// The largest side packed (256 px on the default page: the game's largest UI pictures); larger sprites keep a
    /// texture of their own, which the host releases once they are no longer drawn. A level's goal icons are 512 px
    /// renders made anew for each level: in a page, which is never emptied, each level's icons stayed all session.
    /// </summary>
    public int MaxSide => PageSize / 8;

    public bool Fits(int width, int height) => width <= MaxSide && height <= MaxSide;

    /// <summary>Page <paramref name="page"/>'s height in pixels: the first part of a split page, its rest, or a whole page.</summary>
    public int HeightOf(int page) => page switch
    {
        0 => FirstPageHeight,
        1 when FirstPageHeight < PageHeight => PageHeight - FirstPageHeight,
        _ => PageHeight,
    };

    /// <summary>How many rows of page <paramref name="page"/> hold sprites (with their gutters); 0 for a page not begun.</summary>
    public int UsedHeight(int page) => page < _pages.Count ? _pages[page].ShelfY + _pages[page].ShelfHeight : 0;

    /// <summary>The sprite's slot if it has one already.</summary>
    public bool TryGet(int id, bool grey, out SpriteSlot slot) => _slots.TryGetValue((id, grey), out slot);

    /// <summary>
    /// Places a sprite of this size (which must <see cref="Fits"/>); <paramref name="placedNow"/> says its pixels are
    /// to be uploaded. May start the packing over (see <see cref="Generation"/>).
    /// </summary>
    public SpriteSlot Place(int id, bool grey, int width, int height, out bool placedNow)
    {
        if (_slots.TryGetValue((id, grey), out var slot))
        {
            placedNow = false;
            return slot;
        }
        if (!Fits(width, height)) throw new ArgumentException("The sprite is too large for a page.");
        placedNow = true;
        if (!TryAllocate(width + 2 * Gutter, height + 2 * Gutter, out slot))
        {
            _pages.Clear();
            _slots.Clear();
            Generation++;
            TryAllocate(width + 2 * Gutter, height + 2 * Gutter, out slot);
        }
        slot = slot with { X = slot.X + Gutter, Y = slot.Y + Gutter };
        _slots[(id, grey)] = slot;
        return slot;
    }

    private bool TryAllocate(int w, int h, out SpriteSlot slot)
    {
        for (var i = 0; i < _pages.Count; i++)
            if (TryShelf(_pages[i], w, h, out var x, out var y))
            {
                slot = new SpriteSlot(i, x, y);
                return true;
            }
        slot = default;
        if (_pages.Count >= MaxPages) return false;
        var page = new Page { Height = HeightOf(_pages.Count) };
        _pages.Add(page);
        TryShelf(page, w, h, out var px, out var py);
        slot = new SpriteSlot(_pages.Count - 1, px, py);
        return true;
    }

    // The last shelf may still grow taller: nothing lies below it yet.
    private bool TryShelf(Page p, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > PageSize) return false;
        if (p.CursorX + w > PageSize)
        {
            p.ShelfY += p.ShelfHeight;
            p.ShelfHeight = 0;
            p.CursorX = 0;
        }
        if (p.ShelfY + h > p.Height) return false;
        x = p.CursorX;
        y = p.ShelfY;
        p.CursorX += w;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h);
        return true;
    }

    /// <summary>
    /// The sprite's pixels with a <see cref="Gutter"/> of its edge pixels repeated around them, ready to upload at
    /// (slot.X - Gutter, slot.Y - Gutter); written into <paramref name="into"/>, which must hold
    /// (w + 2g) x (h + 2g) RGBA pixels.
    /// </summary>
    public static void Pad(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> into)
    {
        var pw = width + 2 * Gutter;
        var ph = height + 2 * Gutter;
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - Gutter, 0, height - 1);
            var src = rgba.Slice(sy * width * 4, width * 4);
            var row = into.Slice(y * pw * 4, pw * 4);
            src.CopyTo(row.Slice(Gutter * 4));
            for (var g = 0; g < Gutter; g++)
            {
                src[..4].CopyTo(row.Slice(g * 4, 4));
                src[^4..].CopyTo(row.Slice((Gutter + width + g) * 4, 4));
            }
        }
    }
}
