using System.Numerics;
using System.Text.Json;

namespace Rook.Engine;

/// <summary>
/// Loaders of textures (".png"), sprites and fonts (".ttf") for <see cref="Assets"/>. A sprite is a whole
/// PNG unless a settings file sits beside it, named after the picture with ".json" added
/// ("art/hero.png.json"), with any of:
/// <code>
/// { "rect": [x, y, width, height],   // pixels, origin at the top-left of the picture (default: all of it)
///   "pivot": [x, y],                 // fractions of the sprite, (0, 0) bottom-left (default [0.5, 0.5])
///   "border": [left, bottom, right, top], // pixels kept unstretched when sliced (default none)
///   "pixelsPerUnit": 100,
///   "filter": "Bilinear" | "Point",  // how the texture is sampled (default Bilinear)
///   "wrap": "Clamp" | "Repeat" }     // beyond its edges (default Clamp)
/// </code>
/// The filter and wrap settings apply to the texture, whether loaded as a texture or a sprite.
/// </summary>
internal static class RenderAssets
{
    public static void Register(Assets assets, PackageFiles files)
    {
        assets.RegisterLoader(path => LoadTexture(files, path));
        assets.RegisterLoader(path => LoadSprite(assets, files, path));
        assets.RegisterLoader(path => Font.FromTtf(files.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)));
    }

    private static Texture LoadTexture(PackageFiles files, string path)
    {
        var texture = Texture.FromPng(files.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        var settings = ReadSettings(files, path);
        if (settings is { } s)
        {
            if (s.Filter != null) texture.Filter = ParseEnum<TextureFilter>(s.Filter, path);
            if (s.Wrap != null) texture.Wrap = ParseEnum<TextureWrap>(s.Wrap, path);
        }
        return texture;
    }

    private static Sprite LoadSprite(Assets assets, PackageFiles files, string path)
    {
        var texture = assets.Load<Texture>(path);
        var s = ReadSettings(files, path) ?? new SpriteSettings();
        var rect = s.Rect is { } r ? new Rect(Item(r, 0, 4, "rect", path), Item(r, 1, 4, "rect", path), Item(r, 2, 4, "rect", path), Item(r, 3, 4, "rect", path)) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = s.Pivot is { } p ? new Vector2(Item(p, 0, 2, "pivot", path), Item(p, 1, 2, "pivot", path)) : new Vector2(0.5f, 0.5f);
        var border = s.Border is { } b ? new Vector4(Item(b, 0, 4, "border", path), Item(b, 1, 4, "border", path), Item(b, 2, 4, "border", path), Item(b, 3, 4, "border", path)) : Vector4.Zero;
        try
        {
            return new Sprite(texture, rect, pivot, s.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit, border, Path.GetFileNameWithoutExtension(path));
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException($"{SettingsPath(path)}: {ex.Message}", ex);
        }
    }

    private static string SettingsPath(string path) => path + ".json";

    private static SpriteSettings? ReadSettings(PackageFiles files, string path)
    {
        var settingsPath = SettingsPath(path);
        if (!files.Exists(settingsPath)) return null;
        try
        {
            return JsonSerializer.Deserialize<SpriteSettings>(files.ReadAllBytes(settingsPath), JsonOptions)
                ?? throw new InvalidDataException($"{settingsPath}: expected an object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{settingsPath}: {ex.Message}", ex);
        }
    }

    private static float Item(float[] values, int index, int count, string field, string path) =>
        values.Length == count ? values[index] : throw new InvalidDataException($"{SettingsPath(path)}: \"{field}\" needs {count} numbers, got {values.Length}");

    private static T ParseEnum<T>(string text, string path) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new InvalidDataException($"{SettingsPath(path)}: \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed class SpriteSettings
    {
        public float[]? Rect { get; set; }
        public float[]? Pivot { get; set; }
        public float[]? Border { get; set; }
        public float? PixelsPerUnit { get; set; }
        public string? Filter { get; set; }
        public string? Wrap { get; set; }
    }
}
