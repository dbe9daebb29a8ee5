using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// The interface's pictures, painted from flat shapes: the coin, the pause and power-up icons, the trophy,
/// the count-down, the swipe hints, the tick and the loading spinner, and the bar and ring that show a fill. Each is drawn square in the middle
/// of its element's box; <c>s</c> below is that square's side and <c>c</c> its centre, in pixels.
/// </summary>
public static class Pictures
{
    private static readonly Rgba White = new(255, 255, 255);
    private static readonly Rgba Gold = new(255, 200, 50);
    private static readonly Rgba DeepGold = new(214, 150, 30);

    public static void Define(UiPictures pictures)
    {
        pictures.Define("bar", Bar, paintsFill: true);
        pictures.Define("ring", Ring, paintsFill: true);
        pictures.Define("coin", Coin);
        pictures.Define("pause", Pause);
        pictures.Define("shuriken", Shuriken);
        pictures.Define("magnet", Magnet);
        pictures.Define("multiplier", Multiplier);
        pictures.Define("jetpack", Jetpack);
        pictures.Define("shoe", Shoe);
        pictures.Define("tick", Tick);
        pictures.Define("spinner", Spinner);
        pictures.Define("trophy", Trophy);
        foreach (string n in new[] { "count3", "count2", "count1" }) pictures.Define(n, p => Count(p, n[^1..]));
        pictures.Define("countGo", CountGo);
        pictures.Define("swipeLeft", p => Swipe(p, new Vector2(-1, 0)));
        pictures.Define("swipeRight", p => Swipe(p, new Vector2(1, 0)));
        pictures.Define("swipeUp", p => Swipe(p, new Vector2(0, -1)));
        pictures.Define("swipeDown", p => Swipe(p, new Vector2(0, 1)));
        pictures.Define("burst", Burst);
        pictures.Define("keyLeft", p => KeyCap(p, "", new Vector2(-1, 0)));
        pictures.Define("keyRight", p => KeyCap(p, "", new Vector2(1, 0)));
        pictures.Define("keyUp", p => KeyCap(p, "", new Vector2(0, -1)));
        pictures.Define("keyDown", p => KeyCap(p, "", new Vector2(0, 1)));
        foreach ((string name, string label) in KeyLabels) pictures.Define(name, p => KeyCap(p, label, Vector2.Zero));
    }

    /// <summary>The key caps with a word or a letter on them, by picture name.</summary>
    public static readonly (string Name, string Label)[] KeyLabels =
        [("keyA", "A"), ("keyD", "D"), ("keyW", "W"), ("keyS", "S"), ("keyF", "F"), ("keySpace", "SPACE"), ("keyEsc", "ESC")];

    /// <summary>
    /// A keyboard key seen from above and a little in front: a light cap over its darker edge, filling the element's
    /// box (wide for a word), with an arrow or its label on it.
    /// </summary>
    private static void KeyCap(PictureCanvas p, string label, Vector2 arrow)
    {
        UiRect r = p.Box;
        float s = p.Size;
        float lip = s * 0.12f;
        p.RoundedRect(r.X, r.Y + lip * 0.5f, r.Width, r.Height - lip * 0.5f, 0.3f, new Rgba(120, 128, 150));
        p.RoundedRect(r.X + s * 0.04f, r.Y, r.Width - s * 0.08f, r.Height - lip, 0.3f, new Rgba(236, 238, 246));
        var ink = new Rgba(34, 38, 58);
        Vector2 c = new(r.X + r.Width / 2, r.Y + (r.Height - lip) / 2);
        if (label.Length > 0)
        {
            p.Text(label, c, s * (label.Length > 1 ? 0.36f : 0.56f), ink);
            return;
        }
        // An arrow: a short shaft and a head, pointing the key's way.
        Vector2 side = new(-arrow.Y, arrow.X);
        Vector2 tail = c - arrow * s * 0.24f, neck = c + arrow * s * 0.02f, tip = c + arrow * s * 0.26f;
        p.Line(tail, neck, s * 0.1f, ink);
        p.Triangle(tip, neck + side * s * 0.18f, neck - side * s * 0.18f, ink);
    }

