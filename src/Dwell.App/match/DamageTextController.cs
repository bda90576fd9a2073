/*
 * Shows a hit as a short-lived number in the scene. Show builds the object, Start turns the
 * current sDamage into its text, and FixedUpdate sizes it, turns it and finally destroys it. The
 * amount must therefore be set before Start runs. With the default times a number lasts about 0.85
 * seconds.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>A floating damage number: it grows, shrinks and goes, always turned toward the viewer's head.</summary>
public sealed class DamageTextController : Behaviour
{
    private static readonly DeviceLocal<float> DamageState = new();

    public float maxScale = 0.04f;
    public float minScale = 0.01f;
    public float enlargeTime = 0.25f;
    public float shrinkTime = 0.6f;
    public Vector3 enlargeScale;
    public Vector3 shrinkScale;
    public TextMesh? textMesh;
    public GameObject? viewerHead;
    public float timer;

    /// <summary>The amount the next damage number shows (per device).</summary>
    public static float sDamage
    {
        get => DamageState.Value;
        set => DamageState.Value = value;
    }

    /// <summary>A damage number of the current <see cref="sDamage"/> at a point.</summary>
    public static DamageTextController Show(Vector3 at, Color color)
    {
        var go = new GameObject("DamageText");
        go.Transform.Position = at;
        // Negative x mirrors the text; the scales set in Start keep that sign, so interpolating
        // between them never passes through zero width.
        go.Transform.LocalScale = new Vector3(-0.1f, 0.1f, 0.1f);
        var mesh = go.AddComponent<TextMesh>();
        mesh.FontSize = 60;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Color = color;
        return go.AddComponent<DamageTextController>();
    }

    protected override void Start()
    {
        viewerHead = GameObject.FindWithTag(MatchTagNames.PlayerHead);
        textMesh = GetComponent<TextMesh>();
        enlargeScale = new Vector3(-maxScale, maxScale, maxScale);
        shrinkScale = new Vector3(-minScale, minScale, minScale);
        if (textMesh is not null)
        {
            // Drops the fraction instead of rounding, so 12.9 shows as 12.
            textMesh.Text = ((int)MathF.Truncate(sDamage)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void FixedUpdate()
    {
        timer += Time.DeltaTime;
        if (timer < enlargeTime)
        {
            Transform.LocalScale = Vector3.Lerp(new Vector3(-0.1f, 0.1f, 0.1f), enlargeScale, timer / enlargeTime);
        }
        else if (timer < enlargeTime + shrinkTime)
        {
            // Starts from the present scale each step, so the shrink runs ahead of linear: at
            // timer 0.55 the fraction is (0.55 - 0.25) / 0.6 = 0.5, half of the gap still left.
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, shrinkScale, (timer - enlargeTime) / shrinkTime);
        }
        else
        {
            Destroy(GameObject);
        }

        if (viewerHead)
        {
            var toward = viewerHead!.Transform.Position - Transform.Position;
            // Within about 0.001 units of the head there is no usable direction, so the last
            // rotation stays.
            if (toward.LengthSquared() > 1e-6f)
            {
                Transform.Rotation = Quat.LookRotation(toward);
            }
        }
    }
}
