using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>Avatar pictures of the room's players: fetched over the web, decoded by the device's image decoder.</summary>
internal static class AvatarImages
{
    /// <summary>Avatars are small pictures; anything bigger is refused.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static WebRequest Start(Device device, string? url) =>
        WebRequest.Start(device, url ?? string.Empty, WebRequestKind.Image, Timeout, MaxBytes);

    /// <summary>The downloaded picture, or null with the reason in the log (a failed download, or no decoder on a headless device).</summary>
    public static Texture2D? Texture(Device device, WebRequest download, int playerNum)
    {
        if (!download.IsSuccess)
        {
            MatchLog.SLogWarning($"avatar of player {playerNum} not loaded: {download.Error}");
            return null;
        }

        if (device.Services.Get<IImageDecoder>() is not { } decoder)
        {
            MatchLog.SLog($"avatar of player {playerNum} not shown: this device has no image decoder");
            return null;
        }

        return decoder.Decode(download.Bytes, $"avatar {playerNum}", device.Log);
    }
}