    /// <summary>The blow of a crash: a jagged star, white at the heart, fading with the element's tint.</summary>
    private static void Burst(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        byte a = p.Tint.A;
        Spikes(p, c, s * 0.5f, s * 0.2f, 9, 0.2f, new Rgba(255, 120, 40, a));
        Spikes(p, c, s * 0.36f, s * 0.16f, 9, 0.55f, new Rgba(255, 214, 80, a));
        p.Circle(c, s * 0.15f, new Rgba(255, 255, 240, a));
    }

    private static void Spikes(PictureCanvas p, Vector2 c, float outer, float inner, int points, float turn, Rgba color)
    {
        float step = MathF.PI * 2f / points;
        for (int i = 0; i < points; i++)
        {
            float a = turn + i * step;
            // Every other spike a little shorter, so the star looks struck rather than drawn.
            float reach = i % 2 == 0 ? outer : outer * 0.78f;
            var tip = new Vector2(c.X + MathF.Cos(a) * reach, c.Y + MathF.Sin(a) * reach);
            var left = new Vector2(c.X + MathF.Cos(a - step * 0.5f) * inner, c.Y + MathF.Sin(a - step * 0.5f) * inner);
            var right = new Vector2(c.X + MathF.Cos(a + step * 0.5f) * inner, c.Y + MathF.Sin(a + step * 0.5f) * inner);
            p.Triangle(tip, left, right, color);
            p.Triangle(c, left, right, color);
        }
    }

    /// <summary>A rounded bar filled from the left, in the element's tint.</summary>
    private static void Bar(PictureCanvas p)
    {
        // Uses the element's whole box rather than the centred square, so the bar can be long and
        // thin.
        UiRect r = p.Box;
        float w = r.Width * p.Fill;
        // A sliver of half a pixel or less is skipped: a 100 pixel bar at fill 0.004 would be 0.4
        // wide and paints nothing.
        if (w <= 0.5f) return;
        p.RoundedRect(r.X, r.Y, w, r.Height, 0.6f, p.Tint);
    }

    /// <summary>A faint ring with the filled part drawn clockwise from the top, in the element's tint.</summary>
    private static void Ring(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float outer = p.Size / 2;
        p.Ring(c, outer * 0.8f, outer, 0, 360, new Rgba(255, 255, 255, 40));
        // Minus 90 degrees is the top. A fill of 0.25 sweeps from -90 to 0, the quarter from the
        // top to the right. At zero fill only the faint ring shows.
        if (p.Fill > 0) p.Ring(c, outer * 0.8f, outer, -90, -90 + 360 * p.Fill, p.Tint);
    }

    /// <summary>A gold coin, dulled by a tint other than white (a price the wallet cannot pay).</summary>
    private static void Coin(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        Rgba t = p.Tint;
        p.Circle(c, s * 0.48f, Tinted(new Rgba(176, 116, 20), t));
        p.Circle(c, s * 0.42f, Tinted(Gold, t));
        p.Circle(c, s * 0.28f, Tinted(new Rgba(255, 228, 120), t));
        p.Rect(c.X - s * 0.05f, c.Y - s * 0.18f, s * 0.1f, s * 0.36f, Tinted(DeepGold, t));
    }

    private static Rgba Tinted(Rgba c, Rgba t) =>
        new((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));

    private static void Pause(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        p.RoundedRect(c.X - s * 0.28f, c.Y - s * 0.32f, s * 0.2f, s * 0.64f, 0.4f, White);
        p.RoundedRect(c.X + s * 0.08f, c.Y - s * 0.32f, s * 0.2f, s * 0.64f, 0.4f, White);
    }

    private static void Shuriken(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        // The blades turn by two radians per unit of time. Four equal blades look the same after
        // each quarter turn.
        Star(p, c, s * 0.48f, s * 0.14f, p.Time * 2f, new Rgba(210, 216, 228));
        p.Circle(c, s * 0.1f, new Rgba(40, 44, 56));
    }

