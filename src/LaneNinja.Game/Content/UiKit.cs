using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>Builders for interface elements: panels, labels, pictures and buttons, in 540 x 960 reference units.</summary>
internal static class UiKit
{
    public static readonly Rgba Ink = new(255, 250, 240);

    /// <summary>Second lines: hints, captions, labels beside figures.</summary>
    public static readonly Rgba Soft = new(200, 206, 230);

    /// <summary>A warning's words: the not-enough-coins titles.</summary>
    public static readonly Rgba WarnInk = new(255, 104, 88);

    /// <summary>The loading panels' backdrop.</summary>
    public static readonly Rgba LoadingBackdrop = new(14, 16, 30);

    /// <summary>A warm gold, round what the keys or the pad will press.</summary>
    public static readonly Rgba Gold = new(255, 214, 80);

    /// <summary>What the host draws for the interface: a gold edge round the focused button, faint white scroll bars.</summary>
    public static readonly UiLook Look = new()
    {
        Focus = Gold,
        ScrollTrack = new Rgba(255, 255, 255, 36),
        ScrollThumb = new Rgba(255, 255, 255, 150),
        TextShadow = new Rgba(0, 0, 0, 150),
        PressedShade = 0.8f,
    };

    // Every screen of the menu has its title in one place and its way back in one corner (the top left, where the
    // main menu has its account button; the coin display has the top right).
    public const float TitleY = -340f;
    public static readonly Vector2 BackPosition = new(16, 16), BackSize = new(120, 56);

    /// <summary>
    /// A zero size marks a full-screen element: Panel tests for exactly this value when it chooses
    /// its corners. Position, anchor and pivot are left as they were.
    /// </summary>
    public static void Stretch(UiElement e) => e.Size = Vector2.Zero;

