/*
 * Turns each frame's list of draw items into raylib calls. Draw first hands the list to the
 * batcher, which calls back into TextureOf and TextBounds, then sends each item through DrawOne to
 * the rectangle, sprite, text or clip code. Those callbacks must make the same choices as the
 * drawing code, so a change to one side needs the same change on the other. Broken text lines are
 * cached across frames and shared by the bounds and the drawing. An item that throws is logged and
 * the rest of the frame is still drawn.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Raylib_cs;
using EColor = Quenvale.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quenvale.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> with Raylib: rounded rectangles, sprites (stretched,
/// nine-sliced, filled), laid-out text and nested clips, each turned about its pivot.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Tested once a frame, after the drawing, so a busy frame may go past it. Going past it
    /// empties the whole cache instead of dropping the oldest entries.
    /// </summary>
    private const int MaxCachedLayouts = 4096;

    private readonly FontLibrary _fonts;
    private readonly SpriteTextures _textures = new();
    private readonly ClipStack _clips = new();
    /// <summary>
    /// Position, colour and alignment are left out of the key because they do not change where
    /// lines break. The lists are shared by all callers with an equal key, so they must not be
    /// altered.
    /// </summary>
    private readonly Dictionary<(string Text, float Size, int Width, bool Wrap, bool Bold, bool BreakWords), List<TextLine>> _layouts = new();

    private readonly DrawBatcher _batcher = new();
    /// <summary>
    /// Kept in a field, like _textBounds, because passing the method itself to Batch would create a
    /// new delegate each frame.
    /// </summary>
    private readonly Func<DrawItem, int> _textureOf;

    public RaylibRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _textureOf = TextureOf;
        _textBounds = TextBounds;
    }

    private readonly Func<DrawItem, Rect> _textBounds;

    public FontLibrary Fonts => _fonts;

    /// <summary>How often the last <see cref="Draw"/> switched from one texture to another (each switch is a draw call).</summary>
    public int TextureChanges { get; private set; }

    /// <summary>
    /// Zero stands for "nothing drawn yet": Draw sets it at the start of a frame, so the first
    /// texture used counts as a switch too.
    /// </summary>
    private uint _lastTexture;

    /// <summary>Counts a switch when the next quads come from another texture than the last ones.</summary>
    private void Use(uint textureId)
    {
        // This only counts and binds nothing, so drawing code has to call it before its quads.
        // Textures 3, 3, 5, 3 in a row count as three switches.
        if (textureId == _lastTexture) return;
        _lastTexture = textureId;
        TextureChanges++;
    }

    public void Draw(DrawList list)
    {
        _clips.Clear();
        TextureChanges = 0;
        _lastTexture = 0;
        // Has to come before the loop, which reads list.Items as batching left them.
        _batcher.Batch(list, _textureOf, _textBounds);
        foreach (var item in list.Items)
        {
            // DrawOne undoes its own rotation when it throws, so going on to the next item here
            // does not leave the rest of the frame turned.
            try { DrawOne(item); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"Could not draw a {item.Kind}");
            }
        }
        // A list that pushed more clips than it popped would otherwise leave the scissor on and
        // cut off whatever is drawn next.
        if (_clips.Depth > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        _textures.EndFrame();
        // Emptied only after the last item, so lines broken for the batcher's bounds are still
        // there when the same text is drawn.
        if (_layouts.Count > MaxCachedLayouts) _layouts.Clear();
    }

    /// <summary>The texture an item's quads come from, for batching (the same choices as the drawing below).</summary>
    private int TextureOf(DrawItem item)
    {
        // The same test as in DrawOne: a fully clear rectangle or sprite is dropped, while text
        // goes on to its own checks.
        if (item.Color.a <= 0f && item.Kind != DrawKind.Text) return DrawBatcher.DrawsNothing;
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite is { } sprite:
                if (item.Rect.width <= 0 || item.Rect.height <= 0) return DrawBatcher.DrawsNothing;
                // Nothing in Draw catches an exception from Batch, so one escaping from here could
                // cost the whole frame instead of a single item.
                try { return (int)_textures.Get(sprite, item.Grayscale).Texture.Id; }
                catch (Exception e) when (e is not OutOfMemoryException) { return DrawBatcher.DrawsNothing; }
            // A sprite item without a sprite lands here because DrawSprite passes it to DrawRect,
            // which uses the blank default texture.
            case DrawKind.Sprite:
            case DrawKind.Rect:
                return (int)Rlgl.GetTextureIdDefault();
            case DrawKind.Text:
                if (item.FontSize <= 0f || item.Runs is null && string.IsNullOrEmpty(item.Text)) return DrawBatcher.DrawsNothing;
                // Bold runs of rich text may come from the bold face: such items keep their place.
                if (item.Runs is { Count: > 0 }) return unchecked((int)_fonts.For(item.FontSize, item.Bold).Texture.Id + (1 << 30));
                // Plain text gives its atlas id as it is. The rich-text key above adds 1 << 30, so
                // atlas 7 becomes 1073741831 there and never equals the key of plain text from the
                // same atlas.
                return (int)_fonts.For(item.FontSize, item.Bold).Texture.Id;
            default:
                return DrawBatcher.DrawsNothing;
        }
    }

    /// <summary>
    /// Where a text's letters fall, unturned: its lines as <see cref="DrawLines"/> places them, with room for the
    /// outline, the bold copy and glyphs that reach past their advance.
    /// </summary>
    private Rect TextBounds(DrawItem item)
    {
        var r = item.Rect;
        var size = item.FontSize;
        if (size <= 0f) return r;
        var text = item.Runs is { Count: > 0 } ? null : item.Text;
        if (text is null)
        {
            // Rich text: measured as drawn would cost a join a frame; a font size all round stands in.
            var m = size + Math.Max(item.OutlineWidth, 0f) + 2f;
            // The margin goes on all four sides: size 20 with an outline of 2 gives 24, so a 100
            // by 30 rect becomes 148 by 78.
            return new Rect(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m);
        }
        // These are the arguments DrawLines passes for the same item, so the bounds describe the
        // very lines that get drawn and the text is broken only once.
        var lines = Layout(text, size, r.width, item.Wrap, item.Bold, item.BreakWords);
        return TextLayout.LetterBounds(r, lines, size, item.LineSpacing, item.Alignment, item.OutlineWidth);
    }

    private void DrawOne(DrawItem item)
    {
        // Clips come before the alpha test and the rotation: skipping a push because of its colour
        // would leave its pop without a partner, and the scissor rectangle cannot be turned.
        switch (item.Kind)
        {
            case DrawKind.PushClip:
                ApplyClip(_clips.Push(item.Rect));
                return;
            case DrawKind.PopClip:
                // raylib holds one scissor rectangle, not a stack, so leaving an inner clip means
                // setting the outer one again. Only when no outer clip is left is the scissor
                // switched off.
                if (_clips.Pop() is { } outer) ApplyClip(outer);
                else Raylib.EndScissorMode();
                return;
        }

        if (item.Color.a <= 0f && item.Kind != DrawKind.Text) return;
        var rotated = item.Rotation != 0f;
        if (rotated)
        {
            // The last call acts on a vertex first: the pivot moves to the origin, the item turns
            // by degrees, then it moves back. With pivot (100, 50) and 90 degrees, the corner
            // (110, 50) lands on (100, 60), which is clockwise because y points down.
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
            Rlgl.Rotatef(item.Rotation, 0, 0, 1);
            Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0);
        }
        try
        {
            switch (item.Kind)
            {
                case DrawKind.Rect: DrawRect(item); break;
                case DrawKind.Sprite: DrawSprite(item); break;
                case DrawKind.Text: DrawText(item); break;
            }
        }
        finally
        {
            // Runs even when the drawing throws, so that each push has its pop and later items are
            // not turned as well.
            if (rotated) Rlgl.PopMatrix();
        }
    }

    private static void ApplyClip(Rect clip)
    {
        var (x, y, w, h) = ClipStack.ToPixels(clip);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    internal static RColor ToRaylib(EColor c) => new(EColor.To255(c.r), EColor.To255(c.g), EColor.To255(c.b), EColor.To255(c.a));

    /// <summary>The colour an item is drawn in: its own, or its luminance for the grey-scale material.</summary>
    internal static EColor ColorOf(DrawItem item) => item.Grayscale ? Grey(item.Color) : item.Color;

    /// <summary>
    /// The tint has to be grey as well, since a coloured tint multiplied into a grey texture would
    /// bring colour back. Alpha is kept, so fading still works.
    /// </summary>
    internal static EColor Grey(EColor c)
    {
        var l = SpriteTextures.Luminance(c.r, c.g, c.b);
        return new EColor(l, l, l, c.a);
    }

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    // ---- rectangles ----

    private void DrawRect(DrawItem item)
    {
        var r = item.Rect;
        if (r.width <= 0 || r.height <= 0) return;
        Use(Rlgl.GetTextureIdDefault());
        var color = ToRaylib(ColorOf(item));
        // A full pie falls through to the ordinary drawing below, which honours the corner radius;
        // a partial one is cut from the square-cornered rectangle.
        if (item.Fill == FillMethod.Radial360 && item.FillAmount < 1f)
        {
            DrawRadial(Rlgl.GetTextureIdDefault(), new Rectangle(0, 0, 1, 1), r, Math.Clamp(item.FillAmount, 0f, 1f), color);
            return;
        }
        var shorter = Math.Min(r.width, r.height);
        if (item.CornerRadius > 0f && shorter > 0f)
        {
            // raylib takes roundness as a share of half the shorter side. Radius 8 on a 100 by 40
            // rect gives 16 / 40 = 0.4; radius 30 gives 1.5, clamped to 1, a pill shape. The 0
            // segments passed below let raylib choose the number.
            var roundness = Math.Clamp(2f * item.CornerRadius / shorter, 0f, 1f);
            Raylib.DrawRectangleRounded(ToRectangle(r), roundness, 0, color);
        }
        else Raylib.DrawRectangleRec(ToRectangle(r), color);
    }

    // ---- sprites ----

    private void DrawSprite(DrawItem item)
    {
        var r = item.Rect;
        if (r.width <= 0 || r.height <= 0) return;
        if (item.Sprite is null)
        {
            DrawRect(item);
            return;
        }
        var sprite = item.Sprite;
        var st = _textures.Get(sprite, item.Grayscale);
        Use(st.Texture.Id);
        var tint = ToRaylib(ColorOf(item));
        // Done before the fill, the slicing and the glyph, so that all of them work inside the
        // fitted rect.
        if (item.PreserveAspect) r = FitAspect(r, sprite.Width, sprite.Height);

        // A fill wins over slicing: a sliced sprite with a fill method is drawn stretched, without
        // its borders kept apart.
        if (item.Fill != FillMethod.None) DrawFilled(st, sprite, r, item.Fill, Math.Clamp(item.FillAmount, 0f, 1f), tint);
        else if (item.Sliced && sprite.Border != Vector4.Zero) DrawNineSlice(st, sprite, r, item.BorderScale, tint);
        else
            Raylib.DrawTexturePro(st.Texture, new Rectangle(st.X, st.Y, sprite.Width, sprite.Height), ToRectangle(r), Vector2.Zero, 0f, tint);

        if (!string.IsNullOrEmpty(sprite.Glyph))
        {
            // The glyph goes on top at 60% of the shorter side, so a 50 by 80 rect gets size 30.
            // It is white whatever the tint and takes only the item's alpha.
            var size = Math.Min(r.width, r.height) * 0.6f;
            var glyphColor = EColor.white.WithAlpha(item.Color.a);
            DrawLines(sprite.Glyph, null, glyphColor, size, false, r, TextAnchor.MiddleCenter, false, 1f);
        }
    }

    /// <summary>
    /// Gives the largest rect of the sprite's proportions centred in r. A square sprite in 200 by
    /// 100 becomes 100 by 100, moved right by 50; a 2:1 sprite in 100 by 200 becomes 100 by 50,
    /// moved down by 75. The heights must not be zero; DrawSprite has already turned away empty
    /// rects.
    /// </summary>
    internal static Rect FitAspect(Rect r, int w, int h)
    {
        var aspect = (float)w / h;
        if (r.width / r.height > aspect)
        {
            var nw = r.height * aspect;
            return new Rect(r.x + (r.width - nw) / 2f, r.y, nw, r.height);
        }
        var nh = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - nh) / 2f, r.width, nh);
    }

    private static void DrawNineSlice(SpriteTexture st, Sprite sprite, Rect r, float borderScale, RColor tint)
    {
        // Border is left, bottom, right, top in sprite pixels.
        float sl = sprite.Border.X, sb = sprite.Border.Y, sr = sprite.Border.Z, stop = sprite.Border.W;
        var scale = borderScale > 0 ? borderScale : 1f;
        float dl = sl * scale, dr = sr * scale, dt = stop * scale, db = sb * scale;
        // Borders wider than the rect shrink together so the corners still meet.
        if (dl + dr > r.width && dl + dr > 0) { var k = r.width / (dl + dr); dl *= k; dr *= k; }
        // Each axis shrinks on its own. Top and bottom borders of 40 in a height of 60 give k =
        // 0.75 and 30 each, which leaves the middle row no height.
        if (dt + db > r.height && dt + db > 0) { var k = r.height / (dt + db); dt *= k; db *= k; }

        // Four cuts bound three strips per axis, the source in unscaled sprite pixels and the
        // target with scaled borders. A sprite 30 wide with borders of 10, drawn 100 wide at scale
        // 1, stretches its middle 10 pixels over 80. The top border comes first because y runs
        // down.
        Span<float> sx = stackalloc float[] { 0, sl, sprite.Width - sr, sprite.Width };
        Span<float> sy = stackalloc float[] { 0, stop, sprite.Height - sb, sprite.Height };
        Span<float> dx = stackalloc float[] { r.x, r.x + dl, r.xMax - dr, r.xMax };
        Span<float> dy = stackalloc float[] { r.y, r.y + dt, r.yMax - db, r.yMax };
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var src = new Rectangle(st.X + sx[col], st.Y + sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            // Passes over strips with no border and a middle squeezed to nothing.
            if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
            Raylib.DrawTexturePro(st.Texture, src, dst, Vector2.Zero, 0f, tint);
        }
    }

    private static void DrawFilled(SpriteTexture st, Sprite sprite, Rect r, FillMethod fill, float amount, RColor tint)
    {
        if (amount <= 0f) return;
        var tex = st.Texture;
        switch (fill)
        {
            // Source and target are cut by the same share, so the picture is uncovered, not
            // squeezed: at 0.25, 16 pixels of a 64 wide sprite fill 32 of a 128 wide rect.
            case FillMethod.Horizontal:
                Raylib.DrawTexturePro(tex, new Rectangle(st.X, st.Y, sprite.Width * amount, sprite.Height),
                    new Rectangle(r.x, r.y, r.width * amount, r.height), Vector2.Zero, 0f, tint);
                return;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                var sh = sprite.Height * amount;
                var dh = r.height * amount;
                // Both rectangles start lower by the part left out. At 0.25 a sprite 40 high gives
                // its last 10 rows, from row 30 on.
                Raylib.DrawTexturePro(tex, new Rectangle(st.X, st.Y + sprite.Height - sh, sprite.Width, sh),
                    new Rectangle(r.x, r.yMax - dh, r.width, dh), Vector2.Zero, 0f, tint);
                return;
            case FillMethod.Radial360:
                // rlgl takes texture coordinates as shares of the whole texture, unlike
                // DrawTexturePro, which takes pixels.
                DrawRadial(tex.Id, new Rectangle((float)st.X / tex.Width, (float)st.Y / tex.Height,
                    (float)sprite.Width / tex.Width, (float)sprite.Height / tex.Height), r, amount, tint);
                return;
        }
    }

    /// <summary>A pie of the sprite from twelve o'clock, clockwise, as textured triangles.</summary>
    private static void DrawRadial(uint textureId, Rectangle uvs, Rect r, float amount, RColor tint)
    {
        if (amount <= 0f) return;
        var points = RadialOutline(amount);
        var c = new Vector2(0.5f, 0.5f);
        // Each slice is a quad with its last corner repeated: raylib's batch keeps the texture for quads
        // (beginning triangles would switch it back to the blank default), and draws them in the same winding.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            // The outline runs clockwise, so the next point goes before the current one to wind
            // the slice counter-clockwise on screen, as raylib's own quads are. The other order
            // could be culled as a back face.
            Vertex(c);
            Vertex(points[i + 1]);
            Vertex(points[i]);
            Vertex(points[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // One unit-square point gives both the texture coordinate and the position, so the picture
        // stays in place while the pie grows.
        void Vertex(Vector2 uv)
        {
            Rlgl.TexCoord2f(uvs.X + uv.X * uvs.Width, uvs.Y + uv.Y * uvs.Height);
            Rlgl.Vertex2f(r.x + uv.X * r.width, r.y + uv.Y * r.height);
        }
    }

    /// <summary>Points on the unit square's edge (y down) from the top centre, clockwise, over <paramref name="amount"/> of a turn.</summary>
    internal static List<Vector2> RadialOutline(float amount)
    {
        // Half a turn ends at 180 degrees. An amount of 0 leaves a single point, from which no
        // slice can be made.
        var end = Math.Clamp(amount, 0f, 1f) * 360f;
        var angles = new List<float>();
        for (var a = 0f; a < end; a += 5f) angles.Add(a);
        // The corners are added by name so the outline bends exactly there whatever the step.
        // Where a step already hits one, the point appears twice and makes a slice without area.
        foreach (var corner in new[] { 45f, 135f, 225f, 315f })
            if (corner < end) angles.Add(corner);
        angles.Add(end);
        angles.Sort();
        var points = new List<Vector2>(angles.Count);
        foreach (var a in angles)
        {
            var rad = a * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
            // Stretches the direction until its longer part is 0.5, which puts it on the square's
            // edge. At 45 degrees (0.707, -0.707) times 0.707 is (0.5, -0.5), the corner (1, 0).
            // The longer part is at least 0.707, so the division is sound.
            var k = 0.5f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
            points.Add(new Vector2(0.5f, 0.5f) + d * k);
        }
        return points;
    }

    // ---- text ----

    private void DrawText(DrawItem item)
    {
        string text;
        // Line starts and lengths count characters of this joined string, and DrawLine walks the
        // runs by the same count, so they must be joined in order with nothing between them.
        if (item.Runs is { Count: > 0 } runs) text = string.Concat(runs.Select(x => x.Text));
        else text = item.Text ?? string.Empty;
        if (text.Length == 0 || item.FontSize <= 0f) return;
        DrawLines(text, item.Runs, item.Color, item.FontSize, item.Bold, item.Rect, item.Alignment, item.Wrap, item.LineSpacing,
            item.OutlineWidth > 0f && item.OutlineColor.a > 0f ? item.OutlineColor : null, item.OutlineWidth, item.BreakWords);
    }

    private void DrawLines(string text, IReadOnlyList<TextRun>? runs, EColor color, float size, bool bold, Rect r,
        TextAnchor align, bool wrap, float lineSpacing, EColor? outline = null, float outlineWidth = 0f, bool breakWords = false)
    {
        var lines = Layout(text, size, r.width, wrap, bold, breakWords);
        // A line box is the font size tall (raylib scales ascent to descent to it); the spacing parts the lines.
        var lineHeight = size * (lineSpacing > 0 ? lineSpacing : 1f);
        // The first line counts its font size, each further one the line step. Three lines of size
        // 20 at spacing 1.5 take 20 + 2 * 30 = 80, and centred in a height of 100 they start 10
        // down.
        var blockHeight = size + (lines.Count - 1) * lineHeight;
        var top = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - blockHeight,
            _ => r.y + (r.height - blockHeight) / 2f,
        };
        var spacing = _fonts.Spacing(size);

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Nothing to draw, but the line still takes its height, because the position comes
            // from the index i.
            if (line.Length == 0) continue;
            var left = align switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.x,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - line.Width,
                _ => r.x + (r.width - line.Width) / 2f,
            };
            // Whole pixels keep the glyphs sharp.
            var origin = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));

            // The copies go down before the line itself, which then covers their middle and leaves
            // only the rim.
            if (outline is { } oc)
            {
                var o = outlineWidth;
                // Multiplying the alphas fades the outline along with the text: 0.5 of 0.5 gives
                // 0.25.
                var outlineColor = ToRaylib(oc.WithAlpha(oc.a * color.a));
                foreach (var (ox, oy) in OutlineOffsets)
                    DrawLine(text, line, runs, outlineColor, bold, size, spacing, origin + new Vector2(ox * o, oy * o), color.a, outlineOnly: true);
            }
            DrawLine(text, line, runs, ToRaylib(color), bold, size, spacing, origin, color.a, outlineOnly: false);
        }
    }

    /// <summary>
    /// 0.7 is close to 1 / √2, so the diagonal copies lie about as far out as the straight ones.
    /// </summary>
    private static readonly (float X, float Y)[] OutlineOffsets =
    {
        (-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f),
    };

    /// <summary>
    /// With runs, their own colours replace the item's, which is why its alpha comes separately. In
    /// an outline pass the given colour is used for each piece instead.
    /// </summary>
    private void DrawLine(string text, TextLine line, IReadOnlyList<TextRun>? runs, RColor color, bool bold, float size,
        float spacing, Vector2 origin, float alpha, bool outlineOnly)
    {
        if (runs is null)
        {
            DrawString(line.Start == 0 && line.Length == text.Length ? text : text.Substring(line.Start, line.Length), origin, size, spacing, color, bold);
            return;
        }

        // Walk the runs that overlap this line, drawing each piece in its run's colour and weight.
        var x = origin.X;
        var runStart = 0;
        var lineEnd = line.Start + line.Length;
        foreach (var run in runs)
        {
            var runEnd = runStart + run.Text.Length;
            // Cuts the run to the line, in characters of the joined text. For runs over 0 to 6 and
            // 6 to 11 and a line over 3 to 9, the pieces are 3 to 6 and 6 to 9.
            var from = Math.Max(runStart, line.Start);
            var to = Math.Min(runEnd, lineEnd);
            if (to > from)
            {
                var piece = text[from..to];
                var pieceBold = bold || run.Bold;
                var c = outlineOnly ? color : ToRaylib(run.Color.WithAlpha(run.Color.a * alpha));
                DrawString(piece, new Vector2(MathF.Round(x), origin.Y), size, spacing, c, pieceBold);
                // x keeps its fraction and is rounded only for drawing, so rounding does not add
                // up along the line.
                x += _fonts.Measure(piece, size, pieceBold).X + spacing;
            }
            runStart = runEnd;
            if (runStart >= lineEnd) break;
        }
    }

    private void DrawString(string s, Vector2 pos, float size, float spacing, RColor color, bool bold)
    {
        // A null result means there is nothing to split, and the whole string is drawn from one
        // face.
        if (_fonts.SplitEmoji(s) is { } pieces)
        {
            // Emoji come from their own face, piece by piece along the line.
            var x = pos.X;
            foreach (var (piece, emoji) in pieces)
            {
                var at = new Vector2(MathF.Round(x), pos.Y);
                if (!emoji) DrawFacePiece(piece, at, size, spacing, color, bold);
                else
                {
                    var face = _fonts.EmojiFor(size, piece);
                    Use(face.Texture.Id);
                    Raylib.DrawTextEx(face, piece, at, size, 0f, color);
                }
                // Measured with the same emoji flag as the piece was drawn with, so the next piece
                // starts where this one's own face ends.
                x += _fonts.MeasurePiece(piece, emoji, size, bold);
            }
            return;
        }
        DrawFacePiece(s, pos, size, spacing, color, bold);
    }

    /// <summary>
    /// The offset for drawn-twice bold is a 24th of the size but at least one pixel: 2 at size 48,
    /// 1 at size 12.
    /// </summary>
    private void DrawFacePiece(string s, Vector2 pos, float size, float spacing, RColor color, bool bold)
    {
        var font = _fonts.For(size, bold);
        Use(font.Texture.Id);
        s = FontLibrary.Drawable(s);
        Raylib.DrawTextEx(font, s, pos, size, spacing, color);
        // Without a bold face, bold is the regular face drawn twice, a little apart.
        if (bold && !_fonts.HasBoldFace) Raylib.DrawTextEx(font, s, pos + new Vector2(Math.Max(1f, size / 24f), 0), size, spacing, color);
    }

    private List<TextLine> Layout(string text, float size, float width, bool wrap, bool bold, bool breakWords = false)
    {
        // Widths 199.8 and 200.3 share the key 200, and the first one asked for decides the breaks
        // for both. The slack below is 2% of the width but at least half a pixel: 4 for 200, 0.5
        // for 20.
        var key = (text, size, (int)MathF.Round(width), wrap, bold, breakWords);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        // Layout fitted the text at canvas size; at the drawn size glyph widths round a little differently, so a line
        // that fitted there is not broken again here for a pixel or two.
        var lines = TextLayout.Break(text, width + Math.Max(0.5f, width * 0.02f), wrap, s => _fonts.Measure(s, size, bold).X, breakWords);
        _layouts[key] = lines;
        return lines;
    }

    /// <summary>
    /// Releases only the sprite textures made here; the fonts were handed in and are not disposed
    /// with them.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
