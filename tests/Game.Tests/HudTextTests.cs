/*
 * Loads a scene, gathers the text components under its HUD object and requires font size times
 * screen scale to reach 12 pixels.
 */
using System.Numerics;
using Platform.UI;

namespace Game.Tests;

public sealed class HudTextTests
{
    [Theory]
    [InlineData("Gameplay", "UI/GamePlay")]
    [InlineData("firing-range", "HUD")]
    public void EveryHudTextIsAtLeastTwelvePixelsAt1280x720AndInterfaceSize100(string scene, string hud)
    {
        var game = new GameHost();
        game.Load(scene);
        var screen = new Vector2(1280, 720);
        var root = game.Engine.ActiveScene.FindPath(hud)!;
        var texts = new List<UiText>();
        // Walks down from the HUD root without asking whether an object is active, so texts on
        // hidden panels must meet the size too.
        void Gather(Platform.SceneGraph.SceneObject o)
        {
            foreach (var c in o.Components)
            {
                if (c is UiText t) texts.Add(t);
            }
            foreach (var child in o.Transform.Children) Gather(child.SceneObject);
        }
        Gather(root);
        // With no texts the loop below would pass without checking anything.
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            float size = text.FontSize * text.ScaleFor(screen);
            Assert.True(size >= 12, $"{text.SceneObject.Name} is {size} px");
        }
    }
}
