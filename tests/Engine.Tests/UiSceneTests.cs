/*
 * Loads a canvas from scene JSON and checks its layout and click wiring through the same frame
 * loop the engine tests use. EngineWorld supplies the runtime, the scripted input and the frame
 * stepping, while SceneFixture turns the JSON into objects. The file names UiClickTarget as a
 * component and as a handler target, so its class and method names must match the strings in the
 * JSON.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>Counts the clicks a scene file wires to it.</summary>
public sealed class UiClickTarget : Behaviour
{
    public int Plays;
    public int Counted;
    public void OnClickPlayButton() => Plays++;
    /// <summary>
    /// Returns a value on purpose: the test needs a handler that is not void, and the click ignores
    /// the result.
    /// </summary>
    public int OnClickCount() => ++Counted;
}

public sealed class UiSceneTests : EngineWorld
{
    private readonly SceneFixture fx = new();

    public override void Dispose()
    {
        fx.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_canvas_from_a_scene_file_lays_out_and_its_wired_button_clicks()
    {
        // Sets the screen on which the pixel positions below are worked out, with one canvas unit
        // to half a pixel.
        Runtime.Screen.SetSize(540, 960);
        fx.Load(Runtime, """
            { "objects": [
              { "name": "UI", "components": { "Canvas": { "sortOrder": 2 }, "UiClickTarget": {} },
                "children": [
                  { "name": "Play", "components": {
                      "RectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0],
                                         "anchoredPosition": [0, 200], "sizeDelta": [400, 160] },
                      "Image": { "sprite": "RoundedRect", "type": "Sliced", "color": "#33CC66", "material": "grey" },
                      "Button": { "onClick": [ { "target": "UI:UiClickTarget", "method": "OnClickPlayButton" },
                                               { "target": "UI:UiClickTarget", "method": "OnClickCount" } ] } },
                    "children": [
                      { "name": "Label", "components": {
                          "RectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                          "TextLabel": { "text": "PLAY", "fontSize": 90, "outlineWidth": 4 } } } ] } ] } ] }
            """);
        var ui = Runtime.FindObjectOfType<Canvas>()!;
        var play = ui.Transform.Find("Play")!.SceneObject;
        // The button hangs from the bottom centre: its offset of 200 units is 100 pixels, and half
        // its height of 160 units is 40 pixels, which gives (270, 140).
        Assert.Equal(new Vector2(270, 100 + 40), UiSystem.ScreenCenterOf(play));
        Assert.True(play.GetComponent<Image>()!.IsGreyscale);
        // The label's anchors span its parent and its sizeDelta is zero, so it takes the button's
        // full size, in canvas units and not in pixels.
        Assert.Equal(new Vector2(400, 160), ui.Transform.Find("Play/Label")!.SceneObject.GetComponent<RectTransform>()!.Size);

        Input.Press(new Vector2(270, 140));
        Frame();
        Assert.Equal(0, Runtime.Input.TouchCount);
        Input.Release();
        Frame();
        Assert.Equal(1, ui.GetComponent<UiClickTarget>()!.Plays);
        Assert.Equal(1, ui.GetComponent<UiClickTarget>()!.Counted); // a handler that returns a value is called too
    }
}
