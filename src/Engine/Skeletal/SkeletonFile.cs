/*
 * Turns a skeleton's JSON file and its atlas into a `SkeletonData` that skeletons can share.
 * `Read` parses the file, reads the atlas and its picture, then gives both to a `Reader` made for
 * that one file. The reader goes through bones, slots, skins, events and animations in that order,
 * because each section looks up names that earlier ones stored in the reader's lists. Bone and
 * slot names become indices here, which `Skeleton` later uses directly on its arrays. Content that
 * breaks a rule ends the read with an `InvalidDataException`, so no half-built skeleton is
 * returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rook.Engine;

/// <summary>
/// Reads our skeleton files (JSON) and their atlases. A skeleton file:
/// <code>
/// { "name": "hero", "atlas": "hero.atlas.json",            // beside the skeleton file
///   "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 30 } ],
///   "slots": [ { "name": "body", "bone": "body", "attachment": "body", "color": "#FFFFFFFF" } ],   // setup draw order, back first
///   "skins": { "default": { "body": { "body": { "region": "body", "x": 0, "y": 10, "rotation": 0, "width": 40, "height": 60 } } } },
///   "events": { "hit": { "int": 0, "float": 0, "string": "" } },
///   "animations": { "idle": {
///       "bones": { "body": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "angle": 5, "curve": "stepped" } ],
///                            "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "body": { "attachment": [ { "time": 0, "name": "body" } ], "color": [ { "time": 0, "color": "#FFFFFFFF" } ] } },
///       "drawOrder": [ { "time": 0.5, "order": [ "arm", "body" ] } ],
///       "events": [ { "time": 0.3, "name": "hit", "string": "left" } ] } } }
/// </code>
/// An atlas: <c>{ "image": "hero.png", "regions": { "body": [x, y, width, height], … } }</c>, pixels from the
/// picture's top-left, the picture beside the atlas file. Everything named must exist; bones list parents
/// before children; keys run in rising time. Sizes are bounded, so a broken file cannot make a huge skeleton.
/// </summary>
public static class SkeletonFile
{
    /// <summary>
    /// The limit for one list or set: the bones, the slots, an atlas's regions, a skin's
    /// attachments over all its slots, or a file's animations. Exactly 1024 still pass.
    /// </summary>
    private const int MaxItems = 1024;
    /// <summary>
    /// The limit for one timeline, not for an animation or a file.
    /// </summary>
    private const int MaxKeys = 100_000;

    /// <summary>Reads a skeleton; <paramref name="readFile"/> reads files by path (relative to the package), <paramref name="loadTexture"/> loads the atlas picture.</summary>
    public static SkeletonData Read(string path, Func<string, byte[]> readFile, Func<string, Texture> loadTexture)
    {
        // The catch below covers what the JSON calls throw, such as `GetValue` on a value of the
        // wrong kind, and puts the path in front. An `InvalidDataException` is not in its filter,
        // so messages made by the checks here pass through unwrapped, as do errors from reading
        // the file itself.
        try
        {
            var root = Parse(readFile(path), path);
            var folder = Folder(path);
            // The atlas is named relative to the skeleton file: "units/hero.json" with
            // "hero.atlas.json" gives "units/hero.atlas.json".
            var atlasPath = Combine(folder, Text(root, "atlas", path) ?? throw new InvalidDataException($"{path}: no \"atlas\""));
            var atlas = ReadAtlas(atlasPath, readFile, loadTexture);
            // Without a "name" the file name serves, with up to two extensions cut off:
            // "hero.skel.json" becomes "hero.skel", then "hero". A second cut on a name without an
            // extension changes nothing.
            return new Reader(path, atlas).Read(root, Text(root, "name", path) ?? Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(path)));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    private static (Texture Texture, Dictionary<string, AtlasRegion> Regions) ReadAtlas(string path, Func<string, byte[]> readFile, Func<string, Texture> loadTexture)
    {
        var root = Parse(readFile(path), path);
        // The picture's path starts from the atlas's folder, which may differ from the skeleton's.
        // The texture is loaded before the regions because each rectangle is checked against its
        // size.
        var texture = loadTexture(Combine(Folder(path), Text(root, "image", path) ?? throw new InvalidDataException($"{path}: no \"image\"")));
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var (name, value) in Object(root, "regions", path))
        {
            if (regions.Count >= MaxItems) throw new InvalidDataException($"{path}: more than {MaxItems} regions");
            // A null value is caught here; another kind of value makes `AsArray` throw an
            // `InvalidOperationException`, which `Read` turns into an `InvalidDataException`.
            var r = value?.AsArray() ?? throw new InvalidDataException($"{path}: region \"{name}\" needs [x, y, width, height]");
            if (r.Count != 4) throw new InvalidDataException($"{path}: region \"{name}\" needs [x, y, width, height]");
            var rect = new Rect(r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
            // A region may touch the right and bottom edges but not pass them: in a picture 64
            // wide, x 48 with width 16 fits and width 17 does not. Empty rectangles are refused
            // too.
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
                throw new InvalidDataException($"{path}: region \"{name}\" {rect} does not fit the {texture.Width}x{texture.Height} picture");
            regions[name] = new AtlasRegion(name, texture, rect);
        }
        return (texture, regions);
    }

    /// <summary>
    /// Holds the state of one read. The lists are only added to and never cleared, so each file
    /// needs a new reader.
    /// </summary>
    private sealed class Reader(string path, (Texture Texture, Dictionary<string, AtlasRegion> Regions) atlas)
    {
        /// <summary>
        /// A bone's place in this list is its `Index`, and the same holds for `_slots`. `Skeleton`
        /// builds its arrays in this order and finds parents and slot bones by that index.
        /// </summary>
        private readonly List<BoneData> _bones = [];
        private readonly List<SlotData> _slots = [];
        private readonly Dictionary<string, SkeletonEventData> _events = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept in a field so that animation keys, read after the skins, can be checked against
        /// them by `Attachment`.
        /// </summary>
        private readonly List<Skin> _skins = [];

        public SkeletonData Read(JsonObject root, string name)
        {
            foreach (var b in Array(root, "bones"))
            {
                var boneName = Name(b, "bone");
                if (_bones.Exists(x => x.Name == boneName)) throw Fail($"bone \"{boneName}\" is named twice");
                var parentName = Text(b, "parent", path);
                // `Bone` sees only the bones added so far, so a parent that is listed later, or a
                // bone naming itself, fails as unknown. This guarantees the parent-first order
                // that `Skeleton` needs, both to build its bones and to update world transforms in
                // one pass.
                var parent = parentName == null ? null : Bone(parentName, $"bone \"{boneName}\"");
                // Together with the lookup above this leaves exactly one root: the first bone
                // cannot name a parent, as none exists yet, and each later bone must.
                if (parent == null && _bones.Count > 0) throw Fail($"bone \"{boneName}\" has no parent; only the first bone is the root");
                // The count before adding is the new bone's index: 0 for the root, 1 for the next.
                _bones.Add(new BoneData(_bones.Count, boneName, parent)
                {
                    X = Number(b, "x", 0), Y = Number(b, "y", 0), Rotation = Number(b, "rotation", 0),
                    ScaleX = Number(b, "scaleX", 1), ScaleY = Number(b, "scaleY", 1), Length = Number(b, "length", 0),
                });
            }
            if (_bones.Count == 0) throw Fail("a skeleton needs at least one bone");
            foreach (var s in Array(root, "slots"))
            {
                var slotName = Name(s, "slot");
                if (_slots.Exists(x => x.Name == slotName)) throw Fail($"slot \"{slotName}\" is named twice");
                var bone = Bone(Text(s, "bone", path) ?? throw Fail($"slot \"{slotName}\" has no \"bone\""), $"slot \"{slotName}\"");
                _slots.Add(new SlotData(_slots.Count, slotName, bone) { Color = ColorOf(s, "color", Color.White), Attachment = Text(s, "attachment", path) });
            }
            var skins = _skins;
            foreach (var (skinName, attachments) in Object(root, "skins", path)) skins.Add(ReadSkin(skinName, attachments));
            // A file without a "default" skin gets an empty one, so that `Skeleton.Attachment` has
            // a skin to fall back on. It is not added to `skins`.
            var defaultSkin = skins.FirstOrDefault(s => s.Name == "default") ?? new Skin("default");
            foreach (var slot in _slots)
            {
                // One skin having the attachment is enough, even if it is not the default. If only
                // "red" has it, a new skeleton starts with the slot empty, and after
                // `SetSkin("red")` it still needs `SetSlotsToSetupPose` to show it, since
                // `SetSkin` swaps only attachments already showing.
                if (slot.Attachment != null && skins.All(s => s.Find(slot.Index, slot.Attachment) == null))
                    throw Fail($"slot \"{slot.Name}\" shows \"{slot.Attachment}\", which no skin has");
            }
            foreach (var (eventName, e) in Object(root, "events", path))
            {
                // An event given as null takes the defaults 0, 0 and no string. "int" is read as a
                // float and cut toward zero, so 2.9 gives 2.
                _events[eventName] = new SkeletonEventData(eventName) { Int = (int)Number(e, "int", 0), Float = Number(e, "float", 0), String = e is JsonObject o ? Text(o, "string", path) : null };
            }
            var animations = new List<SkeletalAnimation>();
            foreach (var (animationName, a) in Object(root, "animations", path))
            {
                if (animations.Count >= MaxItems) throw Fail($"more than {MaxItems} animations");
                animations.Add(ReadAnimation(animationName, a as JsonObject ?? throw Fail($"animation \"{animationName}\" must be an object")));
            }
            // The default skin is left out of `Skins`, as it has its own property and `FindSkin`
            // checks it first. The lists are copied into arrays, so the data does not hold on to
            // the reader's lists.
            return new SkeletonData(name, [.. _bones], [.. _slots], defaultSkin, [.. skins.Where(s => s != defaultSkin)], [.. _events.Values], [.. animations], atlas.Texture);
        }

        private Skin ReadSkin(string name, JsonNode? node)
        {
            var skin = new Skin(name);
            foreach (var (slotName, attachments) in AsObject(node, $"skin \"{name}\""))
            {
                var slot = Slot(slotName, $"skin \"{name}\"");
                foreach (var (attachmentName, a) in AsObject(attachments, $"skin \"{name}\", slot \"{slotName}\""))
                {
                    if (skin.Count >= MaxItems) throw Fail($"skin \"{name}\" has more than {MaxItems} attachments");
                    var o = a as JsonObject ?? throw Fail($"attachment \"{attachmentName}\" must be an object");
                    // The region defaults to the attachment's own name, so "body": {} shows the
                    // region "body".
                    var regionName = Text(o, "region", path) ?? attachmentName;
                    if (!atlas.Regions.TryGetValue(regionName, out var region)) throw Fail($"attachment \"{attachmentName}\": the atlas has no region \"{regionName}\"");
                    // Without a width or height the region's pixel size is used as skeleton units:
                    // a 40 by 60 region becomes 40 by 60 units.
                    skin.Add(slot.Index, new RegionAttachment(attachmentName, region)
                    {
                        X = Number(o, "x", 0), Y = Number(o, "y", 0), Rotation = Number(o, "rotation", 0),
                        ScaleX = Number(o, "scaleX", 1), ScaleY = Number(o, "scaleY", 1),
                        Width = Number(o, "width", region.Rect.Width), Height = Number(o, "height", region.Rect.Height),
                        Color = ColorOf(o, "color", Color.White),
                    });
                }
            }
            return skin;
        }

        /// <summary>
        /// Collects the timelines of bones, then slots, then the draw order; events are kept apart
        /// and handed over separately. `Keys` checks each key list and raises `duration` through
        /// the reference, so the animation lasts until its latest key of any kind, events included.
        /// </summary>
        private SkeletalAnimation ReadAnimation(string name, JsonObject a)
        {
            var timelines = new List<Timeline>();
            var duration = 0f;
            foreach (var (boneName, kinds) in AsObject(a["bones"], $"animation \"{name}\" bones"))
            {
                var bone = Bone(boneName, $"animation \"{name}\"");
                foreach (var (kind, keysNode) in AsObject(kinds, $"animation \"{name}\", bone \"{boneName}\""))
                {
                    var keys = Keys(keysNode, $"animation \"{name}\", bone \"{boneName}\", {kind}", ref duration);
                    var times = keys.Select(k => Number(k, "time", 0)).ToArray();
                    var curves = keys.Select(Curve).ToArray();
                    // A missing x or y is 0 for "translate" but 1 for "scale", so a scale key with
                    // only x 2 means (2, 1).
                    timelines.Add(kind switch
                    {
                        "rotate" => new RotateTimeline(bone.Index, times, keys.Select(k => Number(k, "angle", 0)).ToArray(), curves),
                        "translate" => new TranslateTimeline(bone.Index, times, keys.Select(k => Number(k, "x", 0)).ToArray(), keys.Select(k => Number(k, "y", 0)).ToArray(), curves),
                        "scale" => new ScaleTimeline(bone.Index, times, keys.Select(k => Number(k, "x", 1)).ToArray(), keys.Select(k => Number(k, "y", 1)).ToArray(), curves),
                        _ => throw Fail($"animation \"{name}\", bone \"{boneName}\": unknown timeline \"{kind}\" (rotate, translate, scale)"),
                    });
                }
            }
            foreach (var (slotName, kinds) in AsObject(a["slots"], $"animation \"{name}\" slots"))
            {
                var slot = Slot(slotName, $"animation \"{name}\"");
                foreach (var (kind, keysNode) in AsObject(kinds, $"animation \"{name}\", slot \"{slotName}\""))
                {
                    var keys = Keys(keysNode, $"animation \"{name}\", slot \"{slotName}\", {kind}", ref duration);
                    var times = keys.Select(k => Number(k, "time", 0)).ToArray();
                    // Attachment keys hold names, not attachments, because the skin that decides
                    // which picture a name means belongs to each `Skeleton` and can change. They
                    // take no curve, unlike colour keys.
                    timelines.Add(kind switch
                    {
                        "attachment" => new AttachmentTimeline(slot.Index, times, keys.Select(k => Attachment(slot, Text(k, "name", path), name)).ToArray()),
                        "color" => new ColorTimeline(slot.Index, times, keys.Select(k => ColorOf(k, "color", Color.White)).ToArray(), keys.Select(Curve).ToArray()),
                        _ => throw Fail($"animation \"{name}\", slot \"{slotName}\": unknown timeline \"{kind}\" (attachment, color)"),
                    });
                }
            }
            if (a["drawOrder"] is { } drawOrder)
            {
                var keys = Keys(drawOrder, $"animation \"{name}\" drawOrder", ref duration);
                var orders = keys.Select(k => Order(k, name)).ToArray();
                timelines.Add(new DrawOrderTimeline(keys.Select(k => Number(k, "time", 0)).ToArray(), orders));
            }
            EventTimeline? events = null;
            // An animation without events passes null on. An empty list is refused, as `Keys`
            // wants at least one key.
            if (a["events"] is { } eventsNode)
            {
                var keys = Keys(eventsNode, $"animation \"{name}\" events", ref duration);
                var fired = keys.Select(k =>
                {
                    var eventName = Text(k, "name", path) ?? throw Fail($"animation \"{name}\": an event key has no \"name\"");
                    var data = _events.GetValueOrDefault(eventName) ?? throw Fail($"animation \"{name}\": no event \"{eventName}\"");
                    // What a key leaves out comes from the event's defaults: with a default int of
                    // 5, a key giving only the string "left" fires with 5 and "left".
                    return new SkeletonEvent(data, Number(k, "time", 0)) { Int = (int)Number(k, "int", data.Int), Float = Number(k, "float", data.Float), String = Text(k, "string", path) ?? data.String };
                }).ToArray();
                events = new EventTimeline(fired.Select(e => e.Time).ToArray(), fired);
            }
            return new SkeletalAnimation(name, duration, [.. timelines], events);
        }

        /// <summary>An attachment name a key shows: none, or one that a skin has for the slot.</summary>
        private string? Attachment(SlotData slot, string? name, string animation) =>
            name == null || _skins.Any(s => s.Find(slot.Index, name) != null) ? name : throw Fail($"animation \"{animation}\": slot \"{slot.Name}\" has no attachment \"{name}\" in any skin");

        /// <summary>
        /// Gives slot indices in drawing order, back first. With slots "body" (0) and "arm" (1),
        /// the order "arm", "body" becomes [1, 0].
        /// </summary>
        private int[] Order(JsonObject key, string animation)
        {
            var names = key["order"] as JsonArray ?? throw Fail($"animation \"{animation}\": a draw order key needs \"order\"");
            var order = names.Select(n => Slot(n?.GetValue<string>() ?? "", $"animation \"{animation}\" drawOrder").Index).ToArray();
            // `Slot` has already refused unknown names, so the right count without repeats means
            // each slot appears exactly once. `Skeleton.SetDrawOrder` relies on this, as it reads
            // one entry per slot without checking.
            if (order.Length != _slots.Count || order.Distinct().Count() != order.Length) throw Fail($"animation \"{animation}\": a draw order key must name every slot once");
            return order;
        }

        private List<JsonObject> Keys(JsonNode? node, string where, ref float duration)
        {
            var keys = (node as JsonArray ?? throw Fail($"{where}: keys must be a list")).Select(k => k as JsonObject ?? throw Fail($"{where}: a key must be an object")).ToList();
            if (keys.Count == 0 || keys.Count > MaxKeys) throw Fail($"{where}: needs 1 to {MaxKeys} keys");
            var last = float.NegativeInfinity;
            foreach (var k in keys)
            {
                var t = Number(k, "time", 0);
                // Equal times are allowed, falling ones are not: 0, 0.5, 0.5 passes and 0.5, 0.3
                // fails. The negated comparison would also refuse NaN, which `t < 0` lets through.
                if (!(t >= 0) || t < last || !float.IsFinite(t)) throw Fail($"{where}: key times must rise from 0");
                last = t;
            }
            // The last time is the list's largest, since times never fall. A list ending at 0.8
            // after one ending at 1 leaves the duration at 1.
            duration = MathF.Max(duration, last);
            return keys;
        }

        /// <summary>
        /// No curve means linear. The x values of a Bezier curve are clamped to 0 to 1, which keeps
        /// the curve from running back in time; the y values are kept as given, so they may
        /// overshoot.
        /// </summary>
        private KeyCurve Curve(JsonObject key) => key["curve"] switch
        {
            null => KeyCurve.Linear,
            JsonValue v when v.TryGetValue<string>(out var s) => s switch
            {
                "linear" => KeyCurve.Linear,
                "stepped" => new KeyCurve(KeyCurveKind.Stepped),
                _ => throw Fail($"unknown curve \"{s}\" (linear, stepped or [x1, y1, x2, y2])"),
            },
            JsonArray { Count: 4 } c => new KeyCurve(KeyCurveKind.Bezier, Math.Clamp(c[0]!.GetValue<float>(), 0, 1), c[1]!.GetValue<float>(), Math.Clamp(c[2]!.GetValue<float>(), 0, 1), c[3]!.GetValue<float>()),
            _ => throw Fail("a curve is \"linear\", \"stepped\" or [x1, y1, x2, y2]"),
        };

        private BoneData Bone(string name, string where) => _bones.Find(b => b.Name == name) ?? throw Fail($"{where}: no bone \"{name}\"");

        private SlotData Slot(string name, string where) => _slots.Find(s => s.Name == name) ?? throw Fail($"{where}: no slot \"{name}\"");

        /// <summary>
        /// A missing or null list counts as empty. The size is checked at once, but each element
        /// only when the caller's loop reaches it, because `Select` is lazy.
        /// </summary>
        private IEnumerable<JsonObject> Array(JsonObject root, string name)
        {
            if (root[name] is null) return [];
            var list = root[name] as JsonArray ?? throw Fail($"\"{name}\" must be a list");
            if (list.Count > MaxItems) throw Fail($"more than {MaxItems} {name}");
            return list.Select(x => x as JsonObject ?? throw Fail($"each of \"{name}\" must be an object"));
        }

        private string Name(JsonObject o, string what) => Text(o, "name", path) is { Length: > 0 } n ? n : throw Fail($"a {what} has no name");

        private IEnumerable<KeyValuePair<string, JsonNode?>> AsObject(JsonNode? node, string where) =>
            node == null ? [] : node as JsonObject ?? throw Fail($"{where} must be an object");

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write `throw
        /// Fail(...)` inside `??` and switch expressions.
        /// </summary>
        private InvalidDataException Fail(string message) => new($"{path}: {message}");
    }

    /// <summary>
    /// Comments and trailing commas are accepted. A file whose top level is a list, a plain value
    /// or null fails the cast and is refused.
    /// </summary>
    private static JsonObject Parse(byte[] bytes, string path) =>
        JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
        ?? throw new InvalidDataException($"{path}: expected a JSON object");

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Object(JsonObject root, string name, string path) =>
        root[name] == null ? [] : root[name] as JsonObject ?? throw new InvalidDataException($"{path}: \"{name}\" must be an object");

    /// <summary>
    /// Missing and null both give null, leaving the caller to choose a default or fail. A number is
    /// refused, not converted to text.
    /// </summary>
    private static string? Text(JsonObject o, string name, string path) => o[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw new InvalidDataException($"{path}: \"{name}\" must be a text"),
    };

    /// <summary>
    /// The fallback applies when the node is not an object or the field is missing or null. A text
    /// value makes `GetValue` throw, which `Read` reports with the path.
    /// </summary>
    private static float Number(JsonNode? o, string name, float fallback) => o is JsonObject obj && obj[name] is JsonValue v ? v.GetValue<float>() : fallback;

    private static Color ColorOf(JsonObject o, string name, Color fallback)
    {
        var text = o[name]?.GetValue<string>();
        if (text == null) return fallback;
        return Color.TryParseHex(text, out var c) ? c : throw new InvalidDataException($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>
    /// "units/hero.json" gives "units"; a path without a slash gives an empty folder, which
    /// `Combine` handles.
    /// </summary>
    private static string Folder(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    /// <summary>A path beside another file; it may not climb out of the package.</summary>
    private static string Combine(string folder, string relative)
    {
        // Whole segments are compared, so "a..b.png" and "parts/hero.png" pass while "../hero.png"
        // fails. Backslashes are refused because the split sees only forward slashes and would
        // take "..\hero.png" as one ordinary name.
        if (relative.Length == 0 || relative.StartsWith('/') || relative.Contains('\\') || relative.Split('/').Any(p => p is ".." or "."))
            throw new InvalidDataException($"\"{relative}\" must be a plain path beside the file");
        // With an empty folder the slash is left out, as the result would otherwise begin with
        // one.
        return folder.Length == 0 ? relative : folder + "/" + relative;
    }
}
