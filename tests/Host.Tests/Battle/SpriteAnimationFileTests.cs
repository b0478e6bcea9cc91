/*
 * Checks how a sprite animation described in JSON becomes a SpriteAnimation, from a package file,
 * from an asset bundle and through a scene file that lists it on an animator. The package tests
 * write their pictures and JSON in the callback given to Battlefield, so the files are there
 * before anything is loaded. The bundle test packs a temporary folder instead and loads from the
 * archive in memory.
 */
using Rook.Engine;
using Rook.Engine.Tests.Rendering;
using Rook.Formats.Bundles;
using Rook.Host.Battle;
using Rook.TestSupport;

namespace Rook.Host.Tests.Battle;

[Collection(HostStaticsCollection.Name)]
public sealed class SpriteAnimationFileTests
{
    /// <summary>
    /// Two pixels wide, which the bundle test reads back to prove that the real picture was loaded.
    /// </summary>
    private static readonly byte[] Picture = Png.Encode(2, 2, (_, _) => Color.White);

    /// <summary>
    /// The prefix is a folder plus the start of the file name: "art/p" gives art/p0.png and
    /// art/p1.png.
    /// </summary>
    private static void Pictures(FolderWriter folder, string prefix)
    {
        folder.Write(prefix + "0.png", Picture);
        folder.Write(prefix + "1.png", Picture);
    }

    [Fact]
    public void A_package_file_loads_as_an_asset_with_its_pictures()
    {
        using var field = new Battlefield(p =>
        {
            Pictures(p, "art/zombie/left_");
            p.Write("anim/left.anim.json", """{ "name": "Animation_Left", "fps": 8, "frames": ["art/zombie/left_0.png", "art/zombie/left_1.png"], "framesDuration": [1, 3] }""");
        });

        var animation = SpriteAnimation.Load("anim/left.anim.json")!;

        // Index 1 is the second entry of framesDuration, hence 3.
        Assert.Equal(("Animation_Left", 8, 2, 3), (animation.Name, animation.FPS, animation.FramesCount, animation.getFrameDuration(1)));
        Assert.Equal("left_1", animation.getFrame(1).Name);
        // Loading the same path through the player's assets must give the very same object, not an
        // equal copy.
        Assert.Same(animation, field.Player.Assets.Load<SpriteAnimation>("anim/left.anim.json"));
    }

    [Theory]
    [InlineData("""{ "name": "a", "frames": ["art/p0.png", "art/p1.png"], "framesDuration": [1] }""", "anim/bad.anim.json: \"framesDuration\" has 1 entries for 2 frames")]
    [InlineData("""{ "frames": [] }""", "anim/bad.anim.json: \"name\" is missing")]
    [InlineData("""{ "name": "a", "frames": ["art/none.png"], "framesDuration": [1] }""", "not found")]
    [InlineData("[1, 2]", "anim/bad.anim.json:")]
    public void A_broken_file_is_refused_with_an_error_naming_the_asset(string json, string error)
    {
        using var field = new Battlefield(p =>
        {
            Pictures(p, "art/p");
            p.Write("anim/bad.anim.json", json);
        });
        // The error is announced before the load that raises it; afterwards exactly one error may
        // be in the log.
        field.Test.ExpectError(error);

        Assert.Null(SpriteAnimation.Load("anim/bad.anim.json"));
        Assert.Contains(error, Assert.Single(field.Test.LogSink.Errors).Text);
    }

    [Fact]
    public void A_bundle_asset_names_its_pictures_inside_the_bundle()
    {
        using var field = new Battlefield();
        using var source = new TempFolder("rook-anim-bundle");
        Pictures(new FolderWriter(source.Path), "zombie/up_");
        // Pictures are named without ".png" here, unlike in a package file, and "fps" is left out,
        // so the rate read below is the default of 30.
        source.Write("zombie/up.anim.json", """{ "name": "Animation_Up", "frames": ["zombie/up_0", "zombie/up_1"], "framesDuration": [2, 2] }""");
        using var bundle = AssetBundle.LoadFromMemory(BundleArchive.FromFolder(source.Path), "zombies");

        var animation = SpriteAnimation.LoadFromBundle(bundle, "zombie/up")!;

        Assert.Equal(("Animation_Up", 30, 2), (animation.Name, animation.FPS, animation.FramesCount));
        Assert.Equal(2, animation.getFrame(0).Texture.Width);
    }

    [Fact]
    public void A_scene_file_names_an_animators_animations_as_assets_and_the_animator_starts_at_creation()
    {
        using var field = new Battlefield(p =>
        {
            Pictures(p, "art/torch_");
            p.Write("anim/torch.anim.json", """{ "name": "burn", "fps": 10, "frames": ["art/torch_0.png", "art/torch_1.png"], "framesDuration": [1, 1] }""");
        });

        var torch = field.Player.Scenes.Build("""
            { "objects": [ { "name": "Torch", "components": [
                { "kind": "SpriteRenderer" },
                { "kind": "SpriteAnimator", "listSpriAnimation": ["anim/torch.anim.json"], "startAnimation": "burn", "playOnAwake": true } ] } ] }
            """, "torch scene").Single().GetComponent<SpriteAnimator>()!;

        // No frame has been stepped yet, so the animator must have started while the scene was
        // being built.
        Assert.Equal(("burn", true, "torch_0"), (torch.currentAnimation!.Name, torch.bPlaying, torch.spriteRenderer!.Sprite!.Name));
        // At 10 ticks per second a tick is due after 0.1 s, so one frame of 0.11 s moves on by one
        // image.
        field.Frames(1, 0.11f);
        Assert.Equal("torch_1", torch.spriteRenderer.Sprite!.Name);
    }
}
