using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>
/// The movie player of a scene: it plays through the device's movie service onto the renderer of its
/// <see cref="Picture"/>, kept at the video's aspect ratio inside <see cref="ScreenSize"/> (bars where the
/// shapes differ). One player per screen, released with the screen.
/// </summary>
public sealed class MovieScreen : Behaviour
{
    /// <summary>The surface the video is drawn on (a quad child of the screen); its scale is set to fit.</summary>
    public MeshRenderer? Picture;

    /// <summary>The size of the screen in the picture's parent's units.</summary>
    public Vector2 ScreenSize = new(16f, 9f);

    /// <summary>Whether a loaded video starts by itself.</summary>
    public bool StartsOnLoad = true;

    /// <summary>Another screen whose video this one shows as well (a second view of one player), or null.</summary>
    public MovieScreen? MirrorOf;

    private IMoviePlayer? _player;
    private float _fittedAspect = -1f;

    /// <summary>The player; made from the device's movie service the first time it is asked for.</summary>
    public IMoviePlayer Player => MirrorOf is not null ? MirrorOf.Player : _player ??= CreatePlayer();

    /// <summary>The location given to the last <see cref="Load"/>, or null.</summary>
    public string? LoadedLocation { get; private set; }

    /// <summary>Raised on the main thread after each <see cref="Load"/>.</summary>
    public event Action<MovieScreen>? Loading;

    public void Load(string location)
    {
        LoadedLocation = location;
        Loading?.Invoke(this);
        Player.PlayOnLoad = StartsOnLoad;
        Player.Load(location);
        Fit();
    }

    public void Play() => Player.Play();

    public void Pause() => Player.Pause();

    public void Stop() => Player.Stop();

    public void Seek(double seconds) => Player.Seek(seconds);

    protected override void Awake()
    {
        if (Picture?.Material is { } material)
        {
            material.MainTexture = Player.Texture;
        }
    }

    protected override void Update()
    {
        if (MirrorOf is null)
        {
            Player.Update(Time.UnscaledDeltaTime);
        }

        Fit();
    }

    protected override void OnDestroy()
    {
        _player?.Dispose();
        _player = null;
    }

    private IMoviePlayer CreatePlayer()
    {
        var player = MediaServices.Movies(Device).CreatePlayer();
        if (Picture?.Material is { } material)
        {
            material.MainTexture = player.Texture;
        }

        return player;
    }

    /// <summary>Scales the picture to the largest rectangle of the video's shape that fits the screen.</summary>
    private void Fit()
    {
        if (Picture is null)
        {
            return;
        }

        var aspect = Player.AspectRatio;
        if (Math.Abs(aspect - _fittedAspect) < 1e-4f)
        {
            return;
        }

        _fittedAspect = aspect;
        if (Picture.Material is { } material)
        {
            material.MainTexture = Player.Texture;
        }

        var size = ScreenSize;
        if (aspect > 0f)
        {
            var screenAspect = ScreenSize.X / ScreenSize.Y;
            size = aspect > screenAspect ? new Vector2(ScreenSize.X, ScreenSize.X / aspect) : new Vector2(ScreenSize.Y * aspect, ScreenSize.Y);
        }

        var scale = Picture.Transform.LocalScale;
        Picture.Transform.LocalScale = new Vector3(size.X, size.Y, scale.Z);
    }
}
