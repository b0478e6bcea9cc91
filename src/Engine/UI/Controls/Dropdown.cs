using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A choice among options (a text and an optional image each). The caption shows the chosen option; a
/// click opens a list of the options under the dropdown, drawn over everything else, with a blocker
/// over the rest of the screen: choosing an option sets <see cref="Value"/> and closes the list, a press
/// elsewhere (or Escape) closes it unchanged. An authored <see cref="Template"/> stays hidden and lends
/// the list its height and its background's sprite and colour.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private const int ListSortingOrder = 30000;

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>One choice: a text and an optional image.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";

        public Sprite? Image { get; set; }
    }

    /// <summary>Options made as one list and handed to <see cref="AddOptions(OptionDataList)"/> whole.</summary>
    public sealed class OptionDataList
    {
        public List<OptionData> Options { get; } = [];

        public int Count => Options.Count;

        public OptionData this[int index] => Options[index];

        public OptionDataList Add(string text, Sprite? image = null)
        {
            Options.Add(new OptionData(text, image));
            return this;
        }
    }

    public List<OptionData> Options { get; set; } = [];

    /// <summary>Raised with the index of the newly chosen option.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label showing the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image showing the chosen option's image.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>The label whose font, size and colour the list's items take; the caption's when not set.</summary>
    public Text? ItemText { get; set; }

    public RectTransform? Template { get; set; }

    /// <summary>Height of one item of the list; the dropdown's own height when 0.</summary>
    public float ItemHeight { get; set; }

    /// <summary>The index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list != null;

    /// <summary>The objects of the open list's items, in option order; empty while closed.</summary>
    public IReadOnlyList<Button> Items { get; private set; } = [];

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(OptionDataList list) => AddOptions(list.Options);

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded || Options.Count == 0) return;
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root == null) return;
        Template?.SceneObject.SetActive(false);
        _blocker = MakeBlocker(root);
        _list = MakeList();
    }

    /// <summary>Closes the list, if open.</summary>
    public void Hide()
    {
        foreach (var obj in new[] { _list, _blocker })
        {
            if (obj == null || obj.IsDestroyed) continue;
            obj.SetActive(false);
            obj.Destroy();
        }
        _list = null;
        _blocker = null;
        Items = [];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Template?.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value) return;
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    private static SceneObject MakeOverlay(string name, Transform parent, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        obj.AddComponent<Raycaster>();
        return obj;
    }

    private SceneObject MakeBlocker(Canvas root)
    {
        var blocker = MakeOverlay("Blocker", root.Transform, ListSortingOrder - 1);
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    private SceneObject MakeList()
    {
        var own = (RectTransform)Transform;
        var itemHeight = ItemHeight > 0 ? ItemHeight : own.Height;
        var list = MakeOverlay("Dropdown List", Transform, ListSortingOrder);
        var rt = (RectTransform)list.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, Template?.Height ?? itemHeight * Options.Count);
        rt.AnchoredPosition = Vector2.Zero;
        var background = list.AddComponent<Image>();
        if (Template?.SceneObject.GetComponent<Image>() is { } look)
        {
            background.Sprite = look.Sprite;
            background.Type = look.Type;
            background.Color = look.Color;
        }
        list.AddComponent<RectMask>();

        var style = ItemText ?? CaptionText;
        var items = new List<Button>();
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = new SceneObject($"Item {i}: {Options[i].Text}", list.Transform);
            var itemRt = item.AddComponent<RectTransform>();
            itemRt.AnchorMin = new Vector2(0, 1);
            itemRt.AnchorMax = Vector2.One;
            itemRt.Pivot = new Vector2(0.5f, 1);
            itemRt.SizeDelta = new Vector2(0, itemHeight);
            itemRt.AnchoredPosition = new Vector2(0, -i * itemHeight);
            item.AddComponent<Image>().Color = i == _value ? new Color(0.8f, 0.8f, 0.8f) : Color.White;
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() => Choose(index));
            items.Add(button);

            var label = new SceneObject("Item Label", item.Transform).AddComponent<Text>();
            label.RaycastTarget = false;
            var labelRt = label.RectTransform;
            labelRt.AnchorMin = Vector2.Zero;
            labelRt.AnchorMax = Vector2.One;
            labelRt.SizeDelta = new Vector2(-20, 0);
            labelRt.AnchoredPosition = Vector2.Zero;
            label.Alignment = TextAnchor.MiddleLeft;
            if (style != null)
            {
                label.Font = style.Font;
                label.FontSize = style.FontSize;
                label.Color = style.Color;
            }
            label.Value = Options[i].Text;
            if (Options[i].Image is { } sprite)
            {
                var image = new SceneObject("Item Image", item.Transform).AddComponent<Image>();
                image.RaycastTarget = false;
                image.Sprite = sprite;
                var imageRt = image.RectTransform;
                imageRt.AnchorMin = imageRt.AnchorMax = new Vector2(1, 0.5f);
                imageRt.Pivot = new Vector2(1, 0.5f);
                imageRt.SizeDelta = new Vector2(itemHeight * 0.8f, itemHeight * 0.8f);
                imageRt.AnchoredPosition = new Vector2(-10, 0);
            }
        }
        Items = items;
        return list;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
        Select();
    }
}
