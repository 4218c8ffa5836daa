/*
 * Sets up a headless UI for tests and turns pointer positions into whole frames. The constructor
 * sets the screen size, registers the input state before the host starts, and runs one frame
 * before the test goes on. Handlers then append "press", "release" and "click" lines to one shared
 * list, so a test can check both what fired and in which order.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;

namespace Terminus.Engine.Tests.UI;

/// <summary>A runtime with a canvas, an input state the test drives, and a record of handler calls.</summary>
internal sealed class UITestScene
{
    public readonly Runtime Runtime;
    public readonly InputState Input = new();
    public readonly List<string> Calls = new();
    public readonly MemoryLogSink LogLines;
    public SceneObject Canvas = null!;

    public UITestScene(Action<UITestScene, Scene> build, Vector2? screen = null)
    {
        Input.ScreenSize = screen ?? new Vector2(1280, 720);
        var host = new TestHost(s =>
        {
            Canvas = s.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
            build(this, s);
        });
        Runtime = host.Runtime;
        LogLines = host.LogLines;
        Runtime.SetService(Input);
        host.Start();
        Runtime.RunFrames(1);
    }

    /// <summary>
    /// The recording handlers are subscribed here, before a test can add its own, so a click is
    /// recorded even when a later handler throws.
    /// </summary>
    public SceneObject AddButton(string name, Vector2 anchor, Vector2 size, Vector2 offset, SceneObject? parent = null)
    {
        var o = (parent ?? Canvas).CreateChild(name);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnPress += x => Calls.Add($"press {x.Name}");
        b.OnRelease += x => Calls.Add($"release {x.Name}");
        b.OnClick += x => Calls.Add($"click {x.Name}");
        return o;
    }

    public void Track(Clickable c)
    {
        c.OnPress += x => Calls.Add($"press {x.Name}");
        c.OnRelease += x => Calls.Add($"release {x.Name}");
        c.OnClick += x => Calls.Add($"click {x.Name}");
    }

    /// <summary>One frame with the pointer at a pixel, held or not.</summary>
    public void Pointer(float x, float y, bool down)
    {
        // A new input frame is opened first, then filled, and only then does the runtime read it.
        Input.BeginFrame();
        Input.PointerPosition = new Vector2(x, y);
        Input.SetPointer(PointerButton.Left, down);
        Runtime.Frame(1f / 60f);
    }

    /// <summary>
    /// Press and release fall in two successive frames at the same pixel.
    /// </summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }
}
