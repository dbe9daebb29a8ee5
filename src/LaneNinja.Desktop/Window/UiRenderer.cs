using System.Numerics;
using System.Text;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Draws the on-screen interface over the world in the interface's order, each element clipped to its scroll
/// views: panels, text, pictures the game paints from shapes, and pixel images (uploaded as textures, updated
/// when they change, freed when no element holds them). The focused button gets a glowing edge.
/// Text uses a bold sans-serif font found on the system, or the drawing library's own font without one.
/// </summary>
public sealed class UiRenderer : IDisposable, ITextMeasure
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private readonly Font font;
    private readonly bool ownFont;
    private readonly PictureCanvas canvas = new();
    private readonly PixelImageCache<Texture2D> textures = new(new RaylibTextures());
    private readonly List<UiScrollView> openViews = new();
    private UiRect screen;
    private UiRect clip;

    public UiRenderer()
    {
        foreach (string path in FontCandidates)
        {
            if (!File.Exists(path)) continue;
            Font f = Raylib.LoadFontEx(path, 72, null!, 0);
            if (f.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            font = f;
            ownFont = true;
            return;
        }
        font = Raylib.GetFontDefault();
    }

    public void Draw(Runtime runtime)
    {
        UiSystem uiSystem = runtime.Ui;
        // Labels fit their rectangles by the font they are drawn with.
        if (!ReferenceEquals(uiSystem.TextMeasure, this)) uiSystem.TextMeasure = this;
        IReadOnlyList<UiElement> elements = uiSystem.Elements;
        float time = (float)runtime.Clock.UnscaledTime;
        float k = uiSystem.Scale;
        screen = new UiRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        clip = screen;
        openViews.Clear();
        UiLook look = uiSystem.Look;
        SceneObject? pressedOn = uiSystem.Pressed?.Owner;
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            if (e.IsDestroyed) continue;
            // Pictures held by hidden elements keep their textures.
            if (e is UiImage { Pixels: { } held } && !e.IsShown) textures.Keep(held);
            if (!e.IsShown || e.VisibleRect.IsEmpty) continue;
            // A scroll view's bar goes over its content, once the last of its children is drawn.
            while (openViews.Count > 0 && !IsInside(e, openViews[^1])) CloseView(k, look);
            SetClip(e.ClipRect);
            switch (e)
            {
                case UiPanel p: DrawPanel(p, pressedOn, look.PressedShade); break;
                case UiImage img: DrawImage(uiSystem.Pictures, img, time); break;
                case UiText t: DrawText(t, uiSystem.FittedPixelSize(t), look.TextShadow); break;
                case UiScrollView { CanScroll: true } v: openViews.Add(v); break;
            }
        }
        while (openViews.Count > 0) CloseView(k, look);
        DrawFocus(uiSystem, time, k, look.Focus);
        SetClip(screen);
        textures.EndFrame();
    }

    /// <summary>Pixel images with a texture on the card (for tests and the debug overlay).</summary>
    internal int TextureCount => textures.Count;

    private void SetClip(UiRect r)
    {
        if (r == clip) return;
        clip = r;
        if (r == screen) Raylib.EndScissorMode();
        else Scissor(r);
    }

    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>A glowing edge around the focused button, once the player steers by keyboard or gamepad.</summary>
    private void DrawFocus(UiSystem uiSystem, float time, float k, Rgba edge)
    {
        if (!uiSystem.FocusVisible || uiSystem.Focused is not { IsShown: true } f || f.VisibleRect.IsEmpty) return;
        SetClip(f.ClipRect);
        float roundness = f.Owner.GetComponent<UiPanel>()?.Roundness ?? 0f;
        float width = MathF.Max(2f, 3f * k);
        // A soft glow that breathes, round a steady bright edge.
        byte glow = (byte)((70 + 50 * MathF.Sin(time * 5f)) * edge.A / 255f);
        Raylib.DrawRectangleRoundedLinesEx(R(f.ScreenRect.Inflate(4f * k + width)), roundness, 12, width * 1.6f, C(edge.WithAlpha(glow)));
        Raylib.DrawRectangleRoundedLinesEx(R(f.ScreenRect.Inflate(3f * k)), roundness, 12, width, C(edge));
    }

    private static bool IsInside(UiElement e, UiScrollView view)
    {
        for (SceneObject? o = e.Owner; o is not null; o = o.Parent)
            if (o == view.Owner) return true;
        return false;
    }

    /// <summary>A thin bar at the view's right (or bottom) edge: how much there is and where the view stands.</summary>
    private void CloseView(float k, UiLook look)
    {
        UiScrollView v = openViews[^1];
        openViews.RemoveAt(openViews.Count - 1);
        SetClip(v.ClipRect);
        UiRect r = v.ScreenRect;
        Vector2 content = v.EffectiveContentSize * k;
        float t = MathF.Max(3f, 5f * k);
        Color track = C(look.ScrollTrack);
        Color thumb = C(look.ScrollThumb);
        if (v.MaxScroll.Y > 0 && content.Y > 0)
        {
            float len = MathF.Max(24f * k, r.Height * r.Height / content.Y);
            float at = r.Y + (r.Height - len) * (v.ScrollOffset.Y / v.MaxScroll.Y);
            Raylib.DrawRectangleRounded(new Rectangle(r.Right - t - 2 * k, r.Y, t, r.Height), 1f, 6, track);
            Raylib.DrawRectangleRounded(new Rectangle(r.Right - t - 2 * k, at, t, len), 1f, 6, thumb);
        }
        else if (v.MaxScroll.X > 0 && content.X > 0)
        {
            float len = MathF.Max(24f * k, r.Width * r.Width / content.X);
            float at = r.X + (r.Width - len) * (v.ScrollOffset.X / v.MaxScroll.X);
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Bottom - t - 2 * k, r.Width, t), 1f, 6, track);
            Raylib.DrawRectangleRounded(new Rectangle(at, r.Bottom - t - 2 * k, len, t), 1f, 6, thumb);
        }
    }

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawPanel(UiPanel p, SceneObject? pressedOn, float pressedShade)
    {
        UiRect r = p.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (p.Color.A > 0)
        {
            // A button held down under the pointer sinks a shade.
            Color color = C(ReferenceEquals(p.Owner, pressedOn) ? p.Color.Scale(pressedShade) : p.Color);
            if (p.Roundness > 0) Raylib.DrawRectangleRounded(R(r), p.Roundness, 12, color);
            else Raylib.DrawRectangleRec(R(r), color);
        }
        if (p.Outline.A > 0) Raylib.DrawRectangleRoundedLinesEx(R(r), p.Roundness, 12, 2f, C(p.Outline));
    }

    // The label's characters as UTF-8 with a closing zero, written into one reused buffer: a counter that
    // changes every frame is drawn without making a string.
    private byte[] utf8 = new byte[256];

    /// <summary>The text's size as the font draws it, line by line, with the spacing every label is drawn with.</summary>
    public Vector2 Measure(ReadOnlySpan<char> chars, float fontSize)
    {
        if (chars.IsEmpty || !(fontSize > 0)) return Vector2.Zero;
        float widest = 0;
        int lines = 0;
        foreach (ReadOnlySpan<char> line in chars.EnumerateLines())
        {
            widest = MathF.Max(widest, LineWidth(line, fontSize));
            lines++;
        }
        return new Vector2(widest, (lines + EstimatedTextMeasure.LineGap * (lines - 1)) * fontSize);
    }

    private unsafe float LineWidth(ReadOnlySpan<char> line, float size)
    {
        if (line.IsEmpty) return 0;
        Utf8(line);
        fixed (byte* text = utf8) return Raylib.MeasureTextEx(font, (sbyte*)text, size, size * EstimatedTextMeasure.Spacing).X;
    }

    private int Utf8(ReadOnlySpan<char> chars)
    {
        int need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        return n;
    }

    /// <summary>Each line on its own, held to the label's side (or centred), the block centred in the rectangle.</summary>
    private unsafe void DrawText(UiText t, float size, Rgba shadow)
    {
        ReadOnlySpan<char> chars = t.DrawnChars;
        if (chars.IsEmpty) return;
        UiRect r = t.ScreenRect;
        if (size < 4) return;
        float spacing = size * EstimatedTextMeasure.Spacing;
        float step = size * (1f + EstimatedTextMeasure.LineGap);
        int lines = chars.Count('\n') + 1;
        float y = r.Y + (r.Height - (lines + EstimatedTextMeasure.LineGap * (lines - 1)) * size) / 2;
        foreach (ReadOnlySpan<char> line in chars.EnumerateLines())
        {
            if (!line.IsEmpty)
            {
                Utf8(line);
                fixed (byte* text = utf8)
                {
                    sbyte* s = (sbyte*)text;
                    float w = Raylib.MeasureTextEx(font, s, size, spacing).X;
                    float x = t.Align switch
                    {
                        UiAlign.Left => r.X,
                        UiAlign.Right => r.X + r.Width - w,
                        _ => r.X + (r.Width - w) / 2,
                    };
                    if (t.Shadow) Raylib.DrawTextEx(font, s, new Vector2(x + size * 0.06f, y + size * 0.07f), size, spacing, C(shadow));
                    Raylib.DrawTextEx(font, s, new Vector2(x, y), size, spacing, C(t.Color));
                }
            }
            y += step;
        }
    }

    private void DrawImage(UiPictures pictures, UiImage img, float time)
    {
        UiRect r = img.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        Color tint = C(img.Color);
        if (img.Pixels is { } pixels)
        {
            Texture2D tex = textures.Get(pixels);
            float fill = img.FillAmount;
            if (fill <= 0f) return;
            var source = new Rectangle(0, 0, pixels.Width * fill, pixels.Height);
            Raylib.DrawTexturePro(tex, source, new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Vector2.Zero, 0f, tint);
            return;
        }
        PictureDefinition? picture = img.Picture.Length == 0 ? null : pictures.Get(img.Picture);
        if (picture is null)
        {
            // No picture: a flat tinted rectangle that fills from the left.
            float w = r.Width * img.FillAmount;
            if (w > 0.5f) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, w, r.Height), tint);
            return;
        }
        canvas.Begin(r, time, img.Color, img.FillAmount, SpinAngle(img));
        picture.Paint(canvas);
        bool cut = !picture.PaintsFill && img.FillAmount < 1f;
        UiRect before = clip;
        if (cut)
        {
            if (img.FillAmount <= 0f) return;
            UiRect part = clip.Intersect(r with { Width = r.Width * img.FillAmount });
            if (part.IsEmpty) return;
            Scissor(part);
        }
        Replay(canvas.Commands);
        if (cut)
        {
            if (before == screen) Raylib.EndScissorMode();
            else Scissor(before);
        }
    }

    // The angle about the screen's normal that a turning picture's object has been given.
    private static float SpinAngle(UiImage img)
    {
        Quaternion q = img.Owner.LocalRotation;
        return -2f * MathF.Atan2(q.Z, q.W);
    }

    private void Replay(IReadOnlyList<PictureCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            PictureCommand c = commands[i];
            Color color = C(c.Color);
            switch (c.Shape)
            {
                case PictureShape.Circle:
                    Raylib.DrawCircleV(c.A, c.F1, color);
                    break;
                case PictureShape.Ring:
                    Raylib.DrawRing(c.A, c.F1, c.F2, c.F3, c.F4, 48, color);
                    break;
                case PictureShape.Sector:
                    Raylib.DrawCircleSector(c.A, c.F1, c.F3, c.F4, 16, color);
                    break;
                case PictureShape.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(c.A.X, c.A.Y, c.B.X, c.B.Y), color);
                    break;
                case PictureShape.RoundedRect:
                    Raylib.DrawRectangleRounded(new Rectangle(c.A.X, c.A.Y, c.B.X, c.B.Y), c.F1, 8, color);
                    break;
                case PictureShape.Triangle:
                    // The drawing library fills counter-clockwise triangles only (as seen on screen).
                    float cross = (c.B.X - c.A.X) * (c.C.Y - c.A.Y) - (c.B.Y - c.A.Y) * (c.C.X - c.A.X);
                    if (cross < 0) Raylib.DrawTriangle(c.A, c.B, c.C, color);
                    else Raylib.DrawTriangle(c.A, c.C, c.B, color);
                    break;
                case PictureShape.Line:
                    Raylib.DrawLineEx(c.A, c.B, c.F1, color);
                    break;
                case PictureShape.Text when c.Text is { Length: > 0 } text:
                    CenteredText(text, c.A, c.F1, color);
                    break;
            }
        }
    }

    /// <summary>Text in the interface's font, outside any screen of the game (the replay viewer's bar).</summary>
    public void Text(string text, Vector2 at, float size, Color color) =>
        Raylib.DrawTextEx(font, text, at, size, size * 0.04f, color);

    /// <summary>Text in the interface's font centred in a rectangle.</summary>
    public void TextIn(string text, Rectangle r, float size, Color color) =>
        CenteredText(text, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), size, color);

    private void CenteredText(string text, Vector2 c, float size, Color color)
    {
        float spacing = size * 0.04f;
        Vector2 m = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, spacing, color);
    }

    public void Dispose()
    {
        textures.Dispose();
        if (ownFont) Raylib.UnloadFont(font);
    }

    private sealed unsafe class RaylibTextures : ITextureStore<Texture2D>
    {
        public Texture2D Upload(PixelImage image)
        {
            fixed (byte* p = image.Pixels)
            {
                var pixels = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Texture2D t = Raylib.LoadTextureFromImage(pixels);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }

        public void Update(Texture2D texture, PixelImage image)
        {
            fixed (byte* p = image.Pixels) Raylib.UpdateTexture(texture, p);
        }

        public void Free(Texture2D texture) => Raylib.UnloadTexture(texture);
    }
}
