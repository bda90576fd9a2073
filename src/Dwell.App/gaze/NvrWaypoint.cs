using System.Collections;
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// A marker the player glides to after resting the gaze on it for <see cref="gazeTimer"/> seconds (a press takes
/// two seconds off). A second after it fires, only the waypoints connected to it are left showing.
/// </summary>
public class NvrWaypoint : Behaviour
{
    public const string PlayerTag = "Player";
    public const string WaypointTag = "Waypoint";
    public const string MissingPlayerMessage = "Please assign Tag 'Player' to the Main VR Player gameobject.";
    public const string PointerEnterParameter = "PointerEnter";

    public float gazeTimer = 2f;
    public float playerSpeed = 3f;
    public Vector3 playerOffset = new(0f, 1f, 0f);
    public NvrWaypointData[] connectedWaypoints = [];

    [NonSerialized]
    public Animator? myAnim;

    public bool hasAnimation;
    public float timer;
    public bool pointerEnter;

    [NonSerialized]
    public GameObject? player;

    [NonSerialized]
    public EventTrigger? myTrigger;

    protected override void Start()
    {
        timer = gazeTimer;
        player = GameObject.FindWithTag(PlayerTag);
        if (player is null)
        {
            Device.Log.Error(MissingPlayerMessage);
        }

        myAnim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        hasAnimation = myAnim is not null;
        myTrigger = WaypointWiring.Wire(this, static (me, type) =>
        {
            switch (type)
            {
                case EventTriggerType.PointerEnter:
                    me.OnPointerEnter();
                    break;
                case EventTriggerType.PointerExit:
                    me.OnPointerExit();
                    break;
                case EventTriggerType.PointerDown:
                    me.OnPointerDown();
                    break;
            }
        });
    }

    protected override void Update()
    {
        if (!pointerEnter)
        {
            return;
        }

        if (hasAnimation)
        {
            myAnim!.SetBool(PointerEnterParameter, true);
        }

        timer -= Device.Time.DeltaTime;
        if (timer < 0f)
        {
            pointerEnter = false;
            timer = gazeTimer;
            ShowVisuals(false);
            MovePlayerTo(Transform.Position, playerSpeed);
        }
    }

    public void OnPointerEnter() => pointerEnter = true;

    public void PointerEnter() => OnPointerEnter();

    public void OnPointerExit()
    {
        pointerEnter = false;
        if (hasAnimation && myAnim is { } anim && anim.IsActiveAndEnabled)
        {
            anim.SetBool(PointerEnterParameter, false);
        }

        timer = gazeTimer;
    }

    public void PointerExit() => OnPointerExit();

    /// <summary>A press while gazing takes two seconds off the dwell.</summary>
    public void OnPointerDown() => timer -= 2f;

    public void OnPointerUp()
    {
    }

    public void OnPointerClick()
    {
    }

    /// <summary>Glides the player to <paramref name="target"/> plus the offset at <paramref name="speed"/>, and hands over a second later.</summary>
    public void MovePlayerTo(Vector3 target, float speed)
    {
        if (player is null)
        {
            Device.Log.Error(MissingPlayerMessage);
            return;
        }

        var d = Vector3.Distance(player.Transform.Position, target);
        var time = speed > 0f ? d / speed : 0f;
        Tween.MoveTo(player, Tween.Hash("position", target + playerOffset, "time", time, "easetype", "linear"));
        EnableConnectedWaypoints(1f);
    }

    public void EnableConnectedWaypoints(float delay) => StartCoroutine(HandOver(delay));

    /// <summary>Hides or shows the waypoint's collider and its first child (its visuals).</summary>
    private void ShowVisuals(bool shown)
    {
        if (GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = shown;
        }

        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(shown);
        }
    }

    private IEnumerator HandOver(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var waypoint in GameObject.FindGameObjectsWithTag(WaypointTag))
        {
            waypoint.SetActive(false);
        }

        foreach (var connection in connectedWaypoints)
        {
            connection?.gameObject?.SetActive(true);
        }

        // Ready for when a neighbour hands back to it.
        ShowVisuals(true);
        GameObject.SetActive(false);
    }
}
