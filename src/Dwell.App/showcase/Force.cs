using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Showcase;

/// <summary>Clicked (pressed by the pointer over its collider): pushed backwards with a force of 600, then falls.</summary>
public sealed class Force : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => Push();

    public void Push()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Device.Log.Error($"Error in Force.Push ()\n{Name} has no rigid body");
            return;
        }

        body.AddForce(-Transform.Forward * 600f, ForceMode.Force);
        body.UseGravity = true;
    }
}
