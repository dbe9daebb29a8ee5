using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The splash: the logo fades in and the menu opens after a second, or at once on a click.</summary>
public sealed class SpalshScreen : Component
{
    public Rgba c;
    public UiElement? logo;

    /// <summary>The logo's alpha on the 0..255 scale of its colour; it eases 1 % of the way to opaque each frame.</summary>
    public float alphaValue;

    public string menuScene = "Mainmenu";
    private bool loading;

    protected override void Start()
    {
        Invoke(nameof(loadMenuLevel), 1f);
    }

    protected override void Update()
    {
        alphaValue += (255f - alphaValue) * 0.01f;
        byte a = (byte)Math.Clamp((int)MathF.Round(alphaValue), 0, 255);
        switch (logo)
        {
            case UiImage img:
                c = img.Color;
                img.Color = c with { A = a };
                break;
            case UiText text:
                c = text.Color;
                text.Color = c with { A = a };
                break;
        }
        if (Input.PointerHeld) loadMenuLevel();
        if (BackKey.Held(Input)) Runtime.Quit();
    }

    public void loadMenuLevel()
    {
        if (loading) return;
        loading = true;
        Runtime.LoadScene(menuScene);
    }
}
