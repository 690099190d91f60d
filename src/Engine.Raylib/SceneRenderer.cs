/*
 * Draw is called once per frame between raylib's begin and end of drawing, on the thread that owns
 * the window. It fills reusable arrays with the visible cameras and sprites, sorts them, draws the
 * world once per camera, and then walks each canvas's object tree with the focus ring last. A
 * sprite without a texture reaches Upload, which uses the scene held in _drawing and _sorted to
 * prepare the rest of the frame's pictures in one batch. Textures stay in _textures until Dispose,
 * which has to run while the window is still open.
 */
using System.Numerics;
using PastryMatch.Engine;
using Raylib_cs;
using EColor = PastryMatch.Engine.Color;
using Image = PastryMatch.Engine.Image;
using RColor = Raylib_cs.Color;

namespace PastryMatch.Desktop;

/// <summary>
/// Draws a runtime's scene: every camera's sprites and world texts in sorting order, then the UI
/// canvases. Pictures become textures the first time a frame draws them: all the pictures a frame
/// needs are painted together on worker threads (or read from the picture cache), then uploaded, and
/// mipmaps are made only for textures that are drawn scaled down. Steady-state frames of sprites
/// allocate nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// A value type: what comes out of _textures is a copy, so a change counts only once it is
    /// written back to the dictionary.
    /// </summary>
    private struct Uploaded
    {
        public Texture2D Texture;
        public bool Mipmapped;
    }

    /// <summary>Drawn smaller than this share of its size, a texture gets mipmaps (else it would shimmer).</summary>
    private const float MipmapBelow = 0.75f;

    private readonly Dictionary<Sprite, Uploaded> _textures = new();
    private readonly PictureCache? _cache;
    /// <summary>
    /// _wanted and _wantedSet are scratch for PrepareFrame: the set keeps a sprite shared by many
    /// objects from being listed, and so painted and uploaded, twice.
    /// </summary>
    private readonly List<Sprite> _wanted = new();
    private readonly HashSet<Sprite> _wantedSet = new();
    /// <summary>
    /// Background cache writes, kept so that Dispose can wait for them.
    /// </summary>
    private readonly List<Task> _stores = new();
    /// <summary>
    /// The scene being drawn, set only inside Draw. While it is null, Upload makes just the one
    /// sprite it was asked for.
    /// </summary>
    private GameRuntime? _drawing;
    /// <summary>
    /// How many entries at the front of _sorted are valid for PrepareFrame. Entries past it may be
    /// null or left from a larger frame, so never loop over the array's full length.
    /// </summary>
    private int _sortedCount;
    private SpriteRenderer[] _sorted = new SpriteRenderer[256];
    private Camera[] _cams = new Camera[4];
    private readonly Font _font;
    private readonly bool _ownsFont;
    private static readonly Comparison<Camera> CameraOrder = (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<SpriteRenderer> SpriteOrder = SpriteComparer.Instance.Compare;
    private Canvas[] _canvases = new Canvas[8];
    private readonly List<string> _lines = new();
    // Wrapped lines by text and box: a label that stays the same is not split again every frame
    // (that made garbage each frame). Bounded; emptied when it fills up.
    private readonly Dictionary<(string Text, float Size, float Spacing, float Width), string[]> _wrapped = new();

    public SceneRenderer(string? fontPath = null, PictureCache? cache = null)
    {
        _cache = cache;
        fontPath ??= FindFont();
        if (fontPath != null && File.Exists(fontPath))
        {
            // Latin-1, punctuation and the few symbols the game prints (bullet, arrows, hearts).
            var cps = new List<int>();
            for (int c = 32; c < 256; c++) cps.Add(c);
            cps.AddRange(new[] { 0x2022, 0x2190, 0x2192, 0x2665, 0x2605, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x00D7 });
            // The font's atlas holds only these 236 characters (32 to 255 plus the twelve
            // symbols), drawn at 72 pixels and scaled from there. A new symbol in the game's texts
            // must be added to the list, or it has no glyph of its own.
            _font = Raylib.LoadFontEx(fontPath, 72, cps.ToArray(), cps.Count);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = _font.GlyphCount > 0;
            if (!_ownsFont) _font = Raylib.GetFontDefault();
        }
        else _font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Returns the first path that exists, in list order, or null; the constructor then falls back
    /// to raylib's built-in font.
    /// </summary>
    public static string? FindFont()
    {
        foreach (var p in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "C:/Windows/Fonts/arialbd.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        })
            if (File.Exists(p)) return p;
        return null;
    }

    public int TextureCount => _textures.Count;

    /// <summary>
    /// Turns 0..1 channels into bytes, truncating. The clamp matters because a colour above 1 would
    /// otherwise wrap round in the byte cast. Only alpha is scaled: alpha 0.5 with a scale of 0.5
    /// gives 63.75, stored as 63.
    /// </summary>
    private static RColor C(EColor c, float alphaScale = 1f)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * alphaScale * 255f, 0, 255));

    /// <summary>
    /// The handle is good only until the sprite is first drawn small: TextureFor then unloads this
    /// texture and puts another in its place, so fetch it again rather than keep it.
    /// </summary>
    public Texture2D TextureOf(Sprite s) => Upload(s).Texture;

    /// <summary>The texture, with mipmaps once it is drawn at less than <see cref="MipmapBelow"/> of its size.</summary>
    private Texture2D TextureFor(Sprite s, float drawnWidth, float drawnHeight)
    {
        var u = Upload(s);
        // Either side is enough to trigger the change, and it happens once per sprite: the
        // mipmapped texture stays even if the sprite later grows. A 100-pixel-wide picture drawn
        // 74 wide is remade, while one drawn 75 wide is not, as the test is strict.
        if (!u.Mipmapped && (drawnWidth < u.Texture.Width * MipmapBelow || drawnHeight < u.Texture.Height * MipmapBelow))
        {
            // Made here by halving the picture (a fraction of a millisecond) rather than by the GPU
            // driver, which under a software renderer took about 10 ms a texture.
            Raylib.UnloadTexture(u.Texture);
            u.Texture = Load(MipChain.Of(s.Image), s.Width, s.Height, MipChain.Levels(s.Width, s.Height));
            Raylib.SetTextureFilter(u.Texture, TextureFilter.Trilinear);
            u.Mipmapped = true;
            _textures[s] = u;
        }
        return u.Texture;
    }

    private Uploaded Upload(Sprite s)
    {
        if (_textures.TryGetValue(s, out var u)) return u;
        // The first picture of a frame that has no texture yet: make every picture this frame will
        // draw at once, on all cores, rather than one after the other as they come up.
        if (_drawing != null) PrepareFrame(_drawing);
        // Looked up again because PrepareFrame has normally just added this sprite. It is still
        // missing when no frame is being drawn or the sprite was not among those collected, and
        // then it is made alone here.
        if (_textures.TryGetValue(s, out u)) return u;
        if (!s.IsPainted && !(_cache?.TryLoad(s) ?? false))
        {
            // Reading Image is what paints the picture; the value itself is not needed yet. With
            // no cache, the test above counts as a miss and also ends up here.
            _ = s.Image;
            if (_cache != null) _stores.Add(Task.Run(() => _cache.Store(s)));
        }
        return Add(s);
    }

    private Uploaded Add(Sprite s)
    {
        var t = Load(s.Image.Pixels, s.Width, s.Height, 1);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        var u = new Uploaded { Texture = t };
        _textures[s] = u;
        return u;
    }

    private static Texture2D Load(byte[] pixels, int width, int height, int levels)
    {
        // The pixels are four bytes each (RGBA), and with several levels raylib expects the
        // smaller ones to follow in the same block, so a 4x4 picture with 3 levels takes 64 + 16 +
        // 4 bytes. The array is pinned only for the call, which is enough because the upload
        // copies it to the GPU. The image must not be passed to UnloadImage: its memory belongs to
        // the .NET heap.
        fixed (byte* src = pixels)
        {
            var img = new Raylib_cs.Image { Data = src, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Paints (or reads from the cache) every picture the frame draws that has no texture,
    /// in parallel, and uploads them; the newly painted ones are written to the cache in the background.</summary>
    private void PrepareFrame(GameRuntime rt)
    {
        _wanted.Clear();
        _wantedSet.Clear();
        // Takes the whole sorted list, including sprites that DrawSprite will skip as outside the
        // camera, so they already have a texture when they scroll into view.
        for (int i = 0; i < _sortedCount; i++) Want(_sorted[i].sprite);
        var canvases = rt.Registry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].gameObject.activeInHierarchy && !canvases[i].gameObject.destroyed) WantUi(canvases[i].gameObject, 1f);
        if (_wanted.Count == 0) return;
        var painted = new System.Collections.Concurrent.ConcurrentBag<Sprite>();
        // Workers only paint pictures or read them from the cache. The uploads wait for the loop
        // after this one, because graphics calls must be made on the thread that owns the window's
        // context. The bag is concurrent since several workers add to it, and it receives only the
        // freshly painted sprites, so pictures that came from the cache are not written back.
        Parallel.ForEach(_wanted, s =>
        {
            if (s.IsPainted || (_cache?.TryLoad(s) ?? false)) return;
            _ = s.Image;
            painted.Add(s);
        });
        foreach (var s in _wanted) Add(s);
        if (_cache != null && !painted.IsEmpty) _stores.Add(Task.Run(() => { foreach (var s in painted) _cache.Store(s); }));
    }

    private void Want(Sprite? s)
    {
        if (s != null && !_textures.ContainsKey(s) && _wantedSet.Add(s)) _wanted.Add(s);
    }

    /// <summary>
    /// Follows the same rules as DrawUi for inactive objects, multiplied alpha and the 0.003
    /// cut-off. Keep the two in step: an image that DrawUi draws but this misses is made on its own
    /// in Upload, outside the batch.
    /// </summary>
    private void WantUi(GameObject o, float parentAlpha)
    {
        if (!o.activeSelf || o.destroyed) return;
        float alpha = parentAlpha;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            alpha *= rect.alpha;
            if (alpha <= 0.003f) return;
            var img = o.GetComponent<Image>();
            if (img != null && img.enabled) Want(img.sprite);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) WantUi(ch[i], alpha);
    }

    public void Draw(GameRuntime rt)
    {
        _frames++;
        var reg = rt.Registry;
        int nc = 0;
        if (_cams.Length < reg.Cameras.Count) _cams = new Camera[reg.Cameras.Count * 2];
        foreach (var cam in reg.Cameras)
            if (cam.enabled && cam.gameObject.activeInHierarchy && !cam.gameObject.destroyed) _cams[nc++] = cam;
        _cams.AsSpan(0, nc).Sort(CameraOrder);
        // With no camera nothing else would clear the window, so it gets a plain dark background;
        // otherwise each camera with clear set fills its own viewport.
        if (nc == 0) Raylib.ClearBackground(new RColor(30, 20, 20, 255));

        // Gather and sort visible sprites once; every camera draws the same list.
        int n = 0;
        var sprites = reg.Sprites;
        if (_sorted.Length < sprites.Count) _sorted = new SpriteRenderer[sprites.Count * 2];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.isVisible && !s.gameObject.destroyed) _sorted[n++] = s;
        }
        // A cached Comparison sorts without allocating (an IComparer would be wrapped in a new delegate).
        _sorted.AsSpan(0, n).Sort(SpriteOrder);
        // Both must be set before the first sprite is drawn, since that draw may call Upload and,
        // through it, PrepareFrame.
        _drawing = rt;
        _sortedCount = n;

        for (int ci = 0; ci < nc; ci++)
        {
            var cam = _cams[ci];
            var vp = cam.viewport;
            // The viewport is given as fractions of the screen: X 0.25 on a screen 1000 wide
            // starts at pixel 250. Clipping is switched on only when the result is not the full
            // screen, and it keeps sprites and texts from spilling into another camera's area.
            int vx = (int)(vp.X * rt.Screen.width), vy = (int)(vp.Y * rt.Screen.height);
            int vw = (int)(vp.Width * rt.Screen.width), vh = (int)(vp.Height * rt.Screen.height);
            bool scissor = vx != 0 || vy != 0 || vw != rt.Screen.width || vh != rt.Screen.height;
            if (scissor) Raylib.BeginScissorMode(vx, vy, vw, vh);
            if (cam.clear) Raylib.DrawRectangle(vx, vy, vw, vh, C(cam.backgroundColor));
            var bounds = cam.WorldBounds;
            float upp = cam.UnitsPerPixel;
            for (int i = 0; i < n; i++) DrawSprite(_sorted[i], cam, bounds, upp);
            foreach (var t in reg.Texts) DrawWorldText(t, cam, upp);
            if (scissor) Raylib.EndScissorMode();
        }
        // Reset together with the clearing below: a UI image may still trigger PrepareFrame, which
        // would otherwise read the emptied, null entries of _sorted. The arrays are cleared so
        // that they do not keep removed objects alive between frames.
        _sortedCount = 0;
        Array.Clear(_sorted, 0, n);
        Array.Clear(_cams, 0, nc);

        // Canvases in sorting order; a stable insertion sort keeps build order for ties.
        var canvases = reg.Canvases;
        if (_canvases.Length < canvases.Count) _canvases = new Canvas[canvases.Count * 2];
        int m = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            int j = m++;
            while (j > 0 && _canvases[j - 1].sortingOrder > cv.sortingOrder) { _canvases[j] = _canvases[j - 1]; j--; }
            _canvases[j] = cv;
        }
        for (int i = 0; i < m; i++)
        {
            var cv = _canvases[i];
            if (cv.gameObject.activeInHierarchy && !cv.gameObject.destroyed) DrawUi(cv.gameObject, cv.scaleFactor, 1f);
        }
        Array.Clear(_canvases, 0, m);
        // Drawn after every canvas so that nothing covers it, and before _drawing is reset.
        DrawFocusRing(rt);
        _drawing = null;
    }

    /// <summary>
    /// The keyboard's place: a warm ring round the focused button, over everything, a little outside
    /// it so it never covers its label; dark under light, so it reads on pale panels and dark ones.
    /// </summary>
    private static void DrawFocusRing(GameRuntime rt)
    {
        var s = rt.Input.focus.ringTarget;
        var ui = s?.gameObject.GetComponent<UIRect>();
        var cv = ui?.canvas;
        if (ui == null || cv == null) return;
        float k = cv.scaleFactor;
        var r = ui.Rect;
        float pad = 8f * k, w = Math.Max(4f, 7f * k);
        var box = new Rectangle(r.X * k - pad, r.Y * k - pad, r.Width * k + 2 * pad, r.Height * k + 2 * pad);
        // Raylib takes roundness as twice the radius over the shorter side, so this asks for a
        // 26-unit corner. At scale 1 a 200x84 button gives a 216x100 box and 52 / 100 = 0.52. The
        // inner Max avoids dividing by zero on an empty box.
        float roundness = Math.Clamp(2 * 26f * k / Math.Max(1f, Math.Min(box.Width, box.Height)), 0.1f, 1f);
        // Swings between 0 and 1 about every 1.26 seconds, taking green from 190 to 220 and blue
        // from 20 to 80.
        float beat = 0.5f + 0.5f * MathF.Sin(rt.Time.unscaledTime * 5f);
        static Rectangle Grow(Rectangle b, float by) => new(b.X - by, b.Y - by, b.Width + 2 * by, b.Height + 2 * by);
        // Chocolate outside, bright gold that breathes, a thin white line inside.
        Raylib.DrawRectangleRoundedLinesEx(Grow(box, w * 0.55f), roundness, 16, w * 0.45f, new RColor((byte)60, (byte)28, (byte)12, (byte)230));
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 16, w * 0.8f, new RColor((byte)255, (byte)(190 + 30 * beat), (byte)(20 + 60 * beat), (byte)255));
        Raylib.DrawRectangleRoundedLinesEx(Grow(box, -w * 0.55f), roundness, 16, Math.Max(1.5f, w * 0.25f), new RColor((byte)255, (byte)255, (byte)255, (byte)210));
    }

    private sealed class SpriteComparer : IComparer<SpriteRenderer>
    {
        public static readonly SpriteComparer Instance = new();
        /// <summary>
        /// Layer first, then order within the layer, then sequence number. The last step is needed
        /// because Span.Sort is not stable: without it, sprites with equal order could swap places
        /// from frame to frame and flicker.
        /// </summary>
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            int c = a!.sortingLayerIndex.CompareTo(b!.sortingLayerIndex);
            if (c != 0) return c;
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : a.SequenceNumber.CompareTo(b.SequenceNumber);
        }
    }

    private void DrawSprite(SpriteRenderer r, Camera cam, RectF bounds, float upp)
    {
        var sprite = r.sprite!;
        var t = r.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        // A positive size replaces the sprite's own size on that axis alone. The sign of the scale
        // is kept here, as a negative width or height means a mirrored picture.
        float w = (r.size.X > 0 ? r.size.X : sprite.worldWidth) * scale.X;
        float h = (r.size.Y > 0 ? r.size.Y : sprite.worldHeight) * scale.Y;
        float aw = MathF.Abs(w), ah = MathF.Abs(h);
        // The longer full side, used as a margin in all directions, covers any rotation: a 3x1
        // sprite reaches 3 from its centre, while its corners are only 1.58 away.
        float reach = MathF.Max(aw, ah);
        if (pos.X + reach < bounds.X || pos.X - reach > bounds.Right || pos.Y + reach < bounds.Y || pos.Y - reach > bounds.Bottom) return;
        // World units to pixels: 2 units at 0.01 units per pixel is 200 pixels.
        float sw = aw / upp, sh = ah / upp;
        var tex = TextureFor(sprite, sw, sh);
        var screen = cam.WorldToScreenPoint(pos);
        // A negative scale and flipX cancel each other out. Raylib mirrors a texture when the
        // source width or height is negative.
        bool flip = (w < 0) ^ r.flipX;
        var src = new Rectangle(0, 0, flip ? -tex.Width : tex.Width, h < 0 ? -tex.Height : tex.Height);
        var origin = new Vector2(sw / 2f, sh / 2f);
        if (r.clipAbove is float top && pos.Y + ah / 2f > top)
        {
            // Cut the part above the line off the picture's top (for an unturned sprite).
            float cut = (pos.Y + ah / 2f - top) / ah;
            if (cut >= 1f) return;
            float keep = 1f - cut;
            float srcCut = tex.Height * cut;
            // On an upside-down sprite the visible top is the texture's last rows, so the cut
            // comes off that end. The origin then moves up by the removed part, which keeps the
            // rest where it was: with cut 0.25 it is sh / 4 instead of sh / 2. It has to be worked
            // out before sh is shortened.
            src = h < 0 ? new Rectangle(src.X, 0, src.Width, -(tex.Height - srcCut)) : new Rectangle(src.X, srcCut, src.Width, tex.Height - srcCut);
            origin = new Vector2(sw / 2f, sh / 2f - sh * cut);
            sh *= keep;
        }
        var dst = new Rectangle(screen.X, screen.Y, sw, sh);
        // The angle is negated because world Y runs up and screen Y runs down.
        Raylib.DrawTexturePro(tex, src, dst, origin, -t.rotationZ, C(r.color));
    }

    private void DrawWorldText(TextMesh t, Camera cam, float upp)
    {
        if (!t.enabled || !t.gameObject.activeInHierarchy || t.gameObject.destroyed || string.IsNullOrEmpty(t.text)) return;
        var p = cam.WorldToScreenPoint(t.transform.position);
        float size = t.characterSize * t.transform.lossyScale.Y / upp;
        var m = Raylib.MeasureTextEx(_font, t.text, size, 1);
        var at = new Vector2(p.X - m.X / 2, p.Y - m.Y / 2);
        // Four copies, two pixels off on each diagonal, lie under the text. Their alpha is
        // multiplied by the text's own, so the outline fades along with it.
        if (t.outline.a > 0)
            for (int k = 0; k < 4; k++)
                Raylib.DrawTextEx(_font, t.text, at + new Vector2(k % 2 == 0 ? -2 : 2, k < 2 ? -2 : 2), size, 1, C(t.outline, t.color.a));
        Raylib.DrawTextEx(_font, t.text, at, size, 1, C(t.color));
    }

    private void DrawUi(GameObject o, float k, float parentAlpha)
    {
        // Parents are drawn before their children, so children lie on top, and alpha multiplies
        // down the tree. An object without a UIRect draws nothing itself but still passes its
        // parent's alpha on.
        if (!o.activeSelf || o.destroyed) return;
        float alpha = parentAlpha;
        var rt = o.GetComponent<UIRect>();
        if (rt != null)
        {
            alpha *= rt.alpha;
            // At this level alpha rounds down to 0 of 255, so skipping the whole branch changes
            // nothing on screen.
            if (alpha <= 0.003f) return;
            var r = rt.Rect;
            var sel = o.GetComponent<Selectable>();
            if (sel != null && sel.isPressed)
            {
                // Pressed buttons sink a little.
                r = new RectF(r.X + r.Width * 0.03f, r.Y + r.Height * 0.03f, r.Width * 0.94f, r.Height * 0.94f);
            }
            var rect = new Rectangle(r.X * k, r.Y * k, r.Width * k, r.Height * k);
            bool dim = sel != null && !sel.interactable;
            var img = o.GetComponent<Image>();
            if (img != null && img.enabled) DrawImage(img, rect, alpha * (dim ? 0.55f : 1f), k);
            var text = o.GetComponent<Text>();
            // An empty text is still drawn when it has a caret, so that an empty field shows where
            // typing goes. Dimming a disabled control affects its image only, not its text.
            if (text != null && text.enabled && (text.text.Length > 0 || text.caretIndex >= 0)) DrawText(text, rect, alpha, k * MathF.Abs(rt.LossyScale.Y));
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) DrawUi(ch[i], k, alpha);
    }

    private void DrawImage(Image img, Rectangle rect, float alpha, float k)
    {
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (img.filled && fill <= 0f) return;
        if (img.sprite != null)
        {
            var tex = TextureOf(img.sprite);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var dst = rect;
            if (img.preserveAspect)
            {
                // Fits the picture inside the box and centres it: a 200x100 picture in a 100x100
                // box has ratio 2, so it is drawn 100x50, 25 below the top.
                float ar = tex.Width / (float)tex.Height;
                float w = Math.Min(rect.Width, rect.Height * ar), h = w / ar;
                dst = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            // Must replace the handle from TextureOf, which this call may have just unloaded. The
            // source rectangle stays right because both textures have the same base size.
            tex = TextureFor(img.sprite, dst.Width, dst.Height);
            if (img.filled && img.fillMethod == FillMethod.Horizontal)
            {
                src.Width *= fill; dst.Width *= fill;
            }
            else if (img.filled && img.fillMethod == FillMethod.Vertical)
            {
                // Fill from the bottom up.
                float cut = 1f - fill;
                // Source and target are cut by the same share, so the picture is uncovered rather
                // than squashed.
                src.Y += src.Height * cut; src.Height *= fill;
                dst.Y += dst.Height * cut; dst.Height *= fill;
            }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, C(img.color, alpha));
            if (img.filled && img.fillMethod == FillMethod.Radial360 && fill < 1f)
            {
                // The full picture is already drawn; a dark sector now covers the part not filled.
                // Raylib's angles run clockwise from the right, so -90 is the top: a fill of 0.25
                // leaves the top-right quarter clear and darkens 0 to 270. The radius of 0.72 of
                // the longer side just reaches a square's corners (0.707).
                var c = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
                Raylib.DrawCircleSector(c, Math.Max(dst.Width, dst.Height) * 0.72f, -90 + 360 * fill, 270, 48, new RColor((byte)0, (byte)0, (byte)0, (byte)(110 * alpha)));
            }
            return;
        }
        var box = rect;
        if (img.filled && img.fillMethod == FillMethod.Horizontal) box.Width *= fill;
        else if (img.filled && img.fillMethod == FillMethod.Vertical) { box.Y += box.Height * (1 - fill); box.Height *= fill; }
        // Without a sprite the filled part itself is drawn as a pie, clockwise from the top, and
        // the method ends there, with no gradient or outline.
        if (img.filled && img.fillMethod == FillMethod.Radial360)
        {
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            Raylib.DrawCircleSector(c, Math.Min(rect.Width, rect.Height) / 2, -90, -90 + 360 * fill, 64, C(img.color, alpha));
            return;
        }
        float radius = img.cornerRadius * k;
        // Converts a radius to raylib's roundness: radius 10 at scale 2 in a 200x80 box is 40 / 80
        // = 0.5. An empty box gets 0 rather than a division by zero.
        float roundness = box.Width <= 0 || box.Height <= 0 ? 0 : Math.Clamp(2 * radius / Math.Min(box.Width, box.Height), 0, 1);
        if (img.gradientBottom is EColor bottom && roundness <= 0)
            Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, C(img.color, alpha), C(bottom, alpha));
        else if (img.gradientBottom is EColor bottom2)
        {
            // Rounded boxes get two flat colours rather than a blend: the bottom colour fills the
            // box, then the main colour covers the upper 82%, leaving a band below.
            Raylib.DrawRectangleRounded(box, roundness, 12, C(bottom2, alpha));
            var top = new Rectangle(box.X, box.Y, box.Width, box.Height * 0.82f);
            Raylib.DrawRectangleRounded(top, roundness, 12, C(img.color, alpha));
        }
        else if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, 12, C(img.color, alpha));
        else Raylib.DrawRectangleRec(box, C(img.color, alpha));
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
            Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, img.outlineWidth * k, C(img.outlineColor, alpha));
    }

    /// <summary>
    /// Counts calls to Draw; the caret's blink runs on it.
    /// </summary>
    private int _frames;

    /// <summary>
    /// A text field's line: clipped to its box and moved left as far as needed to keep the caret
    /// in view, with the caret drawn as a blinking bar while the field has it.
    /// </summary>
    private void DrawFieldLine(Text t, Rectangle rect, float alpha, float size, float spacing)
    {
        string line = t.text;
        bool hasCaret = t.caretIndex >= 0;
        // The index is clamped because it may be -1, meaning no caret, or lie past the end of the
        // text.
        int caret = Math.Clamp(t.caretIndex, 0, line.Length);
        float caretX = caret == 0 ? 0 : Raylib.MeasureTextEx(_font, line[..caret], size, spacing).X;
        float width = line.Length == 0 ? 0 : Raylib.MeasureTextEx(_font, line, size, spacing).X;
        // The last argument keeps the caret 0.3 of the text size inside the right edge. In a box
        // 200 wide with size 40 the pad is 12, so a caret at 250 moves the line left by 62 and
        // lands at 188.
        float x = FieldLine.Left(rect.X, rect.Width, width, caretX, (int)t.alignment % 3 == 1, size * 0.3f);
        float y = rect.Y + (rect.Height - size) / 2;
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)Math.Ceiling(rect.Width), (int)Math.Ceiling(rect.Height));
        if (line.Length > 0) Raylib.DrawTextEx(_font, line, new Vector2(x, y), size, spacing, C(t.color, alpha));
        // On for 30 frames, then off for 30, so the pace follows the frame rate.
        if (hasCaret && (_frames / 30) % 2 == 0)
            Raylib.DrawRectangleRec(new Rectangle(x + caretX, y + size * 0.05f, Math.Max(2f, size * 0.07f), size * 0.95f), C(t.color, alpha));
        Raylib.EndScissorMode();
    }

    private void DrawText(Text t, Rectangle rect, float alpha, float k)
    {
        float size = t.fontSize * k;
        float spacing = size * 0.02f;
        if (FieldLine.Applies(t)) { DrawFieldLine(t, rect, alpha, size, spacing); return; }
        var lines = Wrapped(t.text, size, spacing, t.wrap ? rect.Width : float.MaxValue);
        float lineH = size * 1.15f;
        float total = lineH * lines.Length;
        // The alignment's number holds both directions: divided by 3 it gives top, middle or
        // bottom, and the remainder gives left, centre or right. So 5 is middle (1) and right (2).
        int a = (int)t.alignment;
        float y = (a / 3) switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(_font, line, size, spacing);
            float x = (a % 3) switch { 0 => rect.X, 1 => rect.X + (rect.Width - m.X) / 2, _ => rect.X + rect.Width - m.X };
            var at = new Vector2(x, y + (lineH - size) / 2);
            if (t.shadowColor.a > 0) Raylib.DrawTextEx(_font, line, at + new Vector2(0, size * 0.06f), size, spacing, C(t.shadowColor, alpha));
            if (t.outlineColor.a > 0)
            {
                // Eight copies, 45 degrees apart, form the outline. Shadow, outline and text must
                // be drawn in this order, as each covers the one before.
                float o = Math.Max(1.5f, size * 0.05f);
                var oc = C(t.outlineColor, alpha);
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4;
                    Raylib.DrawTextEx(_font, line, at + new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o), size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(_font, line, at, size, spacing, C(t.color, alpha));
            y += lineH;
        }
    }

    /// <summary>
    /// The array returned is the cached one itself, so callers must only read it. Size and width
    /// are in pixels, so scaling the window adds new entries, which is why the cache has a limit.
    /// _lines is shared scratch, copied out before it is stored.
    /// </summary>
    private string[] Wrapped(string text, float size, float spacing, float width)
    {
        var key = (text, size, spacing, width);
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        if (_wrapped.Count >= 1024) _wrapped.Clear();
        _lines.Clear();
        Wrap(text, size, spacing, width, _lines);
        return _wrapped[key] = _lines.ToArray();
    }

    private void Wrap(string text, float size, float spacing, float width, List<string> into)
    {
        // Line breaks in the text are kept, and an empty paragraph yields an empty line, so there
        // is at least one line. A width of float.MaxValue means no wrapping and skips the
        // measuring.
        foreach (var para in text.Split('\n'))
        {
            if (width == float.MaxValue || Raylib.MeasureTextEx(_font, para, size, spacing).X <= width) { into.Add(para); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string trial = line.Length == 0 ? w : line + " " + w;
                // Words are added while the line still fits: if "big red" fits and "big red cake"
                // does not, the result is "big red" and "cake". A single word wider than the box
                // is not split and overruns it.
                if (line.Length > 0 && Raylib.MeasureTextEx(_font, trial, size, spacing).X > width) { into.Add(line); line = w; }
                else line = trial;
            }
            into.Add(line);
        }
    }

    public void Dispose()
    {
        // Pictures still being written to the cache: a short wait, so the next start finds them whole.
        Task.WaitAll(_stores.ToArray(), TimeSpan.FromSeconds(2));
        // Needs the window's graphics context, so dispose the renderer before closing the window.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        // The font goes with the window: raylib frees its atlas in CloseWindow.
        _ = _ownsFont;
    }
}
