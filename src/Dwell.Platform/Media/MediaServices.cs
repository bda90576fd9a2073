using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>How a device finds its movie service and gallery picker.</summary>
public static class MediaServices
{
    /// <summary>
    /// The device's movie service; a device that was given none (tests, headless tools) gets the in-process one,
    /// which plays uncompressed AVI files on the device clock.
    /// </summary>
    public static IMovieService Movies(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Services.Get<IMovieService>() is { } service)
        {
            return service;
        }

        var made = new InProcessMovieService(device.Log);
        device.Services.Set<IMovieService>(made);
        device.Log.Info("video: no movie service set; using the in-process player (uncompressed AVI only)");
        return made;
    }

    /// <summary>The device's gallery picker; one that was given none gets the file browser over the default folders.</summary>
    public static IGalleryPicker Gallery(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Services.Get<IGalleryPicker>() is { } picker)
        {
            return picker;
        }

        var made = new VrGalleryPicker(device, GalleryFolders.Defaults(null));
        device.Services.Set<IGalleryPicker>(made);
        return made;
    }
}
