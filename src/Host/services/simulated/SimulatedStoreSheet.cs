/*
 * Builds a modal purchase prompt in code and passes the player's choice to a callback. The
 * constructor creates the whole hierarchy under one root object, using the label and button
 * helpers, which both position their objects through the same layout routine. A press only calls
 * the callback with "approve" or "cancel"; the objects stay on screen until the owner calls Close.
 * The root is the only state kept, since destroying it is all that is left to do after
 * construction.
 */
using System.Numerics;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The store's purchase sheet while a purchase waits for the player: the game dimmed, and a sheet at the
/// bottom naming the product and its price with Buy and Cancel. A click on either (where the scene has an
/// event system) or an answer on the Platform page closes it.
/// </summary>
internal sealed class SimulatedStoreSheet
{
    public const string ObjectName = "SimulatedStoreSheet";

    private const int SortingOrder = 32000;
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color SheetColour = new(0.96f, 0.96f, 0.97f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    private static readonly Color BuyColour = new(0.16f, 0.5f, 0.95f);
    private static readonly Color CancelColour = new(0.82f, 0.83f, 0.86f);

    private readonly SceneObject _root;

    public SimulatedStoreSheet(Player player, StoreProduct product, Action<string> answered)
    {
        _root = new SceneObject(player, ObjectName);
        // Without this a scene load during the wait would take the sheet away before the player
        // had answered.
        _root.KeepAcrossScenes();
        var rect = _root.AddComponent<RectTransform>();
        Place(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var canvas = _root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(640, 1136);
        // Halfway between matching width and height, so both screen dimensions weigh equally in
        // the scale; the sizes below are in units of the 640 by 1136 reference.
        scaler.MatchWidthOrHeight = 0.5f;
        _root.AddComponent<Raycaster>();
        // The dimmed game takes the clicks that miss the sheet, so nothing behind it is pressed.
        _root.AddComponent<Image>().Color = Dim;

        var sheet = new SceneObject("Sheet", rect);
        var sheetRect = sheet.AddComponent<RectTransform>();
        // Anchored to the bottom edge at full width: a centre 170 up and a height of 340 make it
        // span 0 to 340.
        Place(sheetRect, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 340));
        sheet.AddComponent<Image>().Color = SheetColour;

        Label(sheetRect, "Store", "Simulated store", 24, new Vector2(0, 120), 0.45f);
        Label(sheetRect, "Product", $"Product {product.Id} ({product.StoreSpecificId})", 30, new Vector2(0, 70), 1f);
        Label(sheetRect, "Price", product.LocalizedPriceString, 40, new Vector2(0, 15), 1f);
        // At 260 wide and centred on -150 and 150, the buttons cover -280 to -20 and 20 to 280,
        // leaving a gap of 40.
        Button(sheetRect, "Cancel", "Cancel", CancelColour, Ink, new Vector2(-150, -90), () => answered("cancel"));
        Button(sheetRect, "Buy", "Buy", BuyColour, Color.White, new Vector2(150, -90), () => answered("approve"));
    }

    /// <summary>
    /// Takes the dimmer, sheet and buttons down together and does not call the callback, so closing
    /// from elsewhere reports no answer.
    /// </summary>
    public void Close() => _root.Destroy();

    private static void Label(RectTransform parent, string name, string value, int size, Vector2 position, float alpha)
    {
        var label = new SceneObject(name, parent);
        Place(label.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(600, 50));
        var text = label.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Ink with { A = alpha };
        text.RaycastTarget = false;
    }

    private static void Button(RectTransform parent, string name, string caption, Color colour, Color ink, Vector2 position, Action clicked)
    {
        var button = new SceneObject(name, parent);
        var rect = button.AddComponent<RectTransform>();
        Place(rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(260, 84));
        button.AddComponent<Image>().Color = colour;
        button.AddComponent<Button>().OnClick.AddListener(clicked);
        var label = new SceneObject("Label", rect);
        Place(label.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = ink;
        // The caption stretches over the whole button, so it is left out of hit testing and the
        // press lands on the button's own image.
        text.RaycastTarget = false;
    }

    /// <summary>
    /// The size is added to the span between the anchors: equal anchors make it the actual size,
    /// while anchors from zero to one with a zero size fill the parent.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
