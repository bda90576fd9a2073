using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// The material menu's templates: a menu (scaled to centimetres, so the ring's own scale goes from 0 to 1 as it
/// opens) whose first child is a world canvas 0.7 m in front of the object, and a button with a swatch ball (its
/// first child) and the fabric's name.
/// </summary>
public static class MaterialMenuTemplates
{
    /// <summary>Metres per unit of the menu, and so of the ring's canvas.</summary>
    public const float MenuScale = 0.01f;

    public static GameObject Menu(Palette palette)
    {
        var menu = GameObject.CreateTemplate("MaterialMenu");
        menu.Transform.LocalScale = new Vector3(MenuScale);
        var behaviour = menu.AddComponent<MaterialChangerMenu>();
        behaviour.autoSpaceButtons = true;
        behaviour.buttonSize = 34f;
        behaviour.distanceFromCenter = 100f;
        var ring = new GameObject("Ring") { Layer = GameObject.UILayer };
        ring.Transform.SetParent(menu.Transform, worldPositionStays: false);

        // Toward the viewer, who looks at the changer's back (its forward points away, like a panel's).
        ring.Transform.LocalPosition = new Vector3(0, 0.9f, -0.7f) / MenuScale;
        ring.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 300);
        ring.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        ring.AddComponent<GraphicRaycaster>();
        behaviour.buttonTemplate = Button(palette);
        return menu;
    }

    private static GameObject Button(Palette palette)
    {
        var button = GameObject.CreateTemplate("MaterialButton");
        button.Layer = GameObject.UILayer;
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(34, 34);
        var swatch = new GameObject("Swatch");
        swatch.Transform.SetParent(button.Transform, worldPositionStays: false);
        swatch.Transform.LocalPosition = new Vector3(0, 0, -2f);
        swatch.Transform.LocalScale = new Vector3(26f);
        swatch.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere();
        swatch.AddComponent<MeshRenderer>();
        var back = button.AddComponent<Image>();
        back.Color = palette.Panel;
        var label = UiFactory.CreateText("Title", button.Transform, new Vector2(120, 24), string.Empty, 14, palette.Text, TextAnchor.MiddleCenter);
        label.RectTransform.AnchoredPosition = new Vector2(0, -26);
        var changerButton = button.AddComponent<MaterialChangerButton>();
        button.AddComponent<NvrInteractiveUI>().distance = 10f;
        var trigger = button.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter).AddListener(changerButton, (b, _) => b.OnPointerEnter());
        trigger.Add(EventTriggerType.PointerExit).AddListener(changerButton, (b, _) => b.OnPointerExit());
        trigger.Add(EventTriggerType.PointerDown).AddListener(changerButton, (b, _) => b.OnPointerDown());
        return button;
    }
}
