using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// How one ninja character looks: its proportions, the colours of everything but the suit (the suit is the
/// shape's own colour, which the game sets), how broad it is built, whether it carries the sword, and any gear
/// of its own. A new character is a new look: <c>NinjaFigure.Make(new NinjaLook { ... })</c>.
/// </summary>
public sealed record NinjaLook
{
    public static readonly Proportions Standard = new(
        HipHeight: 0.5f, HipHalfWidth: 0.068f, Thigh: 0.225f, Shin: 0.225f,
        Abdomen: 0.13f, Chest: 0.17f, Neck: 0.03f,
        ShoulderX: 0.14f, ShoulderY: 0.145f, UpperArm: 0.15f, Forearm: 0.135f);

    public string Name { get; init; } = "ninja";
    public Proportions Body { get; init; } = Standard;

    /// <summary>Widths of trunk and limbs against the standard build (1).</summary>
    public float Bulk { get; init; } = 1f;

    public Rgba Band { get; init; } = new(206, 32, 44);
    public Rgba Skin { get; init; } = new(236, 192, 156);
    public Rgba Eyes { get; init; } = new(24, 22, 30);
    public Rgba Belt { get; init; } = new(22, 20, 24);
    public Rgba Glove { get; init; } = new(38, 38, 46);
    public Rgba Tabi { get; init; } = new(34, 32, 40);
    public bool Sword { get; init; } = true;
    public Rgba Scabbard { get; init; } = new(30, 24, 28);
    public Rgba Gold { get; init; } = new(214, 172, 64);
    public Rgba HiltWrap { get; init; } = new(58, 48, 70);

    /// <summary>Gear of this character's own (a hat, a satchel), hung on the bones like every other part.</summary>
    public IReadOnlyList<FigurePart> Extras { get; init; } = [];
}
