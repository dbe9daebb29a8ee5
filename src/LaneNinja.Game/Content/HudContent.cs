using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;

namespace LaneNinja.Game.Content;

/// <summary>The run's on-screen layer: the HUD, the count-down and the swipe tutorial.</summary>
public static class HudContent
{
    /// <summary>Count-down pictures, painted by the host: three, two, one, go.</summary>
    public static readonly string[] CountDownPictures = ["count3", "count2", "count1", "countGo"];

    public static SceneObject Build(Scene scene)
    {
        SceneObject canvas = scene.CreateObject("Canvas");
        Stretch(canvas.AddComponent<UiPanel>());

        SceneObject hud = scene.CreateObject("HUD", canvas);
        Stretch(hud.AddComponent<UiPanel>());
        hud.SetActive(false);

        SceneObject countDown = scene.CreateObject("CountDown", canvas);
        UiImage picture = countDown.AddComponent<UiImage>();
        picture.Size = new Vector2(40f, 40f);
        picture.Position = new Vector2(0f, -120f);
        CountDown cd = countDown.AddComponent<CountDown>();
        cd.CountDownTextures = (string[])CountDownPictures.Clone();
        cd.hudParent = hud;
        countDown.SetActive(false);

        SceneObject tutorialParent = scene.CreateObject("TutorialParent", canvas);
        Stretch(tutorialParent.AddComponent<UiPanel>());
        SceneObject infoObj = scene.CreateObject("swipeInfo", tutorialParent);
        UiText info = infoObj.AddComponent<UiText>();
        info.Anchor = new Vector2(0.5f, 0.32f);
        info.Size = new Vector2(500f, 60f);
        info.FontSize = 44f;
        info.Color = new Rgba(255, 248, 230);
        Tutorials tutorials = tutorialParent.AddComponent<Tutorials>();
        tutorials.swipeInfo = info;
        tutorials.tutorialParent = tutorialParent;
        tutorials.hud = hud;
        tutorials.swipeLeft_Obj = Hint(scene, tutorialParent, "swipeLeft_Obj", "swipeLeft");
        tutorials.swiperight_Obj = Hint(scene, tutorialParent, "swiperight_Obj", "swipeRight");
        tutorials.swipeUp_Obj = Hint(scene, tutorialParent, "swipeUp_Obj", "swipeUp");
        tutorials.swipeDown_Obj = Hint(scene, tutorialParent, "swipeDown_Obj", "swipeDown");
        tutorialParent.SetActive(false);

        RunIntro intro = canvas.AddComponent<RunIntro>();
        intro.countDown = countDown;
        intro.tutorial = tutorialParent;
        return canvas;
    }

    private static void Stretch(UiElement e)
    {
        e.Size = Vector2.Zero;
        e.Anchor = new Vector2(0.5f, 0.5f);
    }

    private static SceneObject Hint(Scene scene, SceneObject parent, string name, string picture)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UiImage image = o.AddComponent<UiImage>();
        image.Picture = picture;
        image.Size = new Vector2(260f, 260f);
        image.Anchor = new Vector2(0.5f, 0.55f);
        o.SetActive(false);
        return o;
    }
}
