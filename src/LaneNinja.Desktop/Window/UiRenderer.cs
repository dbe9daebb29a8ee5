using System.Numerics;
using System.Text;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Draws the on-screen interface over the world: panels, text and the game's pictures, all painted in code.
/// Text uses a bold sans-serif font found on the system, or the drawing library's own font without one.
/// </summary>
public sealed class UiRenderer : IDisposable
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
        IReadOnlyList<UiElement> elements = runtime.Ui.Elements;
        float time = (float)runtime.Clock.UnscaledTime;
        float k = runtime.Ui.Scale;
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            if (e.IsDestroyed || !e.IsShown) continue;
            switch (e)
            {
                case UiPanel p: DrawPanel(p); break;
                case UiImage img: DrawImage(img, time); break;
                case UiText t: DrawText(t, k); break;
            }
        }
    }

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawPanel(UiPanel p)
    {
        UiRect r = p.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (p.Color.A > 0)
        {
            if (p.Roundness > 0) Raylib.DrawRectangleRounded(R(r), p.Roundness, 12, C(p.Color));
            else Raylib.DrawRectangleRec(R(r), C(p.Color));
        }
        if (p.Outline.A > 0) Raylib.DrawRectangleRoundedLinesEx(R(r), p.Roundness, 12, 2f, C(p.Outline));
    }

    // The label's characters as UTF-8 with a closing zero, written into one reused buffer: a counter that
    // changes every frame is drawn without making a string.
    private byte[] utf8 = new byte[256];

    private unsafe void DrawText(UiText t, float k)
    {
        ReadOnlySpan<char> chars = t.Chars;
        if (chars.IsEmpty) return;
        UiRect r = t.ScreenRect;
        float size = t.FontSize * k * t.Owner.LossyScale.Y;
        if (size < 4) return;
        int need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        fixed (byte* text = utf8)
        {
            sbyte* s = (sbyte*)text;
            float spacing = size * 0.04f;
            Vector2 m = Raylib.MeasureTextEx(font, s, size, spacing);
            // Shrink rather than spill out of the box.
            if (m.X > r.Width && r.Width > 0)
            {
                size *= r.Width / m.X;
                spacing = size * 0.04f;
                m = Raylib.MeasureTextEx(font, s, size, spacing);
            }
            float x = t.Align switch
            {
                UiAlign.Left => r.X,
                UiAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            float y = r.Y + (r.Height - m.Y) / 2;
            if (t.Shadow) Raylib.DrawTextEx(font, s, new Vector2(x + size * 0.06f, y + size * 0.07f), size, spacing, new Color(0, 0, 0, 150));
            Raylib.DrawTextEx(font, s, new Vector2(x, y), size, spacing, C(t.Color));
        }
    }

    private void DrawImage(UiImage img, float time)
    {
        UiRect r = img.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        Color tint = C(img.Color);
        if (img.Picture.Length == 0 || img.Picture == "bar")
        {
            // A bar fills from the left.
            float w = r.Width * img.FillAmount;
            if (w <= 0.5f) return;
            var filled = new Rectangle(r.X, r.Y, w, r.Height);
            if (img.Picture == "bar") Raylib.DrawRectangleRounded(filled, 0.6f, 8, tint);
            else Raylib.DrawRectangleRec(filled, tint);
            return;
        }
        bool clip = img.FillAmount < 1f;
        if (clip)
        {
            if (img.Picture == "ring")
            {
                Ring(r, img.FillAmount, tint);
                return;
            }
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)(r.Width * img.FillAmount), (int)r.Height);
        }
        Picture(img.Picture, r, tint, time, img);
        if (clip) Raylib.EndScissorMode();
    }

    private static void Ring(UiRect r, float fill, Color tint)
    {
        Vector2 c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) / 2;
        Raylib.DrawRing(c, outer * 0.8f, outer, 0, 360, 48, new Color(255, 255, 255, 40));
        if (fill > 0) Raylib.DrawRing(c, outer * 0.8f, outer, -90, -90 + 360 * fill, 48, tint);
    }

    // The angle about the screen's normal that a turning picture's object has been given.
    private static float SpinAngle(UiImage img)
    {
        System.Numerics.Quaternion q = img.Owner.LocalRotation;
        return -2f * MathF.Atan2(q.Z, q.W);
    }

    private void Picture(string name, UiRect r, Color tint, float time, UiImage img)
    {
        Vector2 c = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        switch (name)
        {
            case "coin":
                Raylib.DrawCircleV(c, s * 0.48f, new Color(176, 116, 20, 255));
                Raylib.DrawCircleV(c, s * 0.42f, new Color(255, 200, 50, 255));
                Raylib.DrawCircleV(c, s * 0.28f, new Color(255, 228, 120, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.05f, c.Y - s * 0.18f, s * 0.1f, s * 0.36f), new Color(214, 150, 30, 255));
                break;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.28f, c.Y - s * 0.32f, s * 0.2f, s * 0.64f), 0.4f, 6, Color.White);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.08f, c.Y - s * 0.32f, s * 0.2f, s * 0.64f), 0.4f, 6, Color.White);
                break;
            case "shuriken":
                Star(c, s * 0.48f, s * 0.14f, time * 2f, new Color(210, 216, 228, 255));
                Raylib.DrawCircleV(c, s * 0.1f, new Color(40, 44, 56, 255));
                break;
            case "magnet":
                Raylib.DrawRing(c with { Y = c.Y - s * 0.05f }, s * 0.16f, s * 0.36f, 180, 360, 24, new Color(220, 40, 40, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.05f, s * 0.2f, s * 0.3f), new Color(220, 40, 40, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.16f, c.Y - s * 0.05f, s * 0.2f, s * 0.3f), new Color(220, 40, 40, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.36f, c.Y + s * 0.25f, s * 0.2f, s * 0.12f), new Color(230, 230, 236, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.16f, c.Y + s * 0.25f, s * 0.2f, s * 0.12f), new Color(230, 230, 236, 255));
                break;
            case "multiplier":
                Raylib.DrawCircleV(c, s * 0.46f, new Color(255, 196, 40, 255));
                CenteredText("x2", c, s * 0.55f, new Color(120, 50, 0, 255));
                break;
            case "jetpack":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.38f, s * 0.26f, s * 0.56f), 0.5f, 8, new Color(170, 176, 190, 255));
                Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.04f, c.Y - s * 0.38f, s * 0.26f, s * 0.56f), 0.5f, 8, new Color(170, 176, 190, 255));
                float flick = 0.8f + 0.2f * MathF.Sin(time * 30f);
                Raylib.DrawTriangle(new(c.X - s * 0.28f, c.Y + s * 0.2f), new(c.X - s * 0.17f, c.Y + s * (0.2f + 0.28f * flick)), new(c.X - s * 0.06f, c.Y + s * 0.2f), new Color(255, 140, 30, 255));
                Raylib.DrawTriangle(new(c.X + s * 0.06f, c.Y + s * 0.2f), new(c.X + s * 0.17f, c.Y + s * (0.2f + 0.28f * flick)), new(c.X + s * 0.28f, c.Y + s * 0.2f), new Color(255, 140, 30, 255));
                break;
            case "shoe":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.36f, c.Y, s * 0.72f, s * 0.24f), 0.6f, 8, new Color(60, 200, 110, 255));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.26f, s * 0.3f, s * 0.34f), 0.4f, 8, new Color(60, 200, 110, 255));
                Raylib.DrawTriangle(new(c.X - s * 0.1f, c.Y - s * 0.2f), new(c.X + s * 0.38f, c.Y - s * 0.4f), new(c.X + s * 0.12f, c.Y - s * 0.02f), Color.White);
                break;
            case "tick":
                Raylib.DrawCircleV(c, s * 0.48f, tint);
                Raylib.DrawLineEx(new(c.X - s * 0.24f, c.Y + s * 0.02f), new(c.X - s * 0.06f, c.Y + s * 0.2f), s * 0.1f, Color.White);
                Raylib.DrawLineEx(new(c.X - s * 0.06f, c.Y + s * 0.2f), new(c.X + s * 0.26f, c.Y - s * 0.18f), s * 0.1f, Color.White);
                break;
            case "spinner":
                // Eight dots fading round a ring, turned as the picture's object is turned.
                float turn = SpinAngle(img);
                for (int i = 0; i < 8; i++)
                {
                    float a = turn + i * MathF.PI / 4;
                    var dot = new Vector2(c.X + MathF.Cos(a) * s * 0.38f, c.Y + MathF.Sin(a) * s * 0.38f);
                    Raylib.DrawCircleV(dot, s * 0.07f, new Color(tint.R, tint.G, tint.B, (byte)(60 + 195 * i / 7)));
                }
                break;
            case "trophy":
                Raylib.DrawCircleSector(c with { Y = c.Y - s * 0.1f }, s * 0.3f, 0, 180, 16, new Color(255, 200, 50, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.3f, s * 0.6f, s * 0.2f), new Color(255, 200, 50, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.06f, c.Y + s * 0.15f, s * 0.12f, s * 0.15f), new Color(255, 200, 50, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.2f, c.Y + s * 0.28f, s * 0.4f, s * 0.1f), new Color(214, 150, 30, 255));
                break;
            case "count3" or "count2" or "count1":
                Raylib.DrawCircleV(c, s * 0.5f, new Color(20, 24, 44, 200));
                Raylib.DrawRing(c, s * 0.44f, s * 0.5f, 0, 360, 48, new Color(255, 206, 64, 255));
                CenteredText(name[^1..], c, s * 0.72f, new Color(255, 250, 240, 255));
                break;
            case "countGo":
                CenteredText("GO!", c with { X = c.X + s * 0.03f, Y = c.Y + s * 0.03f }, s * 0.9f, new Color(0, 0, 0, 140));
                CenteredText("GO!", c, s * 0.9f, new Color(255, 206, 64, 255));
                break;
            case "swipeLeft" or "swipeRight" or "swipeUp" or "swipeDown":
                SwipeHint(name, c, s, time);
                break;
            default:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), tint);
                break;
        }
    }

    private void CenteredText(string text, Vector2 c, float size, Color color)
    {
        float spacing = size * 0.04f;
        Vector2 m = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, spacing, color);
    }

    private static void Star(Vector2 c, float outer, float inner, float angle, Color color)
    {
        for (int i = 0; i < 4; i++)
        {
            float a = angle + i * MathF.PI / 2;
            Vector2 tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            Vector2 l = c + new Vector2(MathF.Cos(a - MathF.PI / 4), MathF.Sin(a - MathF.PI / 4)) * inner;
            Vector2 rr = c + new Vector2(MathF.Cos(a + MathF.PI / 4), MathF.Sin(a + MathF.PI / 4)) * inner;
            Raylib.DrawTriangle(tip, l, rr, color);
            Raylib.DrawTriangle(tip, rr, l, color);
        }
    }

    /// <summary>A finger sliding along an arrow in the swipe's direction, over and over.</summary>
    private static void SwipeHint(string name, Vector2 c, float s, float time)
    {
        Vector2 dir = name switch
        {
            "swipeLeft" => new Vector2(-1, 0),
            "swipeRight" => new Vector2(1, 0),
            "swipeUp" => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        var arrow = new Color(255, 255, 255, 200);
        Vector2 from = c - dir * s * 0.3f;
        Vector2 to = c + dir * s * 0.3f;
        Raylib.DrawLineEx(from, to, s * 0.05f, arrow);
        Vector2 side = new(-dir.Y, dir.X);
        Raylib.DrawTriangle(to + dir * s * 0.12f, to + side * s * 0.1f, to - side * s * 0.1f, arrow);
        Raylib.DrawTriangle(to + dir * s * 0.12f, to - side * s * 0.1f, to + side * s * 0.1f, arrow);
        float u = (time * 0.9f) % 1f;
        Vector2 finger = Vector2.Lerp(from, to, u) + side * s * 0.12f;
        byte alpha = (byte)(255 * MathF.Sin(u * MathF.PI));
        Raylib.DrawCircleV(finger, s * 0.09f, new Color((byte)255, (byte)226, (byte)196, alpha));
        Raylib.DrawCircleV(finger, s * 0.13f, new Color((byte)255, (byte)255, (byte)255, (byte)(alpha / 4)));
    }

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}
