using System.Collections;
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>
/// Gazing at the object opens a ring of material buttons around it; gazing at a button previews its material on
/// <see cref="objectToChange"/>, pressing applies it, and the ring closes once the gaze has left both the object
/// and the buttons (checked at the end of the frame, so moving straight from one to the other keeps it open).
/// </summary>
public class MaterialChanger : Behaviour
{
    public GameObject? menuTemplate;

    public MeshRenderer? objectToChange;

    public MaterialInfo[] materials = [];

    public bool pointerOverButton;
    public bool pointerOverMenu;

    [NonSerialized]
    public GameObject? currentMenu;

    /// <summary>The first child: the gaze target around the object.</summary>
    [NonSerialized]
    public Transform? childCollider;

    protected override void Start() => childCollider = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    public void OnPointerEnter()
    {
        pointerOverMenu = true;
        if (currentMenu is not null || menuTemplate is null)
        {
            return;
        }

        currentMenu = Instantiate(menuTemplate, Transform.Position, Transform.Rotation);
        if (childCollider is not null)
        {
            childCollider.LocalScale = new Vector3(0.85f);
        }

        currentMenu.GetComponent<MaterialChangerMenu>()?.SpawnButtons(this);
    }

    public void OnPointerExit()
    {
        pointerOverMenu = false;
        TryCloseMenu();
    }

    /// <summary>Closes the ring at the end of this frame unless the gaze is on the object or a button by then.</summary>
    public void TryCloseMenu() => StartCoroutine(CloseAtEndOfFrame());

    /// <summary>Puts a material on the object (a preview or a choice; there is no undo).</summary>
    public void ShowMaterial(Material? material)
    {
        if (objectToChange is not null && material is not null)
        {
            objectToChange.SharedMaterial = material;
        }
    }

    /// <summary>Called when the ring has shrunk away.</summary>
    public void DestroyMenu()
    {
        if (currentMenu is not null)
        {
            Destroy(currentMenu);
            currentMenu = null;
        }

        if (childCollider is not null)
        {
            childCollider.LocalScale = new Vector3(0.25f);
            childCollider.GameObject.SetActive(true);
        }
    }

    private IEnumerator CloseAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (pointerOverButton || pointerOverMenu || currentMenu is null)
        {
            yield break;
        }

        childCollider?.GameObject.SetActive(false);
        var ring = currentMenu.Transform.ChildCount > 0 ? currentMenu.Transform.GetChild(0).GameObject : currentMenu;
        Tween.ScaleTo(ring, Tween.Hash("scale", Vector3.Zero, "time", 1f, "oncomplete", nameof(DestroyMenu), "oncompletetarget", GameObject));
    }
}
