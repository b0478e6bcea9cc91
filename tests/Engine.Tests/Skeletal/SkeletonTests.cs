/*
 * Tests skeletal animation from the JSON file to drawn vertices, with one small rig whose poses
 * can be worked out by hand. The lower tests pose a Skeleton directly from an animation or through
 * a SkeletonState, then read bones, slots or a SkeletonMesh. One test runs the world renderer and
 * the canvas graphic in a player and compares both with the same pose. The last tests change the
 * rig's text to break it and check the error messages. A pose is built in a fixed order: apply the
 * animation, update the world transforms, build the mesh.
 */
using System.Numerics;
using Rook.Engine.Tests.Rendering;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Skeletal;

public class SkeletonTests : IDisposable
{
    // A root at (1, 2) and an arm bone 10 along it, turned 90°; the arm holds a 4×2 region centred 5 along it.
    // "swing" turns the arm a further 0 → 90° over a second, with an event at 0.5; "hold" keeps it at +90°.
    private const string SkeletonJson = """
        { "name": "rig", "atlas": "rig.atlas.json",
          "bones": [ { "name": "root", "x": 1, "y": 2 }, { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 8 } ],
          "slots": [ { "name": "back", "bone": "root", "attachment": "dot" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": { "default": { "arm": { "arm": { "region": "arm", "x": 5, "width": 4, "height": 2 }, "fist": { "region": "arm", "x": 5, "width": 2, "height": 2 } },
                                  "back": { "dot": { "region": "dot", "width": 1, "height": 1 } } },
                     "big": { "arm": { "arm": { "region": "arm", "x": 5, "width": 8, "height": 4, "color": "#00FF00FF" } } } },
          "events": { "hit": { "int": 3 } },
          "animations": {
            "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                       "events": [ { "time": 0.5, "name": "hit", "string": "left" } ] },
            "hold": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 }, { "time": 0.5, "angle": 90 } ] } } },
            "punch": { "slots": { "arm": { "attachment": [ { "time": 0, "name": "fist" } ], "color": [ { "time": 0, "color": "#FF000080" } ] } },
                       "drawOrder": [ { "time": 0, "order": [ "arm", "back" ] } ] } } }
        """;

    /// <summary>
    /// The atlas regions are x, y, width, height in pixels of the 8 × 4 picture, so the arm's 4 × 2
    /// covers u and v from 0 to 0.5.
    /// </summary>
    private readonly TestPlayer _test = new(p =>
    {
        p.Write("rig/rig.skeleton.json", SkeletonJson);
        p.Write("rig/rig.atlas.json", """{ "image": "rig.png", "regions": { "arm": [0, 0, 4, 2], "dot": [4, 0, 1, 1] } }""");
        p.Write("rig/rig.png", Png.Encode(8, 4, (_, _) => Color.White));
    });

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Each use asks the assets again, so the tests that compare Data.Texture by identity also rely
    /// on repeated loads giving the same texture.
    /// </summary>
    private SkeletonData Data => _test.Player.Assets.Load<SkeletonData>("rig/rig.skeleton.json");

