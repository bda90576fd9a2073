/*
 * Changes barrel shapes in sequence through one shared coroutine, Walk. The on-screen buttons and
 * the public Set methods start it with a mesh choice, a turn flag and a wait mode. It visits
 * closedBarrels in array order, pausing after each, so the change runs along the row.
 */
using System.Collections;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Showcase;

/// <summary>A barrel shown in one of its shapes, with the sound it makes when it changes.</summary>
public sealed class MeshHolder
{
    public MeshFilter? Filter;
    public AudioSource? Sound;
}

/// <summary>
/// The barrel demo: four on-screen buttons walk the barrels and change their shape, one after the other. The
/// scene binds the same four operations to gaze buttons beside the barrels.
/// </summary>
public sealed class demo_controls : Behaviour
{
    public MeshHolder[] closedBarrels = [];
    public Mesh[] meshTypes = [];
    public int alternator;

    /// <summary>
    /// Counts walks begun, not walks finished.
    /// </summary>
    public int WalksStarted { get; private set; }

    protected override void Start() => alternator = 3;

    protected override void OnGUI()
    {
        GUILayout.BeginArea(new Rect(20, 20, 600, 100));
        GUILayout.BeginHorizontal("box");
        if (GUILayout.Button("SET:\nNORMAL"))
        {
            SetNormal();
        }

        if (GUILayout.Button("SET:\nOPENED"))
        {
            SetOpened();
        }

        if (GUILayout.Button("SET:\nDEFORMED"))
        {
            SetDeformed();
        }

        if (GUILayout.Button("SET:\nMASHED"))
        {
            SetMashed();
        }

        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }

    public void SetNormal() => StartCoroutine(Walk(() => 0, turn: false, randomWait: false));

    public void SetOpened() => StartCoroutine(Walk(() => 5, turn: false, randomWait: false));

    /// <summary>
    /// The index is passed as a function so that Walk draws a new random shape for each barrel, not
    /// one for the whole row.
    /// </summary>
    public void SetDeformed() => StartCoroutine(Walk(() => Device.Random.Range(1, 4), turn: true, randomWait: true));

    public void SetMashed() => StartCoroutine(Walk(() => 4, turn: true, randomWait: true));

    private IEnumerator Walk(Func<int> meshIndex, bool turn, bool randomWait)
    {
        WalksStarted++;
        foreach (var barrel in closedBarrels)
        {
            if (barrel.Sound is not null)
            {
                barrel.Sound.Stop();
                barrel.Sound.Pitch = Device.Random.Range(0.4f, 0.7f);
                barrel.Sound.Play();
            }

            var index = meshIndex();
            // An index past the end of meshTypes leaves shape and rotation alone, though the sound
            // has already started: with four meshes, SetOpened's 5 changes nothing visible.
            if (barrel.Filter is not null && index < meshTypes.Length)
            {
                barrel.Filter.SharedMesh = meshTypes[index];
                if (turn)
                {
                    // Only Y is replaced, so the barrel keeps its X and Z tilt.
                    var e = barrel.Filter.Transform.LocalEulerAngles;
                    barrel.Filter.Transform.LocalEulerAngles = e with { Y = Device.Random.Range(0, 360) };
                }
            }

            // The fixed wait of 0.01 seconds gives an even ripple; the random one, 0.01 to 0.1,
            // makes it irregular.
            yield return new WaitForSeconds(randomWait ? Device.Random.Range(0.01f, 0.1f) : 0.01f);
        }
    }
}
