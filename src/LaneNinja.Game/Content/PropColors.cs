/*
 * Serves as the shared palette for spawned scenery and pickups; the shuriken, its sparks and the
 * broken barrel and pot take their colours from here through the alias C. The fields are readonly
 * and built from literals alone, so none depends on another and their order is free. A fourth
 * argument is the alpha, on the same 0 to 255 scale as the other channels. Variants such as a
 * lighter stave or a see-through flash are derived where they are used, with Scale or WithAlpha,
 * so changing a base colour here shifts those too.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// The colours of what is spawned on the way. Obstacle groups appear in both worlds, so they keep to painted
/// wood, lacquer and steel that read against the grey street and the brown forest path alike.
/// </summary>
internal static class PropColors
{
    /// <summary>
    /// The alpha of 56 is about 22% of 255, so the surface underneath stays visible through this
    /// dark tint.
    /// </summary>
    public static readonly Rgba Footprint = new(20, 18, 24, 56);

    // Hurdles and banners.
    public static readonly Rgba BarrierRed = new(214, 48, 44);
    public static readonly Rgba BarrierWhite = new(244, 240, 230);
    public static readonly Rgba BarrierLeg = new(90, 88, 96);
    public static readonly Rgba Amber = new(255, 176, 40);
    public static readonly Rgba Banner = new(38, 52, 120);
    public static readonly Rgba BannerEmblem = new(246, 242, 228);
    public static readonly Rgba Bamboo = new(178, 170, 92);
    public static readonly Rgba DarkWood = new(74, 50, 36);

    // Blocks.
    public static readonly Rgba CrateLight = new(206, 156, 92);
    public static readonly Rgba CrateDark = new(178, 126, 70);
    public static readonly Rgba CrateSeam = new(92, 62, 38);
    public static readonly Rgba CrateBrace = new(150, 100, 56);
    public static readonly Rgba Wagon = new(168, 44, 40);
    public static readonly Rgba WagonDoor = new(132, 34, 32);
    public static readonly Rgba WagonStripe = new(236, 206, 120);
    public static readonly Rgba WagonRoof = new(78, 80, 88);
    public static readonly Rgba Chassis = new(40, 40, 46);
    /// <summary>
    /// Also colours the two loose hoops of a smashed barrel, so a change here shows in the debris
    /// as well.
    /// </summary>
    public static readonly Rgba Iron = new(58, 56, 60);
    public static readonly Rgba Stone = new(128, 126, 122);
    public static readonly Rgba Plaster = new(238, 232, 218);
    public static readonly Rgba Beam = new(70, 48, 36);
    public static readonly Rgba Tile = new(52, 58, 72);

    // Barrels and pots.
    public static readonly Rgba BarrelWood = new(150, 96, 52);
    public static readonly Rgba BarrelLid = new(186, 132, 80);
    public static readonly Rgba Terracotta = new(196, 104, 62);
    /// <summary>
    /// A smashed pot tests for this colour first: of its ten shards, numbers 1, 5 and 9 get it, 0,
    /// 3 and 6 get PotDark, and 2, 4, 7 and 8 stay Terracotta.
    /// </summary>
    public static readonly Rgba PotBand = new(240, 216, 170);
    public static readonly Rgba PotDark = new(140, 70, 44);

    // Blades.
    public static readonly Rgba Steel = new(206, 212, 222);
    /// <summary>
    /// Must stay distinct from Steel: the shuriken's body has this colour and its points have
    /// Steel, and the contrast keeps the two apart while the star spins.
    /// </summary>
    public static readonly Rgba SteelEdge = new(150, 158, 172);
    public static readonly Rgba Guard = new(212, 170, 60);
    /// <summary>
    /// Shared with the shuriken's hub and ring, not just with blades.
    /// </summary>
    public static readonly Rgba Grip = new(30, 28, 34);
    public static readonly Rgba Lacquer = new(176, 30, 36);

    // Moving things.
    public static readonly Rgba Bark = new(112, 76, 46);
    public static readonly Rgba LogEnd = new(220, 186, 130);
    public static readonly Rgba LogRing = new(176, 130, 80);
    public static readonly Rgba OxHide = new(58, 40, 34);
    public static readonly Rgba OxSnout = new(150, 112, 96);
    public static readonly Rgba Horn = new(240, 232, 210);
    public static readonly Rgba Blanket = new(190, 40, 46);
    public static readonly Rgba CartWood = new(160, 110, 62);
    public static readonly Rgba CartSide = new(128, 84, 46);
    public static readonly Rgba Sack = new(222, 204, 160);
    public static readonly Rgba Tarp = new(62, 110, 80);
    public static readonly Rgba Spoke = new(214, 176, 120);

    // Jump pads.
    public static readonly Rgba PadBase = new(50, 52, 60);
    public static readonly Rgba PadTop = new(255, 190, 30);
    public static readonly Rgba PadArrow = new(30, 30, 36);
    public static readonly Rgba Spring = new(190, 196, 206);

    // Coins.
    public static readonly Rgba CoinGold = new(240, 180, 30);
    public static readonly Rgba CoinFace = new(255, 226, 110);
    public static readonly Rgba CoinHole = new(120, 78, 16);

    // Power-ups.
    public static readonly Rgba MagnetRed = new(220, 36, 40);
    public static readonly Rgba Silver = new(220, 224, 232);
    public static readonly Rgba Gold = new(246, 190, 36);
    public static readonly Rgba GoldDeep = new(200, 128, 24);
    public static readonly Rgba Bright = new(255, 252, 240);
    public static readonly Rgba ShoeGreen = new(50, 200, 96);
    public static readonly Rgba ShoeSole = new(245, 245, 240);
    public static readonly Rgba Wing = new(250, 250, 255);
    public static readonly Rgba JetGrey = new(150, 156, 168);
    public static readonly Rgba JetDark = new(70, 74, 84);
    public static readonly Rgba Flame = new(255, 130, 30);
    /// <summary>
    /// The impact flash uses this at alpha 160, and the six sparks around it alternate between this
    /// (even) and Flame (odd), so the two need to differ visibly.
    /// </summary>
    public static readonly Rgba FlameCore = new(255, 230, 90);

    // Glows under the pickups, one per kind.
    public static readonly Rgba MagnetGlow = new(255, 90, 90, 110);
    public static readonly Rgba MultiplierGlow = new(255, 220, 80, 110);
    public static readonly Rgba JumpGlow = new(110, 255, 140, 110);
    public static readonly Rgba FlyGlow = new(255, 170, 80, 110);

    /// <summary>
    /// The zero alpha is what hides it; the black would show if the alpha were raised.
    /// </summary>
    public static readonly Rgba Invisible = new(0, 0, 0, 0);
}
