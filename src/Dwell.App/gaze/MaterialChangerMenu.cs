using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// The ring of the material menu: its first child pops open from nothing in one second, and the buttons sit on
/// a circle round it, button 0 straight above the centre and the others clockwise.
/// </summary>
public class MaterialChangerMenu : Behaviour
{
    public GameObject? buttonTemplate;

    /// <summary>Space the buttons evenly by the number of materials instead of by <see cref="numberOfButtons"/>.</summary>
    public bool autoSpaceButtons;

    public int numberOfButtons = 6;
    public float buttonSize = 50f;
    public float distanceFromCenter = 50f;

    [NonSerialized]
    public RectTransform? newButtonRect;

    private Transform Ring => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    protected override void Start()
    {
        var ring = Ring;
        ring.LocalScale = Vector3.Zero;
        Tween.ScaleTo(ring.GameObject, Tween.Hash("scale", Vector3.One, "time", 1f));
    }

    /// <summary>One button per material of <paramref name="changer"/>.</summary>
    public void SpawnButtons(MaterialChanger changer)
    {
        ArgumentNullException.ThrowIfNull(changer);
        if (buttonTemplate is null)
        {
            Device.Log.Error($"Error in SpawnButtons ()\n{Name}: the menu has no button template");
            return;
        }

        var slots = autoSpaceButtons ? changer.materials.Length : numberOfButtons;
        for (var i = 0; i < changer.materials.Length; i++)
        {
            var entry = changer.materials[i];
            var button = Instantiate(buttonTemplate, Ring);

            // Named by its choice, so logs and traces say which button the gaze was on.
            button.Name = $"{buttonTemplate.Name} {entry.title}".TrimEnd();
            button.Transform.LocalScale = Vector3.One;
            button.Transform.Rotation = Transform.Rotation;
            newButtonRect = button.GetComponent<RectTransform>();
            if (newButtonRect is not null)
            {
                newButtonRect.SizeDelta = new Vector2(buttonSize, buttonSize);
            }

            var a = slots > 0 ? i * 2f * MathF.PI / slots : 0f;
            var place = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f) * distanceFromCenter;
            button.Transform.LocalPosition = place;

            // On a canvas the layout places rectangles by their anchored position.
            if (newButtonRect is not null)
            {
                newButtonRect.AnchoredPosition = new Vector2(place.X, place.Y);
            }
            if (button.GetComponent<MaterialChangerButton>() is { } b)
            {
                b.title = entry.title;
                b.material = entry.material;
                b.obj = changer;
            }
        }
    }
}
