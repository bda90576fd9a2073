using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>One player of the paint room: who they are, what to spawn for them, and where their body is.</summary>
public sealed class player
{
    public string playerName = string.Empty;

    /// <summary>"player" for the local player, "bot" for everyone else.</summary>
    public string playerType = string.Empty;

    public GameObject? playerObject;
    public Vector3 playerPos;
    public Quaternion playerRot = Quaternion.Identity;
    public Rigidbody? playerRB;
    public int playerPaint;
}
