using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>Marks a remote character of the Nova model (head bone and head mapping of that model).</summary>
public sealed class RemoteNova : Behaviour
{
}

/// <summary>Marks a remote character of the Tessa model.</summary>
public sealed class RemoteTessa : Behaviour
{
}

/// <summary>Marks a character of the Nova model.</summary>
public sealed class Nova : Behaviour
{
}

/// <summary>An empty marker of the local player's objects.</summary>
public sealed class EnableMyPlayer : Behaviour
{
}

/// <summary>The scene tags the match's characters and rig use.</summary>
public static class MatchTagNames
{
    public const string MyPlayer = "orvelMyPlayer";
    public const string PlayerHead = "PlayerHead";
    public const string ViewerMain = "ViewerMain";
    public const string CharacterHead = "CharacterHead";
    public const string CameraPos = "CameraPos";
    public const string GazePointer = "GazePointer";
    public const string SpawnPoint = "SpawnPoint";
    public const string DebugText = "DebugText";
}
