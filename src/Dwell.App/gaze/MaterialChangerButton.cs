using System.Collections;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>One button of the material ring: shows its material, previews it on the gaze, applies it on a press.</summary>
public class MaterialChangerButton : Behaviour
{
    /// <summary>How long a new button ignores the gaze, so the ring can open under it first.</summary>
    public const float EnableDelay = 0.3f;

    public string title = string.Empty;

    public Material? material;

    [NonSerialized]
    public MaterialChanger? obj;

    [NonSerialized]
    public MeshRenderer? childRenderer;

    public bool buttonEnabled;

    protected override void Start()
    {
        childRenderer = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<MeshRenderer>() : null;
        if (childRenderer is not null && material is not null)
        {
            childRenderer.SharedMaterial = material;
        }

        if (GetComponentInChildren<Text>() is { } label)
        {
            label.Value = title;
        }

        StartCoroutine(EnableLater());
    }

    public void OnPointerEnter()
    {
        if (obj is null)
        {
            return;
        }

        obj.pointerOverButton = true;
        if (buttonEnabled)
        {
            obj.ShowMaterial(material);
        }
    }

    public void OnPointerExit()
    {
        if (obj is null)
        {
            return;
        }

        obj.pointerOverButton = false;
        if (buttonEnabled)
        {
            obj.TryCloseMenu();
        }
    }

    public void OnPointerDown() => obj?.ShowMaterial(material);

    private IEnumerator EnableLater()
    {
        yield return new WaitForSeconds(EnableDelay);
        buttonEnabled = true;
    }
}
