namespace LaneNinja.Engine;

/// <summary>Paints one picture into a canvas (see <see cref="PictureCanvas"/>).</summary>
public delegate void PicturePainter(PictureCanvas canvas);

/// <summary>A picture the game defines: its painter, and whether it shows the fill amount itself.</summary>
/// <param name="PaintsFill">The painter draws the fill (a bar, a ring); otherwise the host cuts the picture from the left.</param>
public sealed record PictureDefinition(string Name, PicturePainter Paint, bool PaintsFill = false);

/// <summary>
/// The pictures image elements name, defined by the game as content. The window host only replays what a
/// painter draws; a name nobody defined shows as a flat tinted rectangle.
/// </summary>
public sealed class UiPictures
{
    private readonly Dictionary<string, PictureDefinition> pictures = new(StringComparer.Ordinal);

    public void Define(string name, PicturePainter paint, bool paintsFill = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        pictures[name] = new PictureDefinition(name, paint, paintsFill);
    }

    public PictureDefinition? Get(string name) => pictures.GetValueOrDefault(name);

    public bool Contains(string name) => pictures.ContainsKey(name);

    public IEnumerable<string> Names => pictures.Keys;
}
