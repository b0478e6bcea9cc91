using System.Text.Json;

namespace Rook.Engine;

/// <summary>
/// Loads animation clips and animator controllers from JSON files of the package (any path; the objects'
/// fields as scene files write them) and skeletons from skeleton files (see <see cref="SkeletonFile"/>), so
/// scene files can name them as assets.
/// </summary>
internal static class AnimationAssets
{
    public static void Register(Player player)
    {
        player.Assets.RegisterLoader(path => Read<AnimationClip>(player, path, clip => clip.Name = clip.Name == "clip" ? Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(path)) : clip.Name));
        player.Assets.RegisterLoader(path => Read<AnimatorController>(player, path, controller => controller.Validate(path)));
        player.Assets.RegisterLoader(path => SkeletonFile.Read(path, player.PackageFiles.ReadAllBytes, picture => player.Assets.Load<Texture>(picture)));
    }

    private static T Read<T>(Player player, string path, Action<T> finish) where T : new()
    {
        var value = new T();
        try
        {
            using var doc = JsonDocument.Parse(player.PackageFiles.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: expected a JSON object");
            new FieldBinder(player, _ => null).Bind(value, doc.RootElement, field => $"{path}: field \"{field}\"");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
        catch (SceneFileException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        finish(value);
        return value;
    }
}