    public static SceneObject Panel(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, Rgba color,
        Vector2? anchor = null, Vector2? pivot = null, float roundness = 0.3f)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UiPanel p = o.AddComponent<UiPanel>();
        p.Position = position;
        p.Size = size;
        p.Color = color;
        // Full-screen panels keep square corners.
        p.Roundness = size == Vector2.Zero ? 0f : roundness;
        p.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        p.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return o;
    }

    public static UiText Text(Scene scene, SceneObject? parent, string name, string text, float size, Rgba color, Vector2 position, Vector2 box,
        UiAlign align = UiAlign.Center, Vector2? anchor = null, Vector2? pivot = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UiText t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Position = position;
        t.Size = box;
        t.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        t.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return t;
    }

    public static SceneObject Image(Scene scene, SceneObject? parent, string name, string picture, Vector2 position, Vector2 size,
        Vector2? anchor = null, Vector2? pivot = null, Rgba? color = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UiImage i = o.AddComponent<UiImage>();
        i.Picture = picture;
        i.Position = position;
        i.Size = size;
        i.Color = color ?? new Rgba(255, 255, 255);
        i.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        i.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return o;
    }

    public static SceneObject Button(Scene scene, SceneObject? parent, string buttonName, string label, Vector2 position, Vector2 size, Rgba color,
        Action<string>? onClick, Vector2? anchor = null, Vector2? pivot = null, string picture = "", float labelSize = 0f, string? fitGroup = null)
    {
        SceneObject o = Panel(scene, parent, buttonName + "Button", position, size, color, anchor, pivot, roundness: 0.35f);
        // The button component shares its object with the panel, so position, size, anchor and
        // pivot are written to both from the same arguments. Changing them on one alone would
        // leave the drawn panel and the button with different rectangles.
        UiButton b = o.AddComponent<UiButton>();
        b.ButtonName = buttonName;
        b.Position = position;
        b.Size = size;
        b.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        b.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        b.OnClick = onClick;
        // A label size of zero or less means half the button's height, capped at 34: a height of
        // 50 gives 25, a height of 120 gives 34.
        if (label.Length > 0) Text(scene, o, buttonName + "Label", label, labelSize > 0 ? labelSize : MathF.Min(34f, size.Y * 0.5f), Ink, Vector2.Zero, size).FitGroup = fitGroup;
        if (picture.Length > 0) Image(scene, o, buttonName + "Picture", picture, Vector2.Zero, size * 0.7f);
        return o;
    }

    /// <summary>A screen's title, where every screen has it.</summary>
    public static UiText ScreenTitle(Scene scene, SceneObject parent, string name, string text) =>
        Text(scene, parent, name, text, 42, Ink, new Vector2(0, TitleY), new Vector2(520, 60));

    /// <summary>A screen's way back, in the top left corner of every screen that has one.</summary>
    public static SceneObject BackButton(Scene scene, SceneObject parent, string buttonName, Action<string>? onClick, Rgba color) =>
        Button(scene, parent, buttonName, "BACK", BackPosition, BackSize, color, onClick, anchor: Vector2.Zero, pivot: Vector2.Zero);

    /// <summary>
    /// What a notice card holds (the not-enough-coins cards of the menu and of the run alike): its title at the top,
    /// a hint under it, and the one button that goes on at the bottom.
    /// </summary>
    public static void NoticeCardContent(Scene scene, SceneObject card, string title, string hint, string buttonName, string caption, Action<string> onClick, Rgba buttonColor)
    {
        float width = card.GetComponent<UiElement>()!.Size.X;
        Text(scene, card, "NoticeTitle", title, 32, WarnInk, new Vector2(0, 30), new Vector2(width - 40, 50), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        UiText h = Text(scene, card, "NoticeHint", hint, 20, Soft, new Vector2(0, 86), new Vector2(width - 60, 60), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        h.Wrap = true;
        Button(scene, card, buttonName, caption, new Vector2(0, -28), new Vector2(200, 72), buttonColor, onClick, anchor: new(0.5f, 1), pivot: new(0.5f, 1));
    }

    /// <summary>
    /// The look both loading panels share: the backdrop, the game's name, a turning spinner inside a ring that fills
    /// as the load goes on, and the label under it.
    /// </summary>
    public static (SceneObject Spinner, UiImage Ring, UiText Label) LoadingLook(Scene scene, SceneObject panel, string spinnerName, string labelName, Rgba accent)
    {
        Text(scene, panel, "LoadingTitle", "LANENINJA", 40, Ink, new Vector2(0, -260), new Vector2(520, 60));
        UiImage ring = Image(scene, panel, "LoadingRing", "ring", new Vector2(0, -40), new Vector2(200, 200), color: accent).GetComponent<UiImage>()!;
        ring.FillAmount = 0f;
        SceneObject spinner = Image(scene, panel, spinnerName, "spinner", new Vector2(0, -40), new Vector2(140, 140), color: accent);
        UiText label = Text(scene, panel, labelName, "LOADING", 36, Ink, new Vector2(0, 110), new Vector2(400, 56));
        return (spinner, ring, label);
    }

    /// <summary>
    /// Key caps side by side, each drawn as a key with its arrow or label (the pictures "keyLeft" ... "keyEsc"),
    /// the row centred on <paramref name="at"/> from <paramref name="anchor"/>; a word's key is wider.
    /// </summary>
    public static void KeyCaps(Scene scene, SceneObject parent, string name, Vector2 at, float size, Vector2 anchor, params string[] keys)
    {
        float gap = size * 0.16f;
        float total = -gap;
        foreach (string k in keys) total += KeyWidth(k, size) + gap;
        float x = at.X - total / 2;
        for (int i = 0; i < keys.Length; i++)
        {
            float w = KeyWidth(keys[i], size);
            Image(scene, parent, name + i, keys[i], new Vector2(x, at.Y), new Vector2(w, size), anchor: anchor, pivot: new(0, 0.5f));
            x += w + gap;
        }
    }

    public static float KeyWidth(string key, float size) => key switch
    {
        "keySpace" => size * 2.4f,
        "keyEsc" => size * 1.5f,
        _ => size,
    };
}