    private static void Magnet(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        var red = new Rgba(220, 40, 40);
        var steel = new Rgba(230, 230, 236);
        // With y downwards, 180 to 360 degrees passes through the top, giving an arch that opens
        // down. Its band is 0.2 of the side thick, the same as the arms' width, and the arms start
        // at the arch's centre height, so the parts join without a step.
        p.Ring(c with { Y = c.Y - s * 0.05f }, s * 0.16f, s * 0.36f, 180, 360, red);
        p.Rect(c.X - s * 0.36f, c.Y - s * 0.05f, s * 0.2f, s * 0.3f, red);
        p.Rect(c.X + s * 0.16f, c.Y - s * 0.05f, s * 0.2f, s * 0.3f, red);
        p.Rect(c.X - s * 0.36f, c.Y + s * 0.25f, s * 0.2f, s * 0.12f, steel);
        p.Rect(c.X + s * 0.16f, c.Y + s * 0.25f, s * 0.2f, s * 0.12f, steel);
    }

    private static void Multiplier(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        p.Circle(c, s * 0.46f, new Rgba(255, 196, 40));
        p.Text("x2", c, s * 0.55f, new Rgba(120, 50, 0));
    }

    private static void Jetpack(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        var tank = new Rgba(170, 176, 190);
        var flame = new Rgba(255, 140, 30);
        p.RoundedRect(c.X - s * 0.3f, c.Y - s * 0.38f, s * 0.26f, s * 0.56f, 0.5f, tank);
        p.RoundedRect(c.X + s * 0.04f, c.Y - s * 0.38f, s * 0.26f, s * 0.56f, 0.5f, tank);
        // Swings between 0.6 and 1, so the flame tips lie 0.368 to 0.48 of the side below the
        // centre and stay inside the square.
        float flick = 0.8f + 0.2f * MathF.Sin(p.Time * 30f);
        p.Triangle(new(c.X - s * 0.28f, c.Y + s * 0.2f), new(c.X - s * 0.17f, c.Y + s * (0.2f + 0.28f * flick)), new(c.X - s * 0.06f, c.Y + s * 0.2f), flame);
        p.Triangle(new(c.X + s * 0.06f, c.Y + s * 0.2f), new(c.X + s * 0.17f, c.Y + s * (0.2f + 0.28f * flick)), new(c.X + s * 0.28f, c.Y + s * 0.2f), flame);
    }

    private static void Shoe(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        var green = new Rgba(60, 200, 110);
        p.RoundedRect(c.X - s * 0.36f, c.Y, s * 0.72f, s * 0.24f, 0.6f, green);
        p.RoundedRect(c.X - s * 0.36f, c.Y - s * 0.26f, s * 0.3f, s * 0.34f, 0.4f, green);
        p.Triangle(new(c.X - s * 0.1f, c.Y - s * 0.2f), new(c.X + s * 0.38f, c.Y - s * 0.4f), new(c.X + s * 0.12f, c.Y - s * 0.02f), White);
    }

    /// <summary>A tick mark on a disc of the element's tint.</summary>
    private static void Tick(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        p.Circle(c, s * 0.48f, p.Tint);
        p.Line(new(c.X - s * 0.24f, c.Y + s * 0.02f), new(c.X - s * 0.06f, c.Y + s * 0.2f), s * 0.1f, White);
        // Starts at the point where the short stroke ended, so the two lines form one mark.
        p.Line(new(c.X - s * 0.06f, c.Y + s * 0.2f), new(c.X + s * 0.26f, c.Y - s * 0.18f), s * 0.1f, White);
    }

    /// <summary>Eight dots fading round a ring, turned as the picture's object is turned.</summary>
    private static void Spinner(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        Rgba t = p.Tint;
        for (int i = 0; i < 8; i++)
        {
            // The dots sit 45 degrees apart, and adding the spin in radians turns them all
            // together.
            float a = p.Spin + i * MathF.PI / 4;
            var dot = new Vector2(c.X + MathF.Cos(a) * s * 0.38f, c.Y + MathF.Sin(a) * s * 0.38f);
            // Opacity climbs from 60 at dot 0 through 143 at dot 3 to 255 at dot 7, which just
            // fits a byte. The integer product comes before the division; i / 7 on its own would
            // be zero up to the last dot. The tint's own alpha is not used.
            p.Circle(dot, s * 0.07f, new Rgba(t.R, t.G, t.B, (byte)(60 + 195 * i / 7)));
        }
    }

