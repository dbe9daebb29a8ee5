/*
 * Advances a fractional index by speed times frame time and shows the text nearest to it.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The loading panel's label that cycles through its texts.</summary>
public sealed class loadingText : Component
{
    public UiText? loading;
    public List<string> TextArray = new() { "LOADING", "LOADING .", "LOADING . .", "LOADING . . ." };
    public float index;
    public float speed = 5f;

    protected override void Update()
    {
        if (TextArray.Count == 0) return;
        int i = (int)Math.Round(index, MidpointRounding.ToEven);
        if (loading is not null) loading.Text = TextArray[Math.Clamp(i, 0, TextArray.Count - 1)];
        index += speed * Time.DeltaTime;
        // With four texts the index wraps past 3; rounding gives the first and last about half the
        // middle ones' time.
        if (index > TextArray.Count - 1) index = 0f;
    }
}