    /// <summary>
    /// Sines and cosines are rounded, so points are compared by distance and not for equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_skeleton_posed_at_a_time_has_the_hand_computed_mesh()
    {
        var skeleton = new Skeleton(Data);
        // Halfway through the swing the arm has turned 45° on top of its 90° in the setup pose.
        // Apply changes the bones' local values; the mesh needs the world transforms computed from
        // them on the next line.
        Data.FindAnimation("swing")!.Apply(skeleton, 0.5f);
        skeleton.UpdateWorldTransform();
        var mesh = new SkeletonMesh();
        mesh.Build(skeleton, Color.White);

        // The arm turns 90 + 45 = 135°: world = (cos −sin; sin cos)·local + (11, 2), corners (3, ±1) and (7, ±1).
        Assert.Equal(135, skeleton.FindBone("arm")!.WorldRotation, 3);
        // The sine of 135° and, with the sign turned, its cosine. World(3, -1) then gives (11 -
        // 2c, 2 + 4c), about (9.59, 4.83).
        var c = MathF.Sqrt(0.5f);
        Vector2 World(float x, float y) => new(-c * x - c * y + 11, c * x - c * y + 2);
        // Two quads, the dot and the arm, with 4 vertices and 6 indices each.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // The "back" slot is drawn first, so the dot has vertices 0 to 3 and the arm has the rest.
        var arm = mesh.Positions[4..];
        Near(World(3, -1), arm[0]);
        Near(World(3, 1), arm[1]);
        Near(World(7, 1), arm[2]);
        Near(World(7, -1), arm[3]);
        Near(new Vector2(1.5f, 2.5f), mesh.Positions[2]); // the dot on the root, top right
        Assert.Equal(new Vector2(0, 0), mesh.Uvs[5]); // the arm region's top-left corner
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uvs[7]); // and its bottom-right one
    }

    [Fact]
    public void Slot_timelines_switch_attachments_tint_and_reorder()
    {
        var skeleton = new Skeleton(Data);
        Data.FindAnimation("punch")!.Apply(skeleton, 0);
        Assert.Equal("fist", skeleton.FindSlot("arm")!.Attachment!.Name);
        // Alpha 80 in hex is 128 / 255 = 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, skeleton.FindSlot("arm")!.Color.A, 2);
        Assert.Equal(["arm", "back"], skeleton.DrawOrder.Select(s => s.Data.Name));
        // The setup pose also restores the draw order, which goes back to the order of the slots
        // in the file.
        skeleton.SetToSetupPose();
        Assert.Equal(["back", "arm"], skeleton.DrawOrder.Select(s => s.Data.Name));
    }

    [Fact]
    public void A_skin_replaces_the_attachments_it_has_and_the_default_skin_gives_the_rest()
    {
        var skeleton = new Skeleton(Data);
        // "big" has an arm of width 8 and nothing for "back", so the dot has to come from the
        // default skin.
        skeleton.SetSkin("big");
        Assert.Equal((8f, Color.Green), (skeleton.FindSlot("arm")!.Attachment!.Width, skeleton.FindSlot("arm")!.Attachment!.Color));
        Assert.Equal("dot", skeleton.FindSlot("back")!.Attachment!.Name);
        // An empty slot draws nothing, so just the dot's 4 vertices are left.
        skeleton.SetAttachment("arm", null);
        skeleton.UpdateWorldTransform();
        var mesh = new SkeletonMesh();
        mesh.Build(skeleton, Color.White);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("none"));
    }

    [Fact]
    public void Mixing_two_animations_blends_from_the_old_pose_to_the_new_one()
    {
        var state = new SkeletonState(Data);
        var skeleton = new Skeleton(Data);
        // The mix time belongs to this pair in this direction: leaving "swing" for "hold" takes
        // 0.2 s.
        state.SetMix("swing", "hold", 0.2f);
        state.SetAnimation(0, "swing", loop: false); // stays at its first key, 0°
        state.Update(0);
        state.SetAnimation(0, "hold", loop: true);
        state.Update(0.1f);
        // Going back to the setup pose before each Apply keeps the expected angles free of what
        // the last Apply left in the bones.
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        // The swing goes on while it mixes out (0.1 s: 90 + 9°); the hold gives 90 + 90°; half the mix: 139.5°.
        Assert.Equal(139.5f, skeleton.FindBone("arm")!.Rotation, 3);

        // 0.1 + 0.15 = 0.25 s is past the 0.2 s mix, so the hold counts in full (90 + 90 = 180°)
        // and the old entry is let go.
        state.Update(0.15f);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        Assert.Equal(180, skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);

        // The empty animation fades the track out to the setup pose: after 0.25 of 0.5 s the arm
        // is halfway from 180° to 90°, at 135°.
        state.SetEmptyAnimation(0, 0.5f);
        state.Update(0.25f);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        Assert.Equal(135, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Track_entry_calls_come_in_order_on_the_entry_then_on_the_state()
    {
        var seen = new List<string>();
        // No mix is set for the pair in this test, so the default of 0.2 s applies.
        var state = new SkeletonState(Data) { DefaultMix = 0.2f };
        state.Start = e => seen.Add($"state start {e.Animation.Name}");
        state.End = e => seen.Add($"state end {e.Animation.Name}");
        // The calls are attached after SetAnimation has returned and has already announced the
        // start. That is why the expected list has "state start swing" but no "start swing", while
        // the queued hold gives both.
        void Watch(TrackEntry entry)
        {
            var name = entry.Animation.Name;
            entry.Start = _ => seen.Add($"start {name}");
            entry.Interrupt = _ => seen.Add($"interrupt {name}");
            entry.Complete = _ => seen.Add($"complete {name}");
            entry.End = _ => seen.Add($"end {name}");
            // The string "left" stands at the key in the animation; the 3 comes from the event's
            // definition, as the key gives no int.
            entry.Event = (_, e) => seen.Add($"event {name} {e.Data.Name} {e.String} {e.Int}");
        }

        var swing = state.SetAnimation(0, "swing", loop: false);
        Watch(swing);
        Watch(state.AddAnimation(0, "hold", loop: true));
        Assert.Equal(0.8f, swing.Next!.Delay, 4); // after the swing, less the mix
        // The steps add up to 0.6, 0.9, 1.1 and 1.6 s. The event at 0.5 falls into the first. The
        // mix runs from 0.8 to 1.0, so the swing ends in the third, and at 1.6 the hold has run
        // 0.8 s, which is one full loop of 0.5 s.
        state.Update(0.6f);
        state.Update(0.3f); // the hold begins at 0.8
        state.Update(0.2f); // the mix is over (the swing, mixing out, makes no call but its end)
        state.Update(0.5f); // the hold loops at 0.5
        Assert.Equal(
        [
            "state start swing", "event swing hit left 3", "interrupt swing", "start hold", "state start hold",
            "end swing", "state end swing", "complete hold",
        ], seen);
    }

    [Fact]
    public void The_world_renderer_draws_through_the_camera_and_the_graphic_batches_in_its_canvas()
    {
        var camera = new SceneObject(_test.Player, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f; // 100 pixels per unit, the origin at the middle of 540×960
        var hero = new SceneObject(_test.Player, "Hero");
        var renderer = hero.AddComponent<SkeletonRenderer>();
        renderer.SkeletonData = Data;
        renderer.AnimationName = "swing";
        var canvas = new SceneObject(_test.Player, "Canvas");
        var layer = canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card", canvas.Transform);
        var graphic = card.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = Data;
        graphic.StartingAnimation = "swing";
        graphic.Color = new Color(1, 1, 1, 0.5f);

        // One step of 0.5 s brings both components to the pose worked out in the mesh test, with
        // the arm at 135°.
        _test.StepFrame(0.5f);
        var list = _test.Player.Renderer.Passes.Single(p => p.Kind == DrawPassKind.Camera).List;
        Assert.Equal(8, list.VertexCount);
        var c = MathF.Sqrt(0.5f);
        var corner = new Vector2(-c * 3 + c + 11, c * 3 + c + 2); // the arm's bottom-left at 135°
        // The corner is added in pixels although the camera shows 100 pixels per unit, so the
        // renderer draws a skeleton unit as 0.01 world units. Screen y grows downward, hence the
        // minus.
        Near(new Vector2(270 + corner.X, 480 - corner.Y), list.Vertices[4].Position);
        Assert.Same(Data.Texture, Assert.Single(list.Batches.ToArray()).Texture);

        var mesh = graphic.GetMesh();
        // The graphic gives plain triangles without indices: 2 quads × 6 = 12 vertices, so the arm
        // starts at 6 and not at 4.
        Assert.Equal(12, mesh.Count);
        Assert.Equal(0.5f, mesh[0].Color.A, 3);
        Near(corner, new Vector2(mesh[6].Position.X, mesh[6].Position.Y));
        Assert.Same(Data.Texture, graphic.MainTexture);
        var second = new SceneObject("Second", canvas.Transform).AddComponent<SkeletonGraphic>();
        second.SkeletonData = Data;
        // A step of no time takes the new graphic in without moving the animations on.
        _test.StepFrame(0);
        var canvasList = layer.BuildDrawList();
        Assert.Equal(24, canvasList.VertexCount); // both skeletons in one batch of their atlas
        Assert.Same(Data.Texture, Assert.Single(canvasList.Batches.ToArray()).Texture);

        // With a time scale of 0 the graphic's pose can't change, so its version must not either.
        // The world renderer goes on by itself: 0.5 + 0 + 0.25 = 0.75 s.
        graphic.TimeScale = 0;
        var version = graphic.Version;
        _test.StepFrame(0.25f);
        Assert.Equal(version, graphic.Version);
        Assert.Equal(0.75f, renderer.State!.GetCurrent(0)!.TrackTime, 4);
    }

    /// <summary>
    /// Each bone is added after "arm": one with an unknown parent, one with a name already used,
    /// and one without a parent, which would be a second root.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "b", "parent": "nobody" }""", "no bone \"nobody\"")]
    [InlineData("""{ "name": "root" }""", "bone \"root\" is named twice")]
    [InlineData("""{ "name": "second" }""", "only the first bone is the root")]
    public void Broken_skeleton_files_say_what_is_wrong(string extraBone, string message)
    {
        // Replace has to find this exact text. If the rig's JSON is laid out differently, the file
        // stays valid, nothing is thrown and the test fails.
        _test.Package.Write("rig/bad.skeleton.json", SkeletonJson.Replace("\"length\": 8 } ],", "\"length\": 8 }, " + extraBone + " ],"));
        // ThrowsAny accepts derived exceptions too, so the tests fix the message and not the type.
        var error = Assert.ThrowsAny<Exception>(() => _test.Player.Assets.Load<SkeletonData>("rig/bad.skeleton.json"));
        Assert.Contains(message, error.Message);
        Assert.Contains("rig/bad.skeleton.json", error.Message);
    }

    [Fact]
    public void An_attachment_key_must_name_an_attachment_of_its_slot()
    {
        // This text occurs once, in the attachment key of "punch"; the skin still calls it "fist",
        // so the key names nothing.
        _test.Package.Write("rig/bad.skeleton.json", SkeletonJson.Replace("\"name\": \"fist\"", "\"name\": \"claw\""));
        var error = Assert.ThrowsAny<Exception>(() => _test.Player.Assets.Load<SkeletonData>("rig/bad.skeleton.json"));
        Assert.Contains("slot \"arm\" has no attachment \"claw\"", error.Message);
    }

    [Fact]
    public void An_atlas_may_not_reach_outside_the_skeletons_folder()
    {
        _test.Package.Write("rig/escape.skeleton.json", SkeletonJson.Replace("rig.atlas.json", "../secret.atlas.json"));
        var error = Assert.ThrowsAny<Exception>(() => _test.Player.Assets.Load<SkeletonData>("rig/escape.skeleton.json"));
        // No such atlas was written, so a missing file would fail as well; the message shows that
        // the path itself was refused.
        Assert.Contains("plain path beside the file", error.Message);
    }
}
