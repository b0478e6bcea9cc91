using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A row of toggles of which one is selected: the selected choice's label is highlighted (and its
/// outline, when <see cref="outline"/> is set) and <see cref="onClick"/> hears each change of selection
/// with the choice's 1-based position.
/// </summary>
public class RadioButtonGroup : Component
{
    public List<Toggle> toggleList = [];

    /// <summary>Labels coloured with the choices: entry i belongs to toggle i.</summary>
    public List<Text> textList = [];

    /// <summary>The selected choice, 1-based; −1 before the first selection.</summary>
    public int selectedIndex = -1;

    public Action<int>? onClick;
    public Color defaultColor = Color.White;
    public bool outline;
    public Color defaultOutlineColor = Color.Black;
    public Color highlightColor = new(1, 0.9215686f, 0.0156863f, 1);
    public Color highlightOutlineColor = Color.Black;

    private readonly List<Toggle> _listened = [];

    public void Init(Action<int>? luafunc) => onClick = luafunc;

    public int GetSelectedIndex() => selectedIndex;

    protected override void OnFirstFrame()
    {
        if (GetComponent<ToggleGroup>() == null) Player.Log.Info("ToggleGroup is null");
        if (toggleList.Count == 0)
        {
            Player.Log.Error("Toggle is null");
            return;
        }
        foreach (var toggle in toggleList)
        {
            if (toggle == null) continue;
            toggle.OnValueChanged.AddListener(OnVauelChanged);
            _listened.Add(toggle);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var toggle in _listened) toggle.OnValueChanged.RemoveListener(OnVauelChanged);
        _listened.Clear();
    }

    /// <summary>
    /// Selects choice <paramref name="index"/> (1-based) and colours the labels. Switching the toggle on
    /// comes back here through its value change; the callback runs only for a change of selection, so
    /// once per selection.
    /// </summary>
    public void OnSelect(int index)
    {
        for (var i = 0; i < toggleList.Count; i++)
        {
            var selected = i + 1 == index;
            if (toggleList[i] is { } toggle) toggle.IsOn = selected;
            if (i < textList.Count && textList[i] is { } label) Colour(label, selected);
        }
        if (index == selectedIndex) return;
        selectedIndex = index;
        onClick?.Invoke(index);
    }

    /// <summary>Shows the first <paramref name="num"/> toggles and hides the rest; below 0 or above the count shows all.</summary>
    public void ShowNum(int num)
    {
        if (num < 0 || num > toggleList.Count) num = toggleList.Count;
        for (var i = 0; i < toggleList.Count; i++) toggleList[i]?.SceneObject.SetActive(i < num);
    }

    private void OnVauelChanged(bool isOn)
    {
        if (!isOn) return;
        var first = toggleList.FindIndex(t => t != null && t.IsOn);
        if (first >= 0) OnSelect(first + 1);
    }

    private void Colour(Text label, bool selected)
    {
        label.Color = selected ? highlightColor : defaultColor;
        if (outline && label.GetComponent<Outline>() is { } effect) effect.EffectColor = selected ? highlightOutlineColor : defaultOutlineColor;
    }
}
