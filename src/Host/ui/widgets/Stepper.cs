using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A page stepper: the label "txt" shows the current and the total page ("3/10") between the buttons
/// "prevBtn" and "nextBtn", which step the page; <see cref="onChangePageValue"/> hears every page set.
/// </summary>
public class Stepper : Component
{
    public Text? txt;
    public Button? nextBtn;
    public Button? prevBtn;
    public Action<int>? onChangePageValue;
    public int pageCurValue = 1;
    public int pageTotalValue = 1;

    protected override void OnCreate()
    {
        txt = Transform.Find("txt")?.SceneObject.GetComponent<Text>();
        nextBtn = Transform.Find("nextBtn")?.SceneObject.GetComponent<Button>();
        prevBtn = Transform.Find("prevBtn")?.SceneObject.GetComponent<Button>();
        if (txt == null || nextBtn == null || prevBtn == null)
        {
            Player.Log.Error($"Stepper on '{SceneObject.Path}' needs the children \"txt\" (a label), \"nextBtn\" and \"prevBtn\" (buttons)");
            return;
        }
        var next = nextBtn;
        var prev = prevBtn;
        next.OnClick.AddListener(() => OnClick(next.SceneObject));
        prev.OnClick.AddListener(() => OnClick(prev.SceneObject));
        // Drawn over the buttons.
        txt.Transform.SetAsLastSibling();
    }

    public void Init(Action<int>? luafunc) => onChangePageValue = luafunc;

    /// <summary>
    /// Sets the page and the total: a total below 2 becomes 1, a page beyond the total or not positive
    /// becomes 1. The buttons are interactable only where there is a page to step to.
    /// </summary>
    public void SetTotalValue(int current, int total)
    {
        if (txt == null || nextBtn == null || prevBtn == null)
        {
            Player.Log.Error($"Stepper on '{SceneObject.Path}' has no label or buttons; the page is not set");
            return;
        }
        pageTotalValue = total < 2 ? 1 : total;
        pageCurValue = current > total || current <= 0 ? 1 : current;
        txt.Value = pageCurValue + "/" + pageTotalValue;
        prevBtn.Interactable = pageCurValue > 1;
        nextBtn.Interactable = pageCurValue < pageTotalValue;
        onChangePageValue?.Invoke(pageCurValue);
    }

    private void OnClick(SceneObject sender)
    {
        if (sender.Name == "prevBtn") pageCurValue--;
        else if (sender.Name == "nextBtn") pageCurValue++;
        SetTotalValue(pageCurValue, pageTotalValue);
    }
}
