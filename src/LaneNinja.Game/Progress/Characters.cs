namespace LaneNinja.Game.Progress;

/// <summary>
/// The runner characters on sale. The run gives character i a hit count of 2 + 2i, so it withstands 2i + 1
/// barrel or pot bumps within five seconds; each description says exactly that.
/// </summary>
public static class Characters
{
    /// <summary>
    /// One character: the labels of the character screen, the balance a purchase needs and the amount it
    /// charges (a tenth of the price on show), and the caption of its buy button.
    /// </summary>
    public sealed record Character(string Name, string Price, string Description, int Required, int Charge, string BuyCaption);

    public static readonly Character[] All =
    [
        new("Ninja", "FREE ", "WITHSTAND 1 HIT", 0, 0, ""),
        new("Fire Ninja", "10000 ", "WITHSTAND 3 HITS ", 10000, 1000, "BUY"),
        new("Earth Ninja", "30000 ", "WITHSTAND 5 HITS ", 30000, 3000, "buy"),
        new("Water Ninja", "40000 ", "WITHSTAND 7 HITS ", 40000, 4000, "buy"),
    ];

    /// <summary>
    /// How each character looks, by index: the suit is the shape's colour (the run's palette), these add a band,
    /// gloves and build of its own so that no two characters are alike.
    /// </summary>
    public static readonly Engine.Figure[] Looks =
    [
        Content.NinjaFigure.Default,
        Content.NinjaFigure.Make(new Content.NinjaLook { Name = "fire ninja", Band = new(255, 150, 30), Glove = new(120, 24, 20), Belt = new(240, 196, 60), Bulk = 1.05f }),
        Content.NinjaFigure.Make(new Content.NinjaLook { Name = "earth ninja", Band = new(150, 104, 50), Glove = new(70, 54, 34), Belt = new(110, 160, 70), Bulk = 1.18f, Sword = false }),
        Content.NinjaFigure.Make(new Content.NinjaLook { Name = "water ninja", Band = new(120, 210, 255), Glove = new(30, 60, 120), Belt = new(230, 240, 250), Bulk = 0.92f }),
    ];

    /// <summary>The key that records a character as bought; character 0 is always owned.</summary>
    public static IntKey OwnedKey(int index) => StoreKeys.IsPlayerPurchased(index);

    /// <summary>Character 0 is always owned; the others once bought.</summary>
    public static bool Owned(Engine.PreferenceStore prefs, int index) =>
        index == 0 || (index >= 1 && index < All.Length && OwnedKey(index).Read(prefs) == 1);
}
