/*
 * Tests how scene and prefab files become live objects: field values, references, assets, load
 * modes and error messages. Each test gets its own player, whose package holds two scenes, a text
 * asset and a prefab, and the constructor registers Sample so that files can name it as a kind.
 * Sample records what was set when its creation call ran, which lets the tests check the order of
 * building. Faulty files go straight to Build as text; the others are mostly loaded by name.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Scenes;

/// <summary>
/// An error message tested below lists these names in this order, so renaming or reordering them
/// changes the expected text.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class Sample : Component
{
    /// <summary>
    /// The files write the names in camel case ("count"), so a lookup has to match them to these
    /// members, fields and properties alike.
    /// </summary>
    public int Count;
    public float Speed { get; set; }
    public string Title = "";
    public bool Flag;
    public Color Tint = Color.White;
    public Vector3 Offset;
    public Mood Mood;
    public List<int> Numbers = [];
    public string[] Words = [];
    /// <summary>
    /// Set by { "ref": path }, where the path starts at a root object, as in
    /// "Root/Child/Grandchild".
    /// </summary>
    public SceneObject? Buddy;
    /// <summary>
    /// The path names an object, and the component of this type is taken from it; an object without
    /// one is an error.
    /// </summary>
    public Sample? Peer;
    public Transform? Anchor;
    public TextAsset? Notes;
    public Inner Nested = new();
    /// <summary>
    /// Given in place as a JSON object with its own name and blend mode, not as a reference or an
    /// asset path.
    /// </summary>
    public Material? Look;
    /// <summary>
    /// One entry for each creation call, so a list of one also proves that the call came just once.
    /// </summary>
    public List<string> CreatedWith { get; } = [];

    /// <summary>
    /// Writes down the title and the peer's title as they are at this moment, with "-" for no peer.
    /// Fields set too late would leave an empty title or a "-" in the entry.
    /// </summary>
    protected override void OnCreate() => CreatedWith.Add($"{Title}:{Peer?.Title ?? "-"}");

    public sealed class Inner
    {
        public int Depth;
        public Vector2 Size;
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so no test sees objects or scenes left by another.
/// </summary>
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// Root refers to Other, which comes later in the file, and to its own grandchild, so
    /// references can't be resolved while the objects are being read one by one. Child is inactive,
    /// Grandchild has a layer, and Other is marked to outlive a scene change.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            {
              "name": "Root",
              "transform": { "localPosition": [1, 2, 3], "localScale": [2, 2, 2] },
              "components": [
                {
                  "kind": "Sample", "count": 3, "speed": 1.5, "title": "root", "flag": true,
                  "tint": "#FF000080", "offset": [1, 2, 3], "mood": "Angry",
                  "numbers": [1, 2, 3], "words": ["a", "b"],
                  "buddy": { "ref": "Root/Child/Grandchild" }, "peer": { "ref": "Other" },
                  "anchor": { "ref": "Root/Child" }, "notes": { "asset": "notes.txt" },
                  "nested": { "depth": 4, "size": [5, 6] },
                  "look": { "name": "glow", "blendMode": "Additive" }
                }
              ],
              "children": [
                { "name": "Child", "active": false, "children": [ { "name": "Grandchild", "layer": 5 } ] }
              ]
            },
            { "name": "Other", "keepAcrossScenes": true, "components": [ { "kind": "Sample", "title": "other" } ] }
          ]
        }
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the player exists by the time the
    /// constructor registers Sample.
    /// </summary>
    private readonly TestPlayer _t = new(pkg =>
    {
        pkg.Write("scenes/main.json", Scene);
        pkg.Write("scenes/second.json", """{ "objects": [ { "name": "Second" } ] }""");
        pkg.Write("notes.txt", "hello notes");
        pkg.Write("prefabs/card.json", """{ "name": "Card", "components": [ { "kind": "Sample", "title": "card", "buddy": { "ref": "Card/Face" } } ], "children": [ { "name": "Face" } ] }""");
    });

    /// <summary>
    /// Without this, "kind": "Sample" would be an unknown kind and the files here that use it would
    /// fail.
    /// </summary>
    public SceneFileTests() => _t.Player.ComponentKinds.Register(typeof(Sample));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Building_a_scene_again_after_a_full_collection_compiles_no_code()
    {
        // The second build is the one that has reflection emit its invoke stubs for the members it sets.
        Rebuild();
        // These two builds warm everything up; what is compiled after them counts as a failure.
        Rebuild();
        // The second collection takes what the finalizers of the first let go. Generated code that
        // is held too weakly is dropped here, and the next build would have to compile it again.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Counts this thread's compilations alone, so tests running in parallel on other threads
        // don't disturb the number.
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Rebuild();
        Assert.Equal(compiled, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));

        void Rebuild()
        {
            // The built objects are destroyed and a frame is stepped, so each round starts from an
            // empty scene and the counted one includes the cleanup.
            foreach (var built in _t.Player.Scenes.Build(Scene, "main.json")) built.Destroy();
            _t.StepFrame();
        }
    }

    [Fact]
    public void Scene_file_sets_objects_transforms_and_every_kind_of_field()
    {
        var roots = _t.Player.Scenes.Load("main");
        Assert.Equal(["Root", "Other"], roots.Select(r => r.Name));
        var root = roots[0];
        var s = root.GetComponent<Sample>()!;

        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal((3, 1.5f, "root", true), (s.Count, s.Speed, s.Title, s.Flag));
        // The last hex pair is alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Equal(new Vector3(1, 2, 3), s.Offset);
        Assert.Equal(Mood.Angry, s.Mood);
        Assert.Equal([1, 2, 3], s.Numbers);
        Assert.Equal(["a", "b"], s.Words);
        Assert.Equal("Grandchild", s.Buddy!.Name);
        Assert.Equal(5, s.Buddy.Layer);
        Assert.Equal("other", s.Peer!.Title);
        Assert.Equal("Child", s.Anchor!.Name);
        Assert.Equal("hello notes", s.Notes!.Text);
        Assert.Equal((4, new Vector2(5, 6)), (s.Nested.Depth, s.Nested.Size));
        Assert.Equal(("glow", BlendMode.Additive), (s.Look!.Name, s.Look.BlendMode));
        Assert.False(root.Transform.Find("Child")!.SceneObject.ActiveSelf);
        // Grandchild is not switched off itself; it is inactive because its parent Child is.
        Assert.False(s.Buddy.ActiveInHierarchy);
        // Every field, references included, is set before any creation call runs.
        Assert.Equal(["root:other"], s.CreatedWith);
    }

    [Fact]
    public void Loading_another_scene_keeps_only_marked_objects()
    {
        _t.Player.Scenes.Load("main");
        _t.Player.Scenes.Load("second");
        _t.StepFrame();
        // Root belonged to the first scene and is gone; Other has "keepAcrossScenes" and stays,
        // ahead of the new root.
        Assert.Equal(["Other", "Second"], _t.Player.Scene.Roots.Select(r => r.Name));
        Assert.Equal("second", _t.Player.Scenes.ActiveScene);
    }

    [Fact]
    public void Prefab_is_instantiated_under_a_parent_each_time_anew()
    {
        var parent = new SceneObject(_t.Player, "Deck").Transform;
        var a = _t.Player.Scenes.Instantiate("prefabs/card.json", parent);
        var b = _t.Player.Scenes.Instantiate("prefabs/card.json", parent);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.ChildCount);
        // The prefab's "Card/Face" is looked up from the prefab's own root, not from Deck, so each
        // copy points to its own Face and not to that of the other copy.
        Assert.Same(a.Transform.Find("Face")!.SceneObject, a.GetComponent<Sample>()!.Buddy);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(["card:-"], a.GetComponent<Sample>()!.CreatedWith);
    }

    /// <summary>
    /// Pairs of a file and a part of the message it must give. The first rows are valid JSON with a
    /// wrong kind, field, reference, value or name, and the message leads to the object by its
    /// path, such as "A/B". The last ones are cut-off JSON and values of the wrong JSON type; 1e99
    /// is a number, but too large for a layer.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Nope" } ] } ] }""", "bad.json: object \"A\": unknown component kind \"Nope\"" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "kind": "Sample", "colour": 1 } ] } ] } ] }""", "bad.json: object \"A/B\", component Sample, field \"colour\": Sample has no field \"colour\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Sample", "buddy": { "ref": "A/Missing" } } ] } ] }""", "bad.json: object \"A\", component Sample, field \"buddy\": reference \"A/Missing\" finds no object" },
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Sample", "peer": { "ref": "B" } } ] }, { "name": "B" } ] }""", "field \"peer\": object \"B\" has no Sample" },
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Sample", "mood": "Sleepy" } ] } ] }""", "field \"mood\": \"Sleepy\" is not one of Calm, Angry" },
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Sample", "notes": { "asset": "none.txt" } } ] } ] }""", "field \"notes\": Asset \"none.txt\" not found" },
        { """{ "objects": [ { "name": "A", "components": [ { "kind": "Sample", "count": "three" } ] } ] }""", "bad.json: object \"A\", component Sample, field \"count\"" },
        { """{ "objects": [ { "components": [] } ] }""", "bad.json: under \"(root)\": an object has no name" },
        { """{ "objects": [ { "name": "A", "colour": 3 } ] }""", "bad.json: object \"A\": unknown property \"colour\"" },
        { """{ "objects": [ """, "bad.json: not valid JSON" },
        { """{ "objects": [ { "name": { "kind": "RectTransform" } } ] }""", "bad.json: a value of the wrong type" },
        { """{ "objects": [ { "name": "A", "active": 1 } ] }""", "bad.json: a value of the wrong type" },
        { """{ "objects": [ { "name": "A", "layer": 1e99 } ] }""", "bad.json: a value of the wrong type" },
        { """{ "objects": [ { "name": "A", "components": { "kind": "Sample" } } ] }""", "bad.json: a value of the wrong type" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_a_message_naming_file_object_and_field(string json, string expected)
    {
        var error = Assert.Throws<SceneFileException>(() => _t.Player.Scenes.Build(json, "bad.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // A failed build must leave nothing behind, even where objects such as "A" came before the
        // fault.
        Assert.Empty(_t.Player.Scene.Roots);
    }

    [Fact]
    public void Missing_scene_names_the_file()
    {
        var error = Assert.Throws<SceneFileException>(() => _t.Player.Scenes.Load("nowhere"));
        Assert.Equal("scenes/nowhere.json: no such file in the package folder", error.Message);
    }

    [Fact]
    public void An_additive_load_keeps_the_scene_and_a_single_load_replaces_it()
    {
        _t.Player.Scenes.Load("main");
        // An additive load adds its objects and its name, but the active scene stays "main".
        _t.Player.Scenes.Load("second", LoadSceneMode.Additive);
        _t.StepFrame();
        Assert.NotNull(_t.Player.Scene.Find("Root"));
        Assert.NotNull(_t.Player.Scene.Find("Second"));
        Assert.Equal("main", _t.Player.Scenes.ActiveScene);
        Assert.Equal(["main", "second"], _t.Player.Scenes.LoadedScenes);

        // "second" is already loaded here; the single load replaces both scenes, and the name is
        // listed once, not twice.
        _t.Player.Scenes.Load("second");
        _t.StepFrame();
        Assert.Null(_t.Player.Scene.Find("Root"));
        Assert.Equal(["second"], _t.Player.Scenes.LoadedScenes);
        Assert.Equal("second", _t.Player.Scenes.ActiveScene);
    }
}
