using System.Numerics;

namespace LaneNinja.Engine;

// Layout: every shown element's rectangle on the current screen, scroll views' content shifted by
// their offset and fitted to their children, and labels' letter sizes fitted to their rectangles.
public sealed partial class UiSystem
{
    private readonly List<UiScrollView> shownViews = new();

    /// <summary>
    /// The letter height in pixels a label is drawn at, shrunk to fit its rectangle, and shrunk as far as the
    /// tightest label of its <see cref="UiText.FitGroup"/> is.
    /// </summary>
    public float FittedPixelSize(UiText t)
    {
        float scale = Scale;
        float own = t.FittedPixelSize(TextMeasure, scale);
        if (t.FitGroup is not { } group) return own;
        if (!groupShares.TryGetValue(group, out float share))
        {
            share = 1f;
            IReadOnlyList<UiElement> elements = Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i] is not UiText { IsShown: true } other || other.IsDestroyed || !string.Equals(other.FitGroup, group, StringComparison.Ordinal)) continue;
                float full = FullPixelSize(other, scale);
                if (full > 0) share = MathF.Min(share, other.FittedPixelSize(TextMeasure, scale) / full);
            }
            groupShares[group] = share;
        }
        return MathF.Min(own, FullPixelSize(t, scale) * share);
    }

    private static float FullPixelSize(UiText t, float scale) => t.FontSize * scale * MathF.Abs(t.Owner.LossyScale.Y);

    // The share of their size each group's labels are drawn at, found once per layout.
    private readonly Dictionary<string, float> groupShares = new(StringComparer.Ordinal);

    private void LayoutAll()
    {
        ScreenInfo s = runtime.Screen;
        var screen = new UiRect(0, 0, s.Width, s.Height);
        shownViews.Clear();
        LayoutRange(0, drawList.Count, screen);
        // Views that fit their content to their children measure them now; a change lays them out again.
        foreach (UiScrollView v in shownViews)
            if (Refit(v)) LayoutRange(v.drawIndex + 1, v.subtreeEnd, screen);
    }

    private void LayoutRange(int from, int to, UiRect screen)
    {
        for (int i = from; i < to; i++)
        {
            UiElement e = drawList[i];
            // Hidden elements keep their last rectangle; they are laid out again when shown.
            if (e.IsDestroyed || !e.IsShown) continue;
            UiElement? p = e.parentElement;
            UiRect area = p switch
            {
                null => screen,
                UiScrollView v => v.ContentRect,
                _ => p.ScreenRect,
            };
            UiRect clip = p?.childClip ?? screen;
            Layout(e, area);
            e.ClipRect = clip;
            if (e is UiScrollView view)
            {
                LayoutContent(view);
                view.childClip = clip.Intersect(view.ScreenRect);
                if (!shownViews.Contains(view)) shownViews.Add(view);
            }
            else
            {
                e.childClip = clip;
            }
        }
    }

    private void Layout(UiElement e, UiRect parent)
    {
        float k = Scale;
        // Scales multiply down the hierarchy, so a panel scaled to nothing takes its contents with it.
        Vector3 ls = e.Owner.LossyScale;
        Vector3 ps = e.Owner.Parent?.LossyScale ?? Vector3.One;
        float w = (e.Size.X <= 0 ? parent.Width : e.Size.X * k * ls.X);
        float h = (e.Size.Y <= 0 ? parent.Height : e.Size.Y * k * ls.Y);
        float ax = parent.X + parent.Width * e.Anchor.X + e.Position.X * k * ps.X;
        float ay = parent.Y + parent.Height * e.Anchor.Y + e.Position.Y * k * ps.Y;
        e.ScreenRect = new UiRect(ax - w * e.Pivot.X, ay - h * e.Pivot.Y, w, h);
    }

    private void LayoutContent(UiScrollView v)
    {
        float k = Scale;
        UiRect r = v.ScreenRect;
        var view = new Vector2(r.Width / k, r.Height / k);
        Vector2 fitted = v.EffectiveContentSize;
        var content = new Vector2(
            MathF.Max(view.X, v.ContentSize.X > 0 ? v.ContentSize.X : fitted.X),
            MathF.Max(view.Y, v.ContentSize.Y > 0 ? v.ContentSize.Y : fitted.Y));
        v.SetLimits(view, content);
        Vector2 off = v.ScrollOffset;
        v.ContentRect = new UiRect(r.X - off.X * k, r.Y - off.Y * k, content.X * k, content.Y * k);
    }

    private bool Refit(UiScrollView v)
    {
        if (v.ContentSize.X > 0 && v.ContentSize.Y > 0) return false;
        float k = Scale;
        UiRect c = v.ContentRect;
        float right = 0, bottom = 0;
        for (int i = v.drawIndex + 1; i < v.subtreeEnd; i++)
        {
            UiElement e = drawList[i];
            if (e.IsDestroyed || !e.IsShown || NearestView(e) != v) continue;
            right = MathF.Max(right, (e.ScreenRect.Right - c.X) / k);
            bottom = MathF.Max(bottom, (e.ScreenRect.Bottom - c.Y) / k);
        }
        Vector2 old = v.EffectiveContentSize;
        var view = new Vector2(v.ScreenRect.Width / k, v.ScreenRect.Height / k);
        var fitted = new Vector2(
            v.ContentSize.X > 0 ? v.ContentSize.X : MathF.Max(view.X, right),
            v.ContentSize.Y > 0 ? v.ContentSize.Y : MathF.Max(view.Y, bottom));
        bool first = !v.measured;
        v.measured = true;
        if (!first && MathF.Abs(fitted.X - old.X) < 0.5f && MathF.Abs(fitted.Y - old.Y) < 0.5f) return false;
        v.SetLimits(view, fitted);
        LayoutContent(v);
        return true;
    }

    private static UiScrollView? NearestView(UiElement e)
    {
        for (UiElement? p = e.parentElement; p is not null; p = p.parentElement)
            if (p is UiScrollView v) return v;
        return null;
    }
}
