using System.Text.Json;
using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// The file form of a <see cref="SpriteAnimation"/>, a JSON object:
/// <code>
/// { "name": "Animation_Left",              // the name the animator plays it by
///   "fps": 10,                             // ticks per second (default 30)
///   "frames": ["art/zombie/left_0.png", …], // the images: package paths, or asset names inside a bundle
///   "framesDuration": [1, 2, …] }          // ticks each image stays; one entry per image
/// </code>
/// Package files load through the player's assets (so scene files can name them); bundle assets through
/// <see cref="FromBundle"/>. A file whose lists do not pair up is refused naming the asset.
/// </summary>
public static class SpriteAnimationFile
{
    /// <summary>The most images one animation may list; a file beyond it is refused rather than loaded.</summary>
    public const int MaxFrames = 4096;

    /// <summary>Lets the player's assets (and so scene files) load animation files.</summary>
    public static void Register(Player player)
    {
        if (!player.Assets.CanLoad(typeof(SpriteAnimation))) player.Assets.RegisterLoader(path => Read(player.PackageFiles.ReadAllBytes(path), path, player.Assets.Load<Sprite>));
    }

    public static SpriteAnimation Load(Player player, string path)
    {
        Register(player);
        return player.Assets.Load<SpriteAnimation>(path);
    }

    public static SpriteAnimation FromBundle(AssetBundle bundle, string name) =>
        Read(bundle.LoadAsset<TextAsset>(name).Bytes, $"{bundle.Name}:{name}", bundle.LoadAsset<Sprite>);

    /// <summary>Runs a load for the scripts: a failure becomes an error line and none.</summary>
    internal static SpriteAnimation? LoadLogged(Player player, Func<SpriteAnimation> load)
    {
        try
        {
            return load();
        }
        catch (Exception ex) when (ex is InvalidDataException or FileNotFoundException or InvalidOperationException or ArgumentException)
        {
            player.Log.Error($"Sprite animation not loaded: {ex.Message}");
            return null;
        }
    }

    public static SpriteAnimation Read(byte[] json, string asset, Func<string, Sprite> sprite)
    {
        AnimationData data;
        try
        {
            data = JsonSerializer.Deserialize<AnimationData>(json, Options) ?? throw new InvalidDataException($"{asset}: expected a JSON object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{asset}: {ex.Message}", ex);
        }
        var frames = data.Frames ?? [];
        var durations = data.FramesDuration ?? [];
        if (string.IsNullOrEmpty(data.Name)) throw new InvalidDataException($"{asset}: \"name\" is missing");
        if (frames.Length > MaxFrames) throw new InvalidDataException($"{asset}: {frames.Length} frames, more than {MaxFrames}");
        if (durations.Length < frames.Length)
            throw new InvalidDataException($"{asset}: \"framesDuration\" has {durations.Length} entries for {frames.Length} frames");
        var animation = new SpriteAnimation { animationName = data.Name, fps = data.Fps ?? 30, framesDuration = [.. durations] };
        foreach (var frame in frames)
        {
            if (string.IsNullOrEmpty(frame)) throw new InvalidDataException($"{asset}: a frame without a picture");
            animation.frames.Add(sprite(frame));
        }
        return animation;
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed class AnimationData
    {
        public string? Name { get; set; }
        public int? Fps { get; set; }
        public string[]? Frames { get; set; }
        public int[]? FramesDuration { get; set; }
    }
}