    private static void Trophy(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        // Zero to 180 degrees is the lower half of the disc, and the rectangle below fills in the
        // cup's straight sides above it.
        p.Sector(c with { Y = c.Y - s * 0.1f }, s * 0.3f, 0, 180, Gold);
        p.Rect(c.X - s * 0.3f, c.Y - s * 0.3f, s * 0.6f, s * 0.2f, Gold);
        // The stem starts inside the bowl, which reaches down to 0.2, and ends inside the foot,
        // which starts at 0.28, so no gap shows.
        p.Rect(c.X - s * 0.06f, c.Y + s * 0.15f, s * 0.12f, s * 0.15f, Gold);
        p.Rect(c.X - s * 0.2f, c.Y + s * 0.28f, s * 0.4f, s * 0.1f, DeepGold);
    }

    private static void Count(PictureCanvas p, string digit)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        p.Circle(c, s * 0.5f, new Rgba(20, 24, 44, 200));
        p.Ring(c, s * 0.44f, s * 0.5f, 0, 360, new Rgba(255, 206, 64));
        p.Text(digit, c, s * 0.72f, new Rgba(255, 250, 240));
    }

    private static void CountGo(PictureCanvas p)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        // The dark, half-clear copy goes first and slightly down and right, so it reads as a
        // shadow under the bright text.
        p.Text("GO!", c with { X = c.X + s * 0.03f, Y = c.Y + s * 0.03f }, s * 0.9f, new Rgba(0, 0, 0, 140));
        p.Text("GO!", c, s * 0.9f, new Rgba(255, 206, 64));
    }

    /// <summary>
    /// Draws four blades a quarter turn apart, each a triangle from a tip on the outer circle to
    /// two points on the inner one, 45 degrees to either side. Neighbours share an inner point: at
    /// angle 0, the first blade's r and the second blade's l both lie at 45 degrees.
    /// </summary>
    private static void Star(PictureCanvas p, Vector2 c, float outer, float inner, float angle, Rgba color)
    {
        for (int i = 0; i < 4; i++)
        {
            float a = angle + i * MathF.PI / 2;
            Vector2 tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            Vector2 l = c + new Vector2(MathF.Cos(a - MathF.PI / 4), MathF.Sin(a - MathF.PI / 4)) * inner;
            Vector2 r = c + new Vector2(MathF.Cos(a + MathF.PI / 4), MathF.Sin(a + MathF.PI / 4)) * inner;
            p.Triangle(tip, l, r, color);
        }
    }

    /// <summary>A finger sliding along an arrow in the swipe's direction, over and over.</summary>
    private static void Swipe(PictureCanvas p, Vector2 dir)
    {
        Vector2 c = p.Center;
        float s = p.Size;
        var arrow = new Rgba(255, 255, 255, 200);
        // The direction has to be of length one, since it scales the distances: the shaft runs 0.3
        // of the side each way and the arrowhead reaches 0.42.
        Vector2 from = c - dir * s * 0.3f;
        Vector2 to = c + dir * s * 0.3f;
        p.Line(from, to, s * 0.05f, arrow);
        // The direction turned by a quarter: a swipe right gives (0, 1), which puts the finger
        // below the arrow, and a swipe up gives (1, 0), to its right.
        Vector2 side = new(-dir.Y, dir.X);
        p.Triangle(to + dir * s * 0.12f, to + side * s * 0.1f, to - side * s * 0.1f, arrow);
        // Runs from 0 up to 1 and starts again about every 1.11 units of time.
        float u = (p.Time * 0.9f) % 1f;
        Vector2 finger = Vector2.Lerp(from, to, u) + side * s * 0.12f;
        // Clear at both ends and full at the middle (u of 0.25 gives 180), which hides the
        // finger's jump back to the start.
        byte alpha = (byte)(255 * MathF.Sin(u * MathF.PI));
        p.Circle(finger, s * 0.09f, new Rgba(255, 226, 196, alpha));
        p.Circle(finger, s * 0.13f, new Rgba(255, 255, 255, (byte)(alpha / 4)));
    }
}
