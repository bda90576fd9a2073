/*
 * Checks how NVRMove ties the camera rig to a character's eyes. The first test builds the tagged
 * scene, then steps a TestDevice frame by frame and reads the rig's position before and after the
 * neck offset is measured. The second leaves the tagged objects out and reads the device's log
 * instead. The tagged objects are made before NVRMove is added, because the head is expected to be
 * bound again during AddComponent itself.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Gaze;

public class NVRMoveTests
{
    /// <summary>A head that records being asked to bind to the character again.</summary>
    private sealed class BoundHead : VrHead, ICharacterHeadBinding
    {
        public bool isCharacterSync { get; set; }

        public int Resyncs { get; private set; }

        public void ReSyncCharacter()
        {
            Resyncs++;
            isCharacterSync = true;
        }
    }

    private static GameObject Tagged(string name, string tag, Transform? parent, Vector3 local)
    {
        var go = new GameObject(name) { Tag = tag };
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.Transform.LocalPosition = local;
        return go;
    }

    [Fact]
    public void TheRigFollowsTheEyesAndTheNeckOffsetIsMeasuredOnTheSixthFrame()
    {
        using var t = new TestDevice();
        var rig = Tagged("Rig", NVRMove.ViewerMainTag, null, Vector3.Zero);
        var camera = Tagged("Camera", NVRMove.PlayerHeadTag, rig.Transform, Vector3.Zero);
        var head = camera.AddComponent<BoundHead>();
        var body = new GameObject("Character");
        body.Transform.Position = new Vector3(2, 0, 0);
        var neck = Tagged("Neck", NVRMove.CharacterHeadTag, body.Transform, new Vector3(0, 1.5f, 0));
        Tagged("Eyes", NVRMove.CameraPosTag, neck.Transform, new Vector3(0, 0.1f, 0.1f));
        var move = body.AddComponent<NVRMove>();
        Assert.Equal(1, head.Resyncs);

        t.Run(2, 0.02f);
        // Frames one to five leave the offset at zero, so the rig is expected at the body's (2, 0,
        // 0) plus the eyes' local (0, 0.1, 0.1), without the neck's 1.5 of height.
        Assert.Equal(Vector3.Zero, move.bodyToNeckOffset);
        Assert.True(Vector3.Distance(new Vector3(2, 0.1f, 0.1f), rig.Transform.Position) < 1e-5f);
        t.Run(3, 0.02f);
        Assert.False(move.isCalculateCamOffset);
        t.Step(0.02f);
        Assert.True(move.isCalculateCamOffset);
        Assert.Equal(new Vector3(0, 1.5f, 0), move.bodyToNeckOffset);

        body.Transform.Position = new Vector3(5, 0, 3);
        t.Step(0.02f);
        var eyes = rig.Transform.Position;
        // Body (5, 0, 3) plus neck offset (0, 1.5, 0) plus eyes (0, 0.1, 0.1) gives (5, 1.6, 3.1).
        Assert.Equal(5f, eyes.X, 4);
        Assert.Equal(1.6f, eyes.Y, 4);
        Assert.Equal(3.1f, eyes.Z, 4);
    }

    [Fact]
    public void MissingTagsAreNamedOnce()
    {
        using var t = new TestDevice();
        new GameObject("Character").AddComponent<NVRMove>();
        // Ten frames with one error line allowed: a report repeated per frame would fail the
        // Single below.
        t.Run(10, 0.02f);
        var error = Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("\"ViewerMain\", \"PlayerHead\", \"CharacterHead\", \"CameraPos\"", error.Message, StringComparison.Ordinal);
    }
}
