/*
 * Loads a small interface from content on disk and plays a scripted tap on it, covering the way
 * from scene text to a running game method. The test writes a project, a scene and a picture to a
 * temporary folder, loads them with this assembly for the component types, and attaches the result
 * to an engine. After a few frames it looks at what the button's bindings did and at the
 * references the loader filled in.
 */
namespace Timberholm.Host.Tests;

/// <summary>A game operation that an interface button calls by content only.</summary>
public sealed class UiContentOps : Component
{
    /// <summary>
    /// Keeps the calls in the order they came, so the test can compare the order of the bindings as
    /// well as their arguments.
    /// </summary>
    public readonly List<string> Calls = new();
    public void PlaySound(string name) => Calls.Add("sound " + name);
    /// <summary>
    /// Takes an int although the content gives the argument as the text "2", so the binding has to
    /// convert it.
    /// </summary>
    public void Show(int screen) => Calls.Add("show " + screen);
}

public class UiContentTests
{
    /// <summary>
    /// The button has two bindings that name a component type and one that names an object by its
    /// path. The lists end in trailing commas, which strict JSON forbids, so the loader has to
    /// accept them. The joystick refers to its own child, which is declared after it, so object
    /// references can be filled in only once the objects exist.
    /// </summary>
    const string Scene = """
    {
      "format": 1,
      "objects": [
        { "name": "Ops", "components": [ { "type": "UiContentOps" } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas", "sortingOrder": 2, "renderMode": "Camera", "planeDistance": 1 } ],
          "children": [
            { "name": "Hud", "components": [ { "type": "UiGroup", "alpha": 0.5 } ],
              "children": [
                { "name": "Play",
                  "components": [
                    { "type": "UiRect", "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "anchoredPosition": [0, 200], "sizeDelta": [300, 120] },
                    { "type": "Image", "sprite": "Coin", "color": "#FFCC00", "sliced": true, "border": [8, 8, 8, 8] },
                    { "type": "Button", "pressedColor": [0.7, 0.7, 0.7],
                      "onClick": { "bindings": [
                        { "target": "Ops", "method": "PlaySound", "argument": "Click" },
                        { "target": "Ops", "method": "Show", "argument": "2" },
                        { "targetObject": "Canvas/Hud/Label", "method": "SetActive", "argument": "false" },
                      ] } },
                  ] },
                { "name": "Label", "components": [ { "type": "UiRect" }, { "type": "Text", "text": "Play", "fontSize": 64, "alignment": "MiddleCenter" } ] },
                { "name": "Stick", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "Joystick", "handle": "Canvas/Hud/Stick/Knob" } ],
                  "children": [ { "name": "Knob", "components": [ { "type": "UiRect", "sizeDelta": [40, 40] } ] } ] },
              ] },
          ] },
      ],
    }
    """;

    [Fact]
    public void WidgetsLoadFromContentAndAScriptTapRunsTheirBindings()
    {
        var dir = Directory.CreateTempSubdirectory("timberholm-ui-");
        // The folder is deleted in the finally block, so a failed check leaves nothing behind. The
        // engine is declared inside the try and is therefore disposed before its content folder
        // goes.
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "project.json"), """{ "format": 1, "scenes": ["UI"] }""");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "pictures"));
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "UI.json"), Scene);
            // Four bytes cannot hold a whole picture. The test needs only the sprite's name, which
            // comes from the file name.
            File.WriteAllBytes(Path.Combine(dir.FullName, "pictures", "Coin.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            var db = ContentDb.Load(dir.FullName, null, typeof(UiContentTests).Assembly);
            using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
            db.AttachTo(e);
            e.Scenes.LoadNow(0);
            e.Input.AddSource(new TouchScriptSource(e, TouchScript.Parse("0.05 tap @Play")));
            // Ten frames are about 0.17 s, enough for the tap at 0.05 s to go down and up again.
            e.StepFrames(10);

            var ops = e.FindFirst<UiContentOps>();
            Assert.Equal(new[] { "sound Click", "show 2" }, ops.Calls);
            // Done by the third binding, which calls SetActive on the object itself with the text
            // "false".
            Assert.False(e.FindObject("Label").ActiveSelf);
            var image = e.FindObject("Play").GetComponent<Image>();
            Assert.Equal("Coin", image.sprite.name);
            // The button's colour gives no alpha and so counts as opaque; the Hud group's 0.5 is
            // what remains.
            Assert.Equal(0.5f, e.Ui.BuildDrawList()[0].Color.a, 3);
            Assert.NotNull(e.FindObject("Stick").GetComponent<Joystick>().handle);
            Assert.Equal(0, e.Log.ErrorCount);
        }
        finally { dir.Delete(true); }
    }
}
