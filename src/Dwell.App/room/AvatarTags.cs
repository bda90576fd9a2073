using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The tags the shared room's avatars and camera rig carry, and how they are looked up.</summary>
public static class AvatarTags
{
    public const string ViewerMain = "ViewerMain";
    public const string PlayerHead = "PlayerHead";
    public const string CameraPos = "CameraPos";
    public const string CharacterHead = "CharacterHead";
    public const string CHead = "CHead";

    /// <summary>
    /// The object with the tag inside <paramref name="owner"/> first, then anywhere in the scene: every avatar
    /// carries an eye point and a head, so a scene-wide search alone could return another player's.
    /// </summary>
    public static GameObject? Find(GameObject? owner, string tag)
    {
        if (owner is not null && owner)
        {
            foreach (var t in owner.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (t.GameObject.CompareTag(tag))
                {
                    return t.GameObject;
                }
            }
        }

        return GameObject.FindWithTag(tag);
    }
}
