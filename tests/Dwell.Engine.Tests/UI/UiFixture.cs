using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

/// <summary>
/// A device with an event system and a 1280x720 screen overlay canvas, and helpers that feed the mouse frame by
/// frame like a host does (begin the frame, write the state, step).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Test = new TestDevice("ui");
        Device.Input.ScreenSize = new Vector2(1280, 720);
        EventSystem = UiFactory.CreateEventSystem();
        Canvas = UiFactory.CreateOverlayCanvas("Canvas");
        Step();
    }

    public TestDevice Test { get; }

    public Device Device => Test.Device;

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    /// <summary>A UI object with an image (a raycast target) at an offset from its parent's centre.</summary>
    public GameObject Box(string name, Transform parent, Vector2 offset, Vector2 size)
    {
        var image = UiFactory.CreatePanel(name, parent, size);
        image.RectTransform.AnchoredPosition = offset;
        return image.GameObject;
    }

    public void Step(Action<InputState>? write = null)
    {
        Device.Input.BeginFrame();
        write?.Invoke(Device.Input);
        Test.Step();
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void MoveTo(Vector2 screen) => Step(i => i.SetMousePosition(screen));

    public void Press(Vector2 screen) => Step(i =>
    {
        i.SetMousePosition(screen);
        i.SetMouseButton(0, true);
    });

    public void Release(Vector2 screen) => Step(i =>
    {
        i.SetMousePosition(screen);
        i.SetMouseButton(0, false);
    });

    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press(screen);
        Release(screen);
    }

    /// <summary>Characters typed during a frame; the input state hands them out from the next frame's start.</summary>
    public void Type(string text)
    {
        Device.Input.AddTypedText(text);
        Step();
    }

    public void Key(Key key)
    {
        Step(i => i.SetKey(key, true));
        Step(i => i.SetKey(key, false));
    }

    /// <summary>The screen point of a UI object's centre on the overlay.</summary>
    public Vector2 ScreenOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var world = go.Transform.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        var local = Canvas.Transform.InverseTransformPoint(world);
        return Canvas.CanvasToScreen(new Vector2(local.X, local.Y));
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Writes every pointer event it gets into a shared list as "kind:object".</summary>
internal abstract class RecorderBase : Behaviour
{
    public List<string> Events { get; set; } = [];

    protected void Note(string kind) => Events.Add($"{kind}:{Name}");
}

internal sealed class HoverRecorder : RecorderBase, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");
}

internal sealed class ClickRecorder : RecorderBase, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note($"click{eventData.ClickCount}");
}

internal sealed class DragRecorder : RecorderBase, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("init");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("end");
}

internal sealed class DropRecorder : RecorderBase, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => Note("drop");
}
