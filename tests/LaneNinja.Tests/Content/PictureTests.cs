/*
 * Loads each scene, runs one frame, gathers the picture names its images use and paints each one
 * to check that it draws something inside its box.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;

namespace LaneNinja.Tests.Content;

public sealed class PictureTests
{
    [Theory]
    [InlineData(GameplayScene.Name)]
    [InlineData(MenuScene.Name)]
    [InlineData(SplashScene.Name)]
    public void Every_picture_a_scene_names_is_defined_and_paints_inside_its_box(string scene)
    {
        using var runtime = new Runtime();
        GameSetup.Install(runtime);
        runtime.LoadSceneNow(scene);
        runtime.RunFrame();
        // The countdown pictures are added by name, so they are checked even if no image shows
        // them after a single frame.
        var names = new HashSet<string>(HudContent.CountDownPictures);
        foreach (SceneObject o in runtime.Scene.Objects)
            foreach (Component c in o.Components)
                if (c is UiImage { Picture.Length: > 0 } img) names.Add(img.Picture);

        var canvas = new PictureCanvas();
        // Off the origin and not square, so a picture that ignores the box's position or mixes up
        // its sides can be caught.
        var box = new UiRect(10, 20, 80, 40);
        foreach (string name in names)
        {
            PictureDefinition? picture = runtime.Ui.Pictures.Get(name);
            Assert.True(picture is not null, $"picture '{name}' is not defined");
            canvas.Begin(box, time: 1.3f, new Rgba(255, 255, 255), fill: 1f);
            picture.Paint(canvas);
            Assert.NotEmpty(canvas.Commands);
            foreach (PictureCommand cmd in canvas.Commands)
                Assert.True(box.Inflate(1).Contains(cmd.A), $"'{name}' paints {cmd.Shape} at {cmd.A}, outside its box");
        }
    }
}
