/*
 * Builds configured interface objects for a scene. Panel, Text and Image create a named object
 * under the given parent, attach one UI component and copy the arguments into it. Button is
 * assembled from these: it calls Panel, adds the click component, then hangs an optional label and
 * picture beneath. An anchor or pivot left null becomes (0.5, 0.5). Text returns its component,
 * while the other three builders return the object.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>Builders for interface elements: panels, labels, pictures and buttons, in 540 x 960 reference units.</summary>
internal static class UiKit
{
    public static readonly Rgba Ink = new(255, 250, 240);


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
}
