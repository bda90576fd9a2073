namespace Dwell.Engine;

/// <summary>Turns encoded image bytes (PNG, JPEG, GIF) into a texture; set by the host as a device service.</summary>
public interface IImageDecoder
{
    /// <summary>The decoded texture, or null after one log line on the device's log naming <paramref name="name"/>.</summary>
    Texture2D? Decode(byte[] data, string name, DeviceLog log);
}
